namespace Shared;

/// <summary>
/// Small files written whole (a temporary file, flushed, then moved over the old one); secrets go to files only
/// the owner can read. Compiled into both the backend (its keys) and the client services (tokens, ids, caches).
/// </summary>
internal static class OwnerOnlyFile
{
    private static long _writes;

    public static void Write(string path, string text, bool secret)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // A temporary file of this write alone, made new: two writers of one file never share one, and a file
        // left by an interrupted write cannot lend its own mode to a secret.
        var tmp = $"{path}.{Environment.ProcessId}-{Interlocked.Increment(ref _writes)}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (secret && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var fs = new FileStream(tmp, options))
            using (var w = new StreamWriter(fs))
            {
                w.Write(text);
                w.Flush();
                fs.Flush(true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public static string? Read(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
