/*
 * Replaces small text files as a whole and reads them back. Write fills a ".tmp" file beside the
 * target, flushes it to disk and only then moves it into place, so an interrupted write leaves the
 * old content. Write lets I/O errors reach the caller, while Read turns them into null, like a
 * missing file.
 */
namespace Services;

/// <summary>Small files in the profile folder; secrets go to files only the owner can read.</summary>
internal static class OwnerOnlyFile
{
    public static void Write(string path, string text, bool secret)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Guarded because setting a Unix mode throws on Windows.
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    public static string? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
