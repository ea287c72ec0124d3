using Engine.Storage;
using Game.Foundation;
using Game.Foundation.Parse;
using Game.Foundation.Localization;

namespace Game.MetaGame.DailyTasks;

// Drawing new tasks: the reward resource by weights that grow while a resource is passed over, then a template
// of that resource, then the letter or word length.
public static partial class DailyTaskManager
{
    /// <summary>Base chance and its growth per draw not chosen, in draw order.</summary>
    public static readonly IReadOnlyList<(ResourceItem Item, float Chance, float Increment)> RewardWeights = new[]
    {
        (ResourceItem.Coin, 90f, 0f),
        (ResourceItem.BrainCharge, 2f, 1.5f),
        (ResourceItem.MultiplayerKey, 5f, 3f),
        (ResourceItem.LetterBooster, 5f, 3.5f),
        (ResourceItem.HalfWordBooster, 4f, 3f),
        (ResourceItem.ImmuneBooster, 2f, 1.5f),
    };

    private const int CandidatesPerTask = 100;

    public static IReadOnlyList<DailyTaskTemplate> LoadedTemplates => Templates;

    public static string NotChosenKey(ResourceItem item) => "Not_chosen_times_" + item;

    /// <summary>Reads the template table; rows too short to hold a template are skipped and reported.</summary>
    public static void LoadTemplates() => UseTemplates(ParseTemplates(CSVReader.Read(DAILY_TASK_TEMPLATES_DEFAULT)));

    public static void UseTemplates(IEnumerable<DailyTaskTemplate> templates)
    {
        Templates.Clear();
        Templates.AddRange(templates);
        if (Templates.Count == 0) Report($"the template table '{DAILY_TASK_TEMPLATES_DEFAULT}' has no templates");
    }

    public static List<DailyTaskTemplate> ParseTemplates(IEnumerable<object?[]> rows)
    {
        var templates = new List<DailyTaskTemplate>();
        foreach (var row in rows)
        {
            if (row.Length < 5 || row[1] is not int number || row[2] is not int reward)
            {
                Report("a template row has fewer than five cells or no numbers: " + string.Join(",", row));
                continue;
            }
            var type = Enum.TryParse<DailyTaskType>(row[0]?.ToString(), false, out var t) && Enum.IsDefined(t) ? t : DailyTaskType.Tournament;
            var item = Enum.TryParse<ResourceItem>(row[3]?.ToString(), false, out var r) && Enum.IsDefined(r) ? r : ResourceItem.None;
            templates.Add(new DailyTaskTemplate(type, number, reward, item, row[4]?.ToString()));
        }
        return templates;
    }

    /// <summary>One draw of the reward resource; every counter moves, whatever becomes of the task.</summary>
    public static ResourceItem DrawRewardResource()
    {
        var weights = new float[RewardWeights.Count];
        for (int i = 0; i < weights.Length; i++)
        {
            var (item, chance, increment) = RewardWeights[i];
            string key = NotChosenKey(item);
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, Random.Next(0, 10));
            weights[i] = chance + increment * Prefs.GetInt(key, 0);
        }
        var normalized = weights.NormalizeSum01().ToArray();
        float r = (float)Random.NextDouble();
        var chosen = ResourceItem.Coin;
        float s = 0;
        for (int i = 0; i < normalized.Length; i++)
        {
            if (r < s + normalized[i])
            {
                chosen = RewardWeights[i].Item;
                break;
            }
            s += normalized[i];
        }
        foreach (var (item, _, _) in RewardWeights)
        {
            string key = NotChosenKey(item);
            Prefs.SetInt(key, item == chosen ? 0 : Prefs.GetInt(key, 0) + 1);
        }
        return chosen;
    }

    /// <summary>
    /// A new task that no open task of the list repeats (same type, number, letter and reward resource); after
    /// 100 candidates the last is taken anyway. Null only when no template can make a task at all: a drawn
    /// resource with no template, or a letter task whose alphabet is empty, is passed over and reported.
    /// </summary>
    public static DailyTask? GenerateTask(IReadOnlyList<DailyTask> existing)
    {
        DailyTask? candidate = null;
        for (int i = 0; i < CandidatesPerTask; i++)
        {
            var item = DrawRewardResource();
            var pool = Templates.Where(t => t.ResourceItem == item && CanBeDone(t.DailyTaskType)).ToList();
            if (pool.Count == 0)
            {
                Report($"no template pays {item}");
                continue;
            }
            var next = MakeTask(pool[Random.Next(pool.Count)]);
            if (next == null) continue;
            candidate = next;
            if (!existing.Any(t => !t.IsCompleted && t.Type == next.Type && t.PropertyNumber == next.PropertyNumber
                                   && t.Letter == next.Letter && t.ResourceItem == next.ResourceItem))
                return candidate;
        }
        return candidate;
    }

    // Tournaments are held in some languages only: another language's list gets no task it could never finish.
    private static bool CanBeDone(DailyTaskType type) =>
        Competitive.DialogBridge.TournamentLanguage
        || type is not (DailyTaskType.Tournament or DailyTaskType.TournamentPlace or DailyTaskType.TrnmScoreSum);

    private static DailyTask? MakeTask(DailyTaskTemplate template)
    {
        switch (template.DailyTaskType)
        {
            case DailyTaskType.WordWithStartLetter:
            case DailyTaskType.WordWithLetter:
                string alphabet = ScriptLocalization.Get(template.AlphabetKey) ?? "";
                if (alphabet.Length == 0)
                {
                    Report($"the alphabet term '{template.AlphabetKey}' has no letters");
                    return null;
                }
                return new DailyTask(template.Copy(), alphabet[Random.Next(alphabet.Length)]);
            case DailyTaskType.WordLength:
                return new DailyTask(template.Copy(), wordLength: Random.Next(4, 6));
            default:
                return new DailyTask(template.Copy());
        }
    }

    /// <summary>Appends n new tasks, each checked against the list built so far.</summary>
    public static void GenerateTasks(int n)
    {
        var list = new List<DailyTask>(DailyTasks);
        for (int i = 0; i < n; i++)
            if (GenerateTask(list) is { } task) list.Add(task);
        DailyTasks = list;
    }
}
