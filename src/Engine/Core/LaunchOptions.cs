using System.Globalization;

namespace Engine.Core;

/// <summary>The command line of the player program.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; set; }
    public int? Frames { get; set; }
    public double? Seconds { get; set; }
    public string? ProfileDir { get; set; }
    public string? Language { get; set; }
    public string? LogFile { get; set; }
    public string? Screenshot { get; set; }
    public string? Script { get; set; }
    public string? BackendUrl { get; set; }
    public string? Link { get; set; }
    /// <summary>Where a script's shots and dumps with a relative name go (--out); null for the profile's shots folder.</summary>
    public string? OutputDir { get; set; }
    public bool Help { get; set; }
    /// <summary>Options this parser does not know, kept for the layers that do.</summary>
    public Dictionary<string, string?> Extra { get; } = new();

    public const string Usage =
        "usage: WordWeave [options]\n" +
        "  --headless         run the same game loop with no window\n" +
        "  --frames N         stop after N frames\n" +
        "  --seconds S        stop after S seconds\n" +
        "  --profile DIR      keep this player's data in DIR (default: the user's data folder)\n" +
        "  --lang CODE        start in a language: ru, en, de, pt, es-ES\n" +
        "  --log FILE         also write the log to FILE\n" +
        "  --screenshot FILE  write a PNG of the window after --frames N, then exit\n" +
        "  --script FILE      run an automation script\n" +
        "  --out DIR          where the script's shot and dump files with a relative name go\n" +
        "                     (default: the shots folder in the profile folder)\n" +
        "  --backend URL      use a shared backend instead of the embedded one\n" +
        "  --link URL         open the game through a link, as a push message or deep link would\n" +
        "  --debug-tools      show the debug menu\n" +
        "  --seed N           make the game's random draws (daily tasks) the same on every run, for scripts\n" +
        "  --today YYYY-MM-DD the calendar takes this day as today, for scripts (with the embedded backend only)\n" +
        "  --gallery          show every UI widget on one screen (for checking the renderer)\n" +
        "  --demo             show a drawn test card (for checking the renderer)\n" +
        "  --avatars          show 24 random avatars and the avatar constructor\n" +
        "  --help             print these options and exit";

    /// <summary>
    /// The options of the layers above (listed in <see cref="Usage"/>); any other unknown option is refused, so a
    /// mistyped one (say --profle) does not quietly run on the default profile.
    /// </summary>
    public static readonly IReadOnlySet<string> ExtraOptions = new HashSet<string>(StringComparer.Ordinal)
    {
        "--debug-tools", "--seed", "--today", "--gallery", "--demo", "--avatars",
    };

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames":
                    o.Frames = int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) && f >= 0
                        ? f : throw new ArgumentException("--frames takes a whole number");
                    break;
                case "--seconds":
                    o.Seconds = double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s >= 0
                        ? s : throw new ArgumentException("--seconds takes a number of seconds");
                    break;
                case "--profile": o.ProfileDir = Next(); break;
                case "--lang": o.Language = Next(); break;
                case "--log": o.LogFile = Next(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--script": o.Script = Next(); break;
                case "--backend": o.BackendUrl = Next(); break;
                case "--link": o.Link = Next(); break;
                case "--out": o.OutputDir = Next(); break;
                case "--help" or "-h": o.Help = true; break;
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
                    if (!ExtraOptions.Contains(a)) throw new ArgumentException($"unknown option '{a}'");
                    o.Extra[a] = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    break;
            }
        }
        return o;
    }

    /// <summary>The player's profile folder: --profile, else the user's data folder for the game.</summary>
    public string ResolveProfileDir() => Engine.Storage.ProfileFolder.ResolvePath(ProfileDir);

    /// <summary>The folder for a script's shots and dumps with a relative name: --out, else shots/ in the profile folder.</summary>
    public string ResolveOutputDir() => Path.GetFullPath(OutputDir ?? Path.Combine(ResolveProfileDir(), "shots"));
}
