using Engine.Rendering;

namespace Game.MetaGame.Avatars;

/// <summary>
/// The avatar builder's data: colour tables, the vertical offset of each kind of part (pixels up from the bottom
/// edge), the single pictures and the part lists. Accessory lists parallel to the hair lists may hold nulls.
/// </summary>
public sealed class AvatarArt
{
    public List<Color> SkinColors { get; init; } = new();
    public List<Color> HairsColors { get; init; } = new();
    public List<Color> ClothesColors { get; init; } = new();
    public List<Color> CircleColors { get; init; } = new();

    public int NoseShift { get; init; }
    public int LongHairsShift { get; init; }
    public int FacialHairsShift { get; init; }
    public int MouthShift { get; init; }
    public int EyesShift { get; init; }
    public int SunglassesShift { get; init; }
    public int EyebrowShift { get; init; }
    public int ClosingShift { get; init; }
    public int ClosingGraphicsShift { get; init; }

    public AvatarPart? Body { get; init; }
    public AvatarPart? Circle { get; init; }
    public AvatarPart? Nose { get; init; }

    public List<AvatarPart> LongHairs { get; init; } = new();
    public List<AvatarPart?> LongHairAccessories { get; init; } = new();
    public List<AvatarPart> ShortHairs { get; init; } = new();
    public List<AvatarPart?> ShortHairAccessories { get; init; } = new();
    public List<AvatarPart> MaleAccessories { get; init; } = new();
    public List<AvatarPart> FemaleAccessories { get; init; } = new();
    public List<AvatarPart> Sunglasses { get; init; } = new();
    public List<AvatarPart> Mouth { get; init; } = new();
    public List<AvatarPart> FacialHairs { get; init; } = new();
    public List<AvatarPart> Eyes { get; init; } = new();
    public List<AvatarPart> Eyebrows { get; init; } = new();
    public List<AvatarPart> Clothing { get; init; } = new();
    public List<AvatarPart> ClothingGraphics { get; init; } = new();
}
