/*
 * Writes text to a temporary file beside the target and then moves it into place, so an
 * interrupted write leaves the earlier target as it was.
 */
namespace Backend.Accounts;

/// <summary>Files only the owner may read: the signing key and the operator key.</summary>
internal static class SecureFiles
{
    public static void WriteOwnerOnly(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        // Setting this property throws on Windows, hence the check.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        using (var w = new StreamWriter(fs))
        {
            w.Write(text);
            w.Flush();
            // Forces the bytes to disk before the move puts them under the final name.
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
