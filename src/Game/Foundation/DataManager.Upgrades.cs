/*
 * Carries stored preferences over when the app version changes. Awake calls RunVersionSteps first,
 * which settles the submit-button choice per language and queues the level-conflict check, and
 * then, if a version was stored at all, RunDataFormatUpgrades. Data older than 6.0.0 has its
 * package-file keys moved: absolute paths become relative, then the folder-less Russian paths
 * become the ru ones. DataVersion must keep the old version until the key moves are done, because
 * they choose their work by it.
 */
using System.Text.RegularExpressions;
using Engine.Core;
using Engine.Storage;
using Game.Online.Crash;
using Game.Online.Events;

namespace Game.Foundation;

public partial class DataManager
{
    /// <summary>The submit-button choice from before it was kept per language.</summary>
    private const string OldUseSubmitButtonKey = "UseSubmitButton";

    /// <summary>Submit-button migration and the queued level-conflict check, on any version change.</summary>
    private void RunVersionSteps(string storedVersion)
    {
        Log.Info("Data version - " + storedVersion + ", AppVersion - " + AppInfo.Version);
        if (Prefs.HasKey(OldUseSubmitButtonKey))
        {
            bool v = Prefs.GetBool(OldUseSubmitButtonKey, false);
            SetNeedUseSubmitButton("ru", v);
            SetNeedUseSubmitButton("en", v);
        }
        else if (!FirstTutorialCompleted && StartedAmount <= 0)
        {
            // A new player: Awake raises StartedAmount after this step, so it is still 0 on the
            // very first start.
            SetNeedUseSubmitButton("en", true);
            SetNeedUseSubmitButton("ru", false);
        }
        else
        {
            SetNeedUseSubmitButton("ru", NeedUseSubmitButton("ru", false));
            SetNeedUseSubmitButton("en", NeedUseSubmitButton("en", true));
        }
        FirebaseEventsManager.AddAndLoadEventArgs(new CustomActionEventArgs("", new[] { DialogType.MAIN }, CheckCurrentLevelConflict));
    }

    /// <summary>Brings data written by an older version up to date.</summary>
    private static void RunDataFormatUpgrades()
    {
        // Compared number by number, so 5.12.1 is older than 6.0.0 and 10.0.0 is not. Text that
        // does not parse as a version skips the upgrade.
        if (System.Version.TryParse(DataVersion, out var v) && v < new System.Version(6, 0, 0))
        {
            // Must come before DataVersion is set, since the upgrade reads it to recognise 5.0.4
            // and 5.0.5.
            UpgradeDataFormatToVer600();
            DataVersion = "6.0.0";
            Log.Info("Data format successfully upgraded to ver 6.0.0");
        }
        if (FirstTutorialCompleted || StartedAmount > 0)
        {
            FileLoader.UpdateCacheFor("ru", "levels");
            FileLoader.UpdateCacheFor("en", "levels");
        }
    }

    /// <summary>Moves the package-file keys from absolute paths and folder-less Russian files to the current layout.</summary>
    internal static void UpgradeDataFormatToVer600()
    {
        if (!FirstTutorialCompleted && StartedAmount <= 0) return;
        var version = DataVersion;
        if (version is "5.0.4" or "5.0.5")
        {
            ReplaceOldStreamingAssetsAbsoluteToRelativePathsForDataLang("", "levels");
            ReplaceOldStreamingAssetsAbsoluteToRelativePathsForDataLang("en", "levels");
        }
        // Gives the folder-less levels file a path entry equal to its own path when it has none,
        // so that the move below finds a key and writes the ru entry from it.
        var rel = FileLoader.GetLevelFilePath("", "levels");
        if (!Prefs.HasKey(FileLoader.FilePathKey(rel))) Prefs.SetString(FileLoader.FilePathKey(rel), rel);
        ReplaceRuStreamingAssetsPathsFromEmptyToRu("levels");
        ReplaceRuStreamingAssetsPathsFromEmptyToRu("descriptions");
        ReplaceRuStreamingAssetsPathsFromEmptyToRu("frequencies");
    }

    // Generated at build time: parsing the pattern when the store's type first loads cost start-up time.
    [GeneratedRegex(@"com.games.tavimo2\-?\d*", RegexOptions.CultureInvariant)]
    private static partial Regex PackageIdPattern();

    internal static void ReplaceOldStreamingAssetsAbsoluteToRelativePathsForDataLang(string dataLang, string fileName)
    {
        var abs = FileLoader.GetAbsolutePathFromRelative(FileLoader.GetLevelFilePath(dataLang, fileName));
        var rel = FileLoader.GetRelativePath(abs);
        // Looks for the package id under which the file was stored: the current path first, then
        // suffixes -0 to -9. The pattern also matches a suffix already there, so "-3" turns into
        // "-4" instead of growing. The loop ends before testing "-9"; the check after it does
        // that.
        for (int i = 0; i <= 9 && !Prefs.HasKey(FileLoader.FileKey(abs)); i++)
        {
            abs = PackageIdPattern().Replace(abs, "com.games.tavimo2-" + i);
            rel = FileLoader.GetRelativePath(abs);
        }
        if (!Prefs.HasKey(FileLoader.FileKey(abs)))
        {
            abs = PackageIdPattern().Replace(abs, "com.games.tavimo2");
            rel = FileLoader.GetRelativePath(abs);
        }
        // No candidate has a stored entry, so nothing is moved.
        if (!Prefs.HasKey(FileLoader.FileKey(abs))) return;
        Prefs.SetString(FileLoader.FileKey(rel), Prefs.GetString(FileLoader.FileKey(abs), ""));
        Prefs.DeleteKey(FileLoader.FileKey(abs));
        if (Prefs.HasKey(FileLoader.FilePathKey(abs)))
        {
            // The value is a path as well, so it is made relative along with its key.
            Prefs.SetString(FileLoader.FilePathKey(rel), FileLoader.GetRelativePath(Prefs.GetString(FileLoader.FilePathKey(abs), "")));
            Prefs.DeleteKey(FileLoader.FilePathKey(abs));
        }
    }

    internal static void ReplaceRuStreamingAssetsPathsFromEmptyToRu(string fileName)
    {
        var oldPath = FileLoader.GetLevelFilePath("", fileName);
        var newPath = FileLoader.GetLevelFilePath("ru", fileName);
        if (Prefs.HasKey(FileLoader.FilePathKey(oldPath)))
        {
            var v = Prefs.GetString(FileLoader.FilePathKey(oldPath), "");
            string stored;
            // The default path maps to the ru default; a value starting with an underscore gets
            // the folder name in front, so "_a" becomes "ru_a".
            if (v == oldPath) stored = newPath;
            else if (v.StartsWith('_')) stored = "ru" + v;
            else
            {
                // An unexpected value is kept as it stands and reported, so the upgrade still
                // completes.
                stored = v;
                if (FirebaseCrashlytics.Ready)
                    FirebaseCrashlytics.LogException(new InvalidDataException(string.Format("Strange path for {0}: {1}", newPath, v)));
            }
            Prefs.SetString(FileLoader.FilePathKey(newPath), stored);
            Prefs.DeleteKey(FileLoader.FilePathKey(oldPath));
        }
        if (Prefs.HasKey(FileLoader.FileKey(oldPath)))
        {
            Prefs.SetString(FileLoader.FileKey(newPath), Prefs.GetString(FileLoader.FileKey(oldPath), ""));
            Prefs.DeleteKey(FileLoader.FileKey(oldPath));
        }
    }
}
