using System.Collections;
using System.Text.RegularExpressions;
using Engine.Resources;
using Engine.Storage;
using Game.Online.Analytics;
using Game.Online.Crash;
using Game.Online.RemoteConfig;

namespace Game.Foundation;

/// <summary>
/// Reads the text files shipped in the package, one folder per language, and remembers where each was last read
/// from; can keep a copy of a file's text in the preferences store.
/// </summary>
public static class FileLoader
{
    private static readonly Regex UpToAssets = new(@".*assets\/", RegexOptions.CultureInvariant);

    public static string GetLevelFilePath(string lang, string fileName)
    {
        var path = string.IsNullOrEmpty(lang) ? fileName + ".txt" : lang + "/" + fileName + ".txt";
        Debugging.Console.Log("Level path: " + path);
        return path;
    }

    /// <summary>The package's asset folder joined with the relative path; always ends in "assets/" + relative.</summary>
    public static string GetAbsolutePathFromRelative(string relativePath)
    {
        var root = PackageFiles.Root.Replace('\\', '/').TrimEnd('/');
        if (!root.EndsWith("/assets", StringComparison.Ordinal) && root != "assets") root += "/assets";
        var path = root + "/" + relativePath;
        Debugging.Console.Log("Level path: " + path);
        return path;
    }

    public static string GetRelativePath(string absolutePath) => UpToAssets.Replace(absolutePath, "");

    public static string GetFullPath(IEnumerable<string> pathParts) => Path.GetFullPath(Path.Combine(pathParts.ToArray()));

    public static bool IsFileExist(string path) => PackageFiles.ReadBytes(GetRelativePath(GetAbsolutePathFromRelative(path))).Ok;

    /// <summary>Where the kept copy of a word file's text is stored, by its path in the package.</summary>
    public static string FileKey(string path) => "File_" + path;

    /// <summary>Where the path a word file was last read from is stored.</summary>
    public static string FilePathKey(string path) => "File_Path_" + path;

    /// <summary>Where it is marked that a word file's kept copy must be read again.</summary>
    public static string UpdateFileKey(string path) => "Update_File_" + path;

    public static void UpdateCacheFor(string lang, string fileName) =>
        Prefs.SetBool(UpdateFileKey(GetLevelFilePath(lang, fileName)), true);

    /// <summary>
    /// Loads the current language's file and calls onLoaded once with its text (empty after a read error);
    /// ends one frame after the call, or at once when it serves a kept copy.
    /// </summary>
    public static IEnumerator LoadFileAsync(string fileName, Action<string> onLoaded, bool zipped, bool useCache)
    {
        var lang = GameLanguage.Code;
        var rel = GetLevelFilePath(lang, fileName);
        if (useCache && Prefs.HasKey(FileKey(rel)))
        {
            bool refresh = Prefs.GetBool(UpdateFileKey(rel), false) && Prefs.HasKey(FilePathKey(rel))
                           && IsFileExist(Prefs.GetString(FilePathKey(rel), ""));
            if (!refresh)
            {
                onLoaded(Prefs.GetString(FileKey(rel), ""));
                yield break;
            }
        }

        string path;
        if (Prefs.HasKey(FilePathKey(rel))) path = Prefs.GetString(FilePathKey(rel), rel);
        else if (fileName == "levels")
        {
            var balance = RCManager.GetString(RCManager.BALANCE + lang);
            var folder = (lang + "_" + balance).Trim('_');
            path = GetLevelFilePath(folder, "levels");
            if (!IsFileExist(path))
            {
                Engine.Core.Log.Error("File doesn't exist: " + path);
                AndroidIosFirebaseAnalyticsManager.SendEventHit("ab_levels_" + folder, "not_exist", "", -1);
                path = rel;
                folder = lang;
            }
            AndroidIosFirebaseAnalyticsManager.SendEventHit("ab_levels", "lang", folder, -1);
        }
        else path = rel;

        Debugging.Console.Log("LoadFile: " + path);
        var read = PackageFiles.ReadBytes(GetRelativePath(GetAbsolutePathFromRelative(path)));
        string text = "";
        if (!read.Ok)
        {
            var message = string.Format("Error while reading file: {0}: {1}", path, read.Error);
            Debugging.Console.Log(message);
            FirebaseCrashlytics.LogException(new InvalidDataException(message));
        }
        else
        {
            var bytes = read.Value!;
            text = zipped ? Utils.Unzip(bytes) : DecodeText(bytes);
            Prefs.SetString(FilePathKey(rel), path);
            if (useCache)
            {
                Prefs.SetString(FileKey(rel), text);
                Prefs.SetBool(UpdateFileKey(rel), false);
            }
        }
        onLoaded(text);
        yield return null;
    }

    private static string DecodeText(byte[] b)
    {
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }
}
