using System.Text;

namespace Engine.Resources;

/// <summary>
/// Files shipped with the game under assets/, read by relative path ("ru/levels_v2.txt").
/// A missing or unreadable file is an error value, never an exception.
/// </summary>
public static class PackageFiles
{
    private static string? _root;

    /// <summary>The assets folder: beside the program by default.</summary>
    public static string Root
    {
        get => _root ??= FindDefaultRoot();
        set => _root = value;
    }

    private static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        // Running from a source checkout (tools, tests): walk up to the repository's assets/.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(Path.Combine(dir.FullName, "WordWeave.slnx"))) return candidate;
        }
        return beside;
    }

    /// <summary>Maps a relative path into the root, refusing anything that would leave it.</summary>
    public static string? Resolve(string relativePath)
    {
        if (string.IsNullOrWhiteSpace(relativePath) || Path.IsPathRooted(relativePath)) return null;
        string root, full;
        try
        {
            root = Path.GetFullPath(Root);
            full = Path.GetFullPath(Path.Combine(root, relativePath));
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        var rootWithSep = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal) ? full : null;
    }

    public static bool Exists(string relativePath) => Resolve(relativePath) is { } p && File.Exists(p);

    public static FileResult<byte[]> ReadBytes(string relativePath)
    {
        var path = Resolve(relativePath);
        if (path == null) return FileResult<byte[]>.Failure($"not a package path: {relativePath}");
        try
        {
            return File.Exists(path)
                ? FileResult<byte[]>.Success(File.ReadAllBytes(path))
                : FileResult<byte[]>.Failure($"missing package file: {relativePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileResult<byte[]>.Failure($"unreadable package file {relativePath}: {e.Message}");
        }
    }

    public static FileResult<string> ReadText(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        if (!bytes.Ok) return FileResult<string>.Failure(bytes.Error!);
        var b = bytes.Value!;
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return FileResult<string>.Success(Encoding.UTF8.GetString(b, skip, b.Length - skip));
    }

    /// <summary>A PNG by relative path: its bytes and the size from its header. A file that is not a PNG is an error.</summary>
    public static FileResult<PackageImage> ReadImage(string relativePath)
    {
        var bytes = ReadBytes(relativePath);
        if (!bytes.Ok) return FileResult<PackageImage>.Failure(bytes.Error!);
        return PngHeader.TryReadSize(bytes.Value!, out int w, out int h)
            ? FileResult<PackageImage>.Success(new PackageImage(relativePath, bytes.Value!, w, h))
            : FileResult<PackageImage>.Failure($"not a PNG image: {relativePath}");
    }
}
