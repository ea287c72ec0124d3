using Engine.Rendering;
using Engine.UI;
using Game.Foundation.UI;
using Game.Online.RemoteConfig;
using Trace = Game.Foundation.Debugging.Console;

namespace Game.MetaGame.Avatars;

/// <summary>
/// Builds the 128 × 128 picture of an avatar id by layering part pictures, some tinted from colour tables, over a
/// coloured circle, and makes random avatars with their ids. A picture is never stored or sent: every device
/// rebuilds it from the id. A build that fails leaves an empty entry under its id in the shared picture cache,
/// so that id is not tried again in this run.
/// </summary>
public sealed partial class AvatarsManager
{
    public const int Size = 128;
    public const float MaskPercent = 0.35f;

    private static AvatarsManager? _instance;
    private readonly float[] _canvas = new float[Size * Size * 4];

    public AvatarsManager(AvatarArt art, Random? random = null)
    {
        Art = art;
        Random = random ?? new Random(unchecked((int)Game.Foundation.DeviceClock.Now.Ticks));
    }

    /// <summary>The game's one builder, with the drawn art; made on first use.</summary>
    public static AvatarsManager Instance => _instance ??= new AvatarsManager(DefaultAvatarArt.Build());

    public AvatarArt Art { get; }
    public Random Random { get; set; }

    /// <summary>Pictures composed so far (a cached picture is not composed again).</summary>
    public int Builds { get; private set; }

    /// <summary>Makes the picture's texture: the window's renderer's kind while the game runs.</summary>
    public Func<int, int, ITexture> CreateTexture { get; set; } =
        (w, h) => UiSystem.Current?.Renderer.CreateTexture(w, h) ?? new MemoryTexture(w, h);

    /// <summary>
    /// The remote "avatar_default_id", or the built-in one when the remote value is not an id this art can build
    /// (a bad remote value must not leave every player without a face).
    /// </summary>
    public string DefaultId
    {
        get
        {
            var remote = RCManager.GetString(RCManager.AVATAR_DEFAULT_ID);
            return CanBuild(remote) ? remote : AvatarId.BuiltInDefault;
        }
    }

    /// <summary>Whether an id from outside is well formed and every part it uses is in the tables.</summary>
    public bool CanBuild(string? id)
    {
        var values = AvatarId.TryRead(id);
        if (values == null) return false;
        try
        {
            _ = Layers(values);
            return true;
        }
        catch (ArgumentOutOfRangeException) { return false; }
    }

    /// <summary>
    /// Builds the picture of an id; an empty id builds the default avatar. A cached picture is handed over as it
    /// is; a cached failure ends the call with no callback; fewer than 17 parts call <paramref name="onFail"/>.
    /// The picture is not cached here (<see cref="GetAvatar"/> does that).
    /// </summary>
    public void GenerateAvatar(string? id, Action<ITexture>? onSuccess, Action? onFail)
    {
        if (string.IsNullOrEmpty(id)) id = DefaultId;
        if (SpritesManager.ContainsImage(id))
        {
            if (SpritesManager.GetImage(id) is { } cached) onSuccess?.Invoke(cached);
            return;
        }
        var bad = new List<string>();
        var values = AvatarId.Split(id, bad);
        foreach (var piece in bad) Trace.LogError(piece + "\n" + "not a number");
        if (values == null)
        {
            onFail?.Invoke();
            return;
        }
        ITexture texture;
        try { texture = Build(values); }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException or NullReferenceException)
        {
            Trace.LogError("avatar " + id + " cannot be built: " + e.Message);
            SpritesManager.CacheImage(id, null);
            return;
        }
        onSuccess?.Invoke(texture);
    }

    /// <summary>
    /// The picture to show for an id from outside, built once and cached under its id. An id that is not well
    /// formed, uses parts the tables lack, or failed before shows the default avatar, never nothing.
    /// </summary>
    public ITexture? GetAvatar(string? id)
    {
        string key = CanBuild(id) ? id! : DefaultId;
        if (SpritesManager.GetImage(key) is { } cached) return cached;
        if (!SpritesManager.ContainsImage(key))
        {
            ITexture? built = null;
            GenerateAvatar(key, t => built = t, null);
            if (built != null)
            {
                SpritesManager.CacheImage(key, built);
                return built;
            }
        }
        return key == AvatarId.BuiltInDefault ? null : GetAvatar(AvatarId.BuiltInDefault);
    }

    /// <summary>A random avatar of the gender, composed at once; <paramref name="onFail"/> is never called.</summary>
    public void GenerateRandomAvatar(bool male, Action<ITexture, string>? onSuccess, Action? onFail = null)
    {
        var id = RandomAvatarId(male, Random);
        var texture = Build(AvatarId.Split(id)!);
        onSuccess?.Invoke(texture, id);
    }

    /// <summary>
    /// Draws a random id: each part uniformly from its table, in the order the ids have always been drawn, with
    /// the switches' fixed ranges (head-top kind 1..5 male, 1..7 female; facial hair 1..2; sunglasses 1..4).
    /// </summary>
    public string RandomAvatarId(bool male, Random rng)
    {
        var a = Art;
        var v = new int[AvatarId.Parts];
        v[0] = rng.Next(a.SkinColors.Count) + 1;
        v[1] = rng.Next(a.Clothing.Count) + 1;
        v[2] = rng.Next(a.ClothesColors.Count) + 1;
        v[3] = a.Clothing[v[1] - 1].Name == "Graphic Shirt" ? rng.Next(a.ClothingGraphics.Count) + 1 : 0;
        v[4] = rng.Next(a.Mouth.Count) + 1;
        v[5] = rng.Next(a.Eyes.Count) + 1;
        v[6] = rng.Next(a.Eyebrows.Count) + 1;
        v[7] = male ? 2 : 1;
        int kind = rng.Next(male ? 5 : 7);
        v[8] = kind + 1;
        string? accessory = null;
        if (kind != 0)
        {
            v[9] = rng.Next(male ? a.ShortHairs.Count : a.LongHairs.Count) + 1;
            v[10] = rng.Next(a.HairsColors.Count) + 1;
        }
        else
        {
            var list = male ? a.MaleAccessories : a.FemaleAccessories;
            int pick = rng.Next(list.Count);
            accessory = list[pick].Name;
            v[9] = pick + 1;
            v[10] = 1;
        }
        int facial = rng.Next(2);
        v[11] = facial + 1;
        if (facial == 0 && male)
        {
            v[12] = rng.Next(a.FacialHairs.Count) + 1;
            v[13] = rng.Next(a.HairsColors.Count) + 1;
        }
        else
        {
            v[12] = v[11];
            v[13] = v[10];
        }
        int glasses = rng.Next(4);
        v[14] = glasses + 1;
        v[15] = glasses == 0 && accessory != "Eyepatch" ? rng.Next(a.Sunglasses.Count) + 1 : v[14];
        v[16] = 1;
        return AvatarId.Format(v);
    }
}
