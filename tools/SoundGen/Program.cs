/*
 * Renders each recipe to samples, encodes them as WAV and writes them under the assets folder,
 * overwriting files of the same name.
 */
namespace SoundGen;

/// <summary>Renders every recipe into the assets folder: <c>dotnet run --project tools/SoundGen -- [assets dir]</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : FindAssets();
        foreach (var (path, recipe) in Recipes.All)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var synth = recipe();
            var bytes = Wav.Encode(synth.Samples, synth.SampleRate);
            File.WriteAllBytes(full, bytes);
            System.Console.WriteLine($"{path}  {bytes.Length / 1024} KiB");
        }
        return 0;
    }

    /// <summary>
    /// Climbs from the current directory to the root. An assets folder counts only if it contains
    /// localization, so an unrelated one on the way up is passed over.
    /// </summary>
    private static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "localization"))) return candidate;
        }
        throw new DirectoryNotFoundException("no assets folder above the current directory; pass it as the first argument");
    }
}
