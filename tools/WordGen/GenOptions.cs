/*
 * Turns the command line into settings for a run and fills in the folders that were not given.
 * Parse reads the arguments first and applies defaults afterwards, so an explicit value wins
 * wherever it stands. The defaults hang off the folder found by FindRepoRoot, which depends on the
 * working folder.
 */
namespace WordGen;

/// <summary>Command line of the generator and the shape of the tables it builds.</summary>
public sealed class GenOptions
{
    public static readonly string[] AllLanguages = ["ru", "en", "de", "pt", "es-ES"];

    public const string Usage =
        "usage: WordGen [--lang ru|en|de|pt|es-ES|all] [--out DIR] [--cache DIR] [--freq DIR] [--fixture DIR] [--verify]";

    public List<string> Languages { get; } = [];
    public string OutDir { get; set; } = "";
    public string CacheDir { get; set; } = "";
    public string? FreqDir { get; set; }
    /// <summary>A folder of small hand-made sources (no network); used by the tests.</summary>
    public string? FixtureDir { get; set; }
    /// <summary>Folder of our own lists, one subfolder per language; by default the Data folder beside the program.</summary>
    public string? DataDir { get; set; }
    public bool VerifyOnly { get; set; }
    public bool Help { get; set; }

    public TableShape Shape { get; set; } = TableShape.Full;

    public static GenOptions Parse(string[] args)
    {
        var o = new GenOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves the loop's own index past the value, so the value is not read as an option
            // next. It throws when the option is the last argument.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--lang":
                    string l = Next();
                    // Repeated --lang options add up: "--lang ru --lang en" gives both, in that
                    // order.
                    if (l == "all") o.Languages.AddRange(AllLanguages);
                    else if (AllLanguages.Contains(l)) o.Languages.Add(l);
                    else throw new ArgumentException($"unknown language {l}");
                    break;
                case "--out": o.OutDir = Next(); break;
                case "--cache": o.CacheDir = Next(); break;
                case "--freq": o.FreqDir = Next(); break;
                case "--fixture": o.FixtureDir = Next(); break;
                case "--verify": o.VerifyOnly = true; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown argument {a}");
            }
        }
        if (o.Languages.Count == 0) o.Languages.AddRange(AllLanguages);
        string root = FindRepoRoot();
        if (o.OutDir == "") o.OutDir = Path.Combine(root, "assets");
        if (o.CacheDir == "") o.CacheDir = Path.Combine(root, ".cache", "wordgen");
        // FreqDir stays null when neither folder exists; Generator.LoadFrequencyList then warns
        // and goes on without counts.
        if (o.FreqDir == null)
        {
            string shared = Path.GetFullPath(Path.Combine(root, "..", "shared", "data", "frequency-words-2018"));
            if (Directory.Exists(shared)) o.FreqDir = shared;
            else if (Directory.Exists("/work/shared/data/frequency-words-2018")) o.FreqDir = "/work/shared/data/frequency-words-2018";
        }
        return o;
    }

    /// <summary>The folder holding WordWeave.slnx, searched upwards from the working folder.</summary>
    public static string FindRepoRoot()
    {
        var dir = new DirectoryInfo(Directory.GetCurrentDirectory());
        // Parent is null at the root of the drive, which ends the climb; the working folder is
        // then the answer.
        while (dir != null)
        {
            if (File.Exists(Path.Combine(dir.FullName, "WordWeave.slnx"))) return dir.FullName;
            dir = dir.Parent;
        }
        return Directory.GetCurrentDirectory();
    }
}
