using System.Globalization;
using System.Text.Json.Serialization;
using Game.Foundation;
using Game.Foundation.Localization;
using Game.Online.Analytics;
using Game.WordGame;

namespace Game.MetaGame.DailyTasks;

/// <summary>
/// One daily task: its own copy of the template, the progress (not capped at the target) and the letter or word
/// length drawn for it. The letter is stored as its UTF-16 code.
/// </summary>
public sealed class DailyTask : IDailyTaskReport
{
    public DailyTaskTemplate _template = new();
    public int _currentNumber;
    public int _letter;
    public int _wordLength;

    public DailyTask() { }

    public DailyTask(DailyTaskTemplate template, char letter = '\0', int wordLength = 0)
    {
        _template = template;
        _letter = letter;
        _wordLength = wordLength;
    }

    [JsonIgnore] public DailyTaskType Type => _template.DailyTaskType;
    [JsonIgnore] public int RewardQuantity => _template.ResourceQuantity;
    [JsonIgnore] public int PropertyNumber => _template.Number;
    [JsonIgnore] public ResourceItem ResourceItem => _template.ResourceItem;
    /// <summary>The target: a place task is done once, any other type at its number.</summary>
    [JsonIgnore] public int Quantity => Type == DailyTaskType.TournamentPlace ? 1 : PropertyNumber;
    [JsonIgnore] public bool IsCompleted => CurrentNumber >= Quantity;
    [JsonIgnore] public int CurrentNumber { get => _currentNumber; set => _currentNumber = value; }
    [JsonIgnore] public char Letter => (char)_letter;
    [JsonIgnore] public int WordLength => _wordLength;
    [JsonIgnore] Enum IDailyTaskReport.Type => Type;

    /// <summary>The term of each type's text; no term is numbered 6.</summary>
    public static string? TermOf(DailyTaskType type) => type switch
    {
        DailyTaskType.Tournament => "Daily task 1",
        DailyTaskType.TournamentPlace => "Daily task 2",
        DailyTaskType.WordWithStartLetter => "Daily task 3",
        DailyTaskType.WordWithLetter => "Daily task 4",
        DailyTaskType.Word => "Daily task 5",
        DailyTaskType.Star => "Daily task 7",
        DailyTaskType.WordLength => "Daily task 8",
        DailyTaskType.WinDuel => "Daily task 9",
        DailyTaskType.WinDuelStreak => "Daily task 10",
        DailyTaskType.DuelScoreSum => "Daily task 11",
        DailyTaskType.TrnmScoreSum => "Daily task 12",
        DailyTaskType.PlayWithFriend => "Daily task 13",
        _ => null,
    };

    [JsonIgnore]
    public string LocalizedGameText
    {
        get
        {
            var term = TermOf(Type);
            if (term == null) return "";
            string text = ScriptLocalization.Get(term) ?? "";
            return Type switch
            {
                DailyTaskType.WordWithStartLetter or DailyTaskType.WordWithLetter =>
                    Format(WordsDeclinatorUtil.Declinate(text, PropertyNumber), PropertyNumber, char.ToUpperInvariant(Letter)),
                DailyTaskType.WordLength => Format(WordsDeclinatorUtil.Declinate(text, PropertyNumber), PropertyNumber, WordLength),
                _ => WordsDeclinatorUtil.FormatDeclinate(text, PropertyNumber),
            };
        }
    }

    // A translation with a broken slot shows as written rather than breaking the screen.
    private static string Format(string text, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, text, args); }
        catch (FormatException) { return text; }
    }

    public override string ToString() =>
        $"DailyTask -> DailyTaskTemplate: {{DailyTaskType: {Type}, GoldNumber: {RewardQuantity}, Number: {PropertyNumber}, " +
        $"AlphabetKey: {_template.AlphabetKey}}}, CurrentNumber: {CurrentNumber}, Letter: {Letter}, WordLength: {WordLength}, IsCompleted: {IsCompleted}";
}
