using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Engine.Core;
using Engine.Resources;
using Game.Foundation;

namespace Game.WordGame;

/// <summary>
/// Where the word game reaches the rest of the app: language, terms, analytics, crash reports, busy overlay,
/// package files, the remote extra words, remote tunables, the player's progress, daily tasks and clocks.
/// Start-up points these at the real managers; the defaults let the word rules run on their own (tests, tools).
/// </summary>
public static class WordGameServices
{
    private static readonly Stopwatch Monotonic = Stopwatch.StartNew();

    static WordGameServices() => Reset();

    /// <summary>The current language code of the localization table ("ru", "en", "de", "pt", "es-ES").</summary>
    public static Func<string> CurrentLanguage { get; set; }

    /// <summary>The text of a localization term in the current language.</summary>
    public static Func<string, string> Term { get; set; }

    public static IWordGameAnalytics Analytics { get; set; }

    /// <summary>Reports an exception to the crash reporter.</summary>
    public static Action<Exception> ReportException { get; set; }

    /// <summary>The app's trace wrapper: silent in the shipped configuration.</summary>
    public static Action<string> Trace { get; set; }

    /// <summary>Holds the busy overlay under a sender name with the light theme.</summary>
    public static Action<string> ShowBusyOverlay { get; set; }

    /// <summary>Releases a sender of the busy overlay.</summary>
    public static Action<string> HideBusyOverlay { get; set; }

    /// <summary>
    /// A routine that reads a word file of the current language (name without ".txt"), unscrambled when asked, and
    /// calls back once with its text (empty after an error). The default reads the package folder directly.
    /// </summary>
    public static Func<string, bool, Action<string>, IEnumerator> LoadPackageFile { get; set; }

    public static IAdditionalWordsSource AdditionalWords { get; set; }

    /// <summary>A remote-configuration text with its built-in default.</summary>
    public static Func<string, string, string> RemoteString { get; set; }

    /// <summary>A remote-configuration number with its built-in default.</summary>
    public static Func<string, float, float> RemoteFloat { get; set; }

    public static IPlayerProgress Progress { get; set; }

    /// <summary>The daily tasks' hook for a star just earned on a classic level.</summary>
    public static Action OnDailyStarCollected { get; set; }

    public static Func<DateTime> UtcNow { get; set; }

    /// <summary>Scaled game seconds: timed waits of routines.</summary>
    public static Func<double> GameTime { get; set; }

    /// <summary>Real seconds from a monotonic source: the typing-time stopwatches.</summary>
    public static Func<double> RealTime { get; set; }

    /// <summary>Puts every hook back to its stand-alone default.</summary>
    [MemberNotNull(nameof(CurrentLanguage), nameof(Term), nameof(Analytics), nameof(ReportException), nameof(Trace),
        nameof(ShowBusyOverlay), nameof(HideBusyOverlay), nameof(LoadPackageFile), nameof(AdditionalWords),
        nameof(RemoteString), nameof(RemoteFloat), nameof(Progress), nameof(OnDailyStarCollected), nameof(UtcNow),
        nameof(GameTime), nameof(RealTime))]
    public static void Reset()
    {
        CurrentLanguage = () => "ru";
        Term = term => term;
        Analytics = new NullWordGameAnalytics();
        ReportException = _ => { };
        Trace = _ => { };
        ShowBusyOverlay = _ => { };
        HideBusyOverlay = _ => { };
        LoadPackageFile = ReadPackageFile;
        AdditionalWords = new NoAdditionalWordsSource();
        RemoteString = (_, def) => def;
        RemoteFloat = (_, def) => def;
        Progress = new MemoryPlayerProgress();
        OnDailyStarCollected = () => { };
        UtcNow = () => DateTime.UtcNow;
        GameTime = () => EngineHost.Current?.Clock.Time ?? Monotonic.Elapsed.TotalSeconds;
        RealTime = () => EngineHost.Current?.Clock.RealtimeSinceStartup ?? Monotonic.Elapsed.TotalSeconds;
    }

    private static IEnumerator ReadPackageFile(string fileName, bool zipped, Action<string> onLoaded)
    {
        string rel = CurrentLanguage() + "/" + fileName + ".txt";
        var bytes = PackageFiles.ReadBytes(rel);
        string text = "";
        if (!bytes.Ok)
        {
            Trace($"Error while reading file: {rel}: {bytes.Error}");
            ReportException(new InvalidDataException($"Error while reading file: {rel}: {bytes.Error}"));
        }
        else if (zipped) text = Utils.Unzip(bytes.Value!);
        else
        {
            var b = bytes.Value!;
            int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
            text = System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
        }
        onLoaded(text);
        yield return null;
    }
}
