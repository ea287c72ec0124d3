using Engine.Rendering;

namespace Game.Foundation.UI;

/// <summary>
/// The process-wide picture cache by key: server-event pictures, composed avatars, leaderboard faces. An entry
/// may be empty (a picture that failed to load), which <see cref="ContainsImage"/> still reports.
/// </summary>
public static class SpritesManager
{
    private static readonly Dictionary<string, ITexture?> _cachedSprites = new(100, StringComparer.Ordinal);

    /// <summary>The lit and unlit star pictures of level items and play screens (drawn icons).</summary>
    public const IconKind EnabledStar = IconKind.Star;
    public const IconKind DisabledStar = IconKind.StarDisabled;

    public static void CacheImage(string spriteKey, ITexture? sprite) => _cachedSprites[spriteKey] = sprite;

    public static bool ContainsImage(string spriteKey) => !string.IsNullOrEmpty(spriteKey) && _cachedSprites.ContainsKey(spriteKey);

    public static ITexture? GetImage(string spriteKey) =>
        !string.IsNullOrEmpty(spriteKey) && _cachedSprites.TryGetValue(spriteKey, out var s) ? s : null;

    /// <summary>Caches pictures shipped in the package under their file names (without extension).</summary>
    public static void Preload(IRenderer renderer, IEnumerable<string> packagePaths)
    {
        foreach (var path in packagePaths)
        {
            var bytes = Engine.Resources.PackageFiles.ReadBytes(path);
            if (!bytes.Ok) continue;
            CacheImage(Path.GetFileNameWithoutExtension(path), renderer.LoadTexture(bytes.Value!));
        }
    }

    internal static void ClearForTests() => _cachedSprites.Clear();
}
