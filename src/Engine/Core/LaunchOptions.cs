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
    /// <summary>Options this parser does not know, kept for the layers that do.</summary>
    public Dictionary<string, string?> Extra { get; } = new();

    public const string Usage =
        "options: --headless  --frames N  --seconds S  --profile DIR  --lang CODE  --log FILE\n" +
        "         --screenshot FILE  --script FILE  --backend URL  --link URL  --gallery  --demo  --debug-tools";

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
                default:
                    if (!a.StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException($"unexpected argument '{a}'");
                    o.Extra[a] = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null;
                    break;
            }
        }
        return o;
    }

    /// <summary>The player's profile folder: --profile, else the user's data folder for the game.</summary>
    public string ResolveProfileDir() => Engine.Storage.ProfileFolder.ResolvePath(ProfileDir);
}
