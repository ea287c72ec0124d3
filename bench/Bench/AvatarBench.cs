/*
 * Times avatar building and checks it for correctness, returning 0 on success and 1 on a failed
 * check. Run compares one random avatar with the reference blend in MaxDifference and stops there
 * if they disagree, since timings of a wrong picture mean nothing. It then times single and page
 * requests, reading the manager's build counter around them to tell builds from repeats. The
 * manager is a shared instance, so the order of the steps decides what is already built when each
 * timing starts.
 */
using System.Diagnostics;
using Engine.Rendering;
using Game.Foundation;
using Game.MetaGame.Avatars;

namespace Bench;

/// <summary>
/// Avatar pictures: one built alone, then a leaderboard page of 50 players, each built once and served from the
/// cache after. First proves the builder's picture matches a plain layer-by-layer blend of the same parts.
/// `avatars --sheet FILE` also writes a sheet of 24 random avatars to look at.
/// </summary>
public sealed class AvatarBench : IBenchmark
{
    public string Name => "avatars";
    public string Description => "avatar picture: first, then 50 for a leaderboard page (target < 2 ms each, none built twice)";

    private const double TargetMs = 2.0;
    private const int Page = 50;

    public int Run(string[] args)
    {
        var watch = Stopwatch.StartNew();
        var manager = AvatarsManager.Instance;
        double artMs = watch.Elapsed.TotalMilliseconds;
        // The fixed seed repeats the same sequence of picks on each run, which keeps timings
        // comparable.
        var rng = new Random(7);

        var probe = manager.RandomAvatarId(true, rng);
        int worst = MaxDifference(manager, probe);
        System.Console.WriteLine($"art drawn in {artMs:F1} ms; picture vs plain blend of {probe}: largest channel difference {worst}");
        // ToTexture rounds parts to whole bytes, so a difference of up to 2 out of 255 per channel
        // is accepted.
        if (worst > 2)
        {
            System.Console.WriteLine("FAIL: the builder's picture differs from the plain blend");
            return 1;
        }

        watch.Restart();
        manager.GetAvatar(AvatarId.BuiltInDefault);
        double firstMs = watch.Elapsed.TotalMilliseconds;

        // The set drops duplicate ids, so the page holds exactly 50 distinct ones; a repeat would
        // lower the build count and fail the run.
        var ids = new HashSet<string>();
        while (ids.Count < Page) ids.Add(manager.RandomAvatarId(ids.Count % 2 == 0, rng));
        // Only differences of the counter matter: 1 before, 51 after the first pass and 51 after
        // the second give 50 built and 0 rebuilt.
        int before = manager.Builds;
        watch.Restart();
        foreach (var id in ids) manager.GetAvatar(id);
        double pageMs = watch.Elapsed.TotalMilliseconds;
        int built = manager.Builds - before;
        watch.Restart();
        foreach (var id in ids) manager.GetAvatar(id);
        double againMs = watch.Elapsed.TotalMilliseconds;
        int rebuilt = manager.Builds - before - built;

        double each = pageMs / Page;
        System.Console.WriteLine($"first picture {firstMs:F2} ms; page of {Page}: {pageMs:F1} ms, {each:F3} ms each (target < {TargetMs} ms), {built} built");
        System.Console.WriteLine($"same page again: {againMs:F3} ms, {rebuilt} built again (target 0)");
        // Runs after the counters are read, so the sheet's own builds don't affect the verdict,
        // and before it, so a missed target still leaves a sheet.
        if (args.Length >= 2 && args[0] == "--sheet") WriteSheet(manager, args[1]);
        if (each >= TargetMs || built != Page || rebuilt != 0)
        {
            System.Console.WriteLine("FAIL: target missed");
            return 1;
        }
        return 0;
    }

    /// <summary>The same layers blended one by one with the general texture blend, against the builder's picture.</summary>
    private static int MaxDifference(AvatarsManager manager, string id)
    {
        var values = AvatarId.Split(id)!;
        var canvas = new MemoryTexture(AvatarsManager.Size, AvatarsManager.Size);
        foreach (var layer in manager.Layers(values))
            ImageHelpers.AlphaBlend(canvas, ToTexture(layer.Part), (AvatarsManager.Size - layer.Part.Width) / 2, layer.Shift, layer.Tint);
        var circle = ImageHelpers.GetColored(ToTexture(manager.Art.Circle!), manager.Art.CircleColors[values[16]]);
        ImageHelpers.Mask(canvas, circle, false, AvatarsManager.MaskPercent);
        ITexture? built = null;
        // The callback must have run by the time this call returns, because its result is read
        // straight away.
        manager.GenerateAvatar(id, t => built = t, null);
        var a = canvas.GetPixels();
        var b = built!.GetPixels();
        int worst = 0;
        for (int i = 0; i < a.Length; i += 4)
        {
            // Colour under zero alpha is invisible, so it is skipped only when both pictures are
            // transparent there.
            if (a[i + 3] == 0 && b[i + 3] == 0) continue;
            for (int c = 0; c < 4; c++) worst = Math.Max(worst, Math.Abs(a[i + c] - b[i + c]));
        }
        return worst;
    }

    private static ITexture ToTexture(AvatarPart part)
    {
        var bytes = new byte[part.Pixels.Length];
        // Adding 0.5 makes the cast round to nearest: 0.5 becomes 128, while 1 gives 255.5 and
        // stays at 255.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(Math.Clamp(part.Pixels[i], 0, 1) * 255 + 0.5f);
        return new MemoryTexture(part.Width, part.Height, bytes);
    }

    private static void WriteSheet(AvatarsManager manager, string path)
    {
        const int columns = 6, rows = 4, cell = AvatarsManager.Size + 8;
        var sheet = new byte[columns * cell * rows * cell * 4];
        // The background is opaque because the blend below writes only the three colour channels.
        for (int i = 0; i < sheet.Length; i += 4) (sheet[i], sheet[i + 1], sheet[i + 2], sheet[i + 3]) = ((byte)43, (byte)58, (byte)103, (byte)255);
        var rng = new Random(2024);
        for (int n = 0; n < columns * rows; n++)
        {
            var texture = manager.GetAvatar(manager.RandomAvatarId(n % 2 == 0, rng))!;
            var px = texture.GetPixels();
            // Avatar 7 lands in column 1, row 1, and the 4 centres it within the cell's 8 spare
            // pixels.
            int ox = n % columns * cell + 4, oy = n / columns * cell + 4;
            for (int y = 0; y < AvatarsManager.Size; y++)
            for (int x = 0; x < AvatarsManager.Size; x++)
            {
                int s = (y * AvatarsManager.Size + x) * 4, d = ((oy + y) * columns * cell + ox + x) * 4;
                float a = px[s + 3] / 255f;
                for (int c = 0; c < 3; c++) sheet[d + c] = (byte)(px[s + c] * a + sheet[d + c] * (1 - a));
            }
        }
        File.WriteAllBytes(path, PngCodec.Encode(columns * cell, rows * cell, sheet));
        System.Console.WriteLine("sheet written to " + path);
    }
}
