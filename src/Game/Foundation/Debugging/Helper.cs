using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Storage;
using Engine.UI;
using Game.Foundation.UI;

namespace Game.Foundation.Debugging;

/// <summary>
/// Developer tools page: a screenshot of the window (optionally scaled and stamped with the logo) saved to the
/// profile folder, and wiping every stored preference. Hidden when made; only the debug menu shows it.
/// </summary>
public sealed class Helper : Widget
{
    /// <summary>Where screenshots go: the player's profile folder once the game has opened it.</summary>
    public static string DataFolder { get; set; } = ProfileFolder.ResolvePath(null);

    private readonly Label _status;

    public Helper() : base(nameof(Helper))
    {
        Stretch();
        var list = Add(new VerticalLayout("HelperButtons") { Spacing = Theme.GapSmall, ControlCrossSize = true });
        list.Stretch(Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall, Theme.MarginSmall);
        var shot = list.Add(Theme.SecondaryButton("ScreenshotButton", "Screenshot"));
        shot.Clicked += () => StartRoutine(GetScreenCupture(true, logoTexture != null, 0, "debug"));
        var clear = list.Add(Theme.SecondaryButton("ClearPrefsButton", "Clear preferences"));
        clear.Clicked += ClearPlayerPrefs;
        _status = list.Add(Theme.CaptionLabel("HelperStatus", "", Theme.TextOnDark));
        _status.PreferredHeight = 48;
        Active = false;
    }

    public ITexture? currentTexture { get; private set; }
    public ITexture? logoTexture { get; set; }
    /// <summary>File-name prefix of saved screenshots.</summary>
    public string name { get; set; } = "screenshot";
    public string StatusText => _status.Text;
    /// <summary>The file the last saved screenshot went to.</summary>
    public string? LastSavedPath { get; private set; }

    public void ClearPlayerPrefs()
    {
        Prefs.DeleteAll();
        Prefs.Save();
        _status.Text = "Preferences cleared";
        Log.Warning("debug tools: every stored preference was deleted");
    }

    /// <summary>
    /// Takes the next drawn frame through the renderer, scales it to <paramref name="newWidth"/> (when above 0),
    /// stamps the logo when asked and there is one, and saves it when asked.
    /// </summary>
    public IEnumerator GetScreenCupture(bool save, bool printLogo, int newWidth, string addString)
    {
        var ui = UiSystem.Current;
        if (ui == null) yield break;
        string capture = Path.Combine(Path.GetTempPath(), $"wordweave-capture-{Environment.ProcessId}-{Guid.NewGuid():N}.png");
        bool? written = null;
        void OnDrawn(IRenderer r)
        {
            ui.Drawn -= OnDrawn;
            written = r.SaveScreenshot(capture);
        }
        ui.Drawn += OnDrawn;
        yield return new WaitUntil(() => written != null);
        ITexture? texture = written == true ? ReadCapture(capture) : null;
        if (texture == null)
        {
            _status.Text = "No screenshot: nothing is drawn to a window";
            yield break;
        }
        if (newWidth > 0 && newWidth != texture.Width) texture = Scaled(texture, newWidth, (int)(newWidth / (float)texture.Width * texture.Height));
        if (printLogo && logoTexture != null) TextureLogoPrinter.PrintLogo(texture, logoTexture);
        currentTexture = texture;
        if (save)
        {
            var file = name + "_" + addString + Random.Shared.Next(100000, 1000000) + ".png";
            LastSavedPath = SaveTextureToFile(texture, file);
            _status.Text = "Saved " + file;
        }
    }

    /// <summary>Writes the texture as PNG into the data folder, replacing a file of that name; the name may not hold a path.</summary>
    public static string SaveTextureToFile(ITexture texture, string fileName)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (string.IsNullOrWhiteSpace(fileName) || Path.GetFileName(fileName) != fileName || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: '{fileName}'", nameof(fileName));
        Directory.CreateDirectory(DataFolder);
        var path = Path.Combine(DataFolder, fileName);
        File.WriteAllBytes(path, PngCodec.Encode(texture.Width, texture.Height, texture.GetPixels()));
        return path;
    }

    /// <summary>Point-sampled copy of <paramref name="source"/> at the given size.</summary>
    public static ITexture Scaled(ITexture source, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var src = source.GetPixels();
        var dst = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int sy = Math.Min(source.Height - 1, (int)((long)y * source.Height / height));
            for (int x = 0; x < width; x++)
            {
                int sx = Math.Min(source.Width - 1, (int)((long)x * source.Width / width));
                Array.Copy(src, (sy * source.Width + sx) * 4, dst, (y * width + x) * 4, 4);
            }
        }
        return new MemoryTexture(width, height, dst);
    }

    private static MemoryTexture? ReadCapture(string path)
    {
        try
        {
            var decoded = PngCodec.Decode(File.ReadAllBytes(path));
            return decoded is { } d ? new MemoryTexture(d.Width, d.Height, d.Rgba) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"screenshot capture unreadable: {e.Message}");
            return null;
        }
        finally
        {
            try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void StartRoutine(IEnumerator body) => SceneSystem.Current?.Routines.Start(body);
}
