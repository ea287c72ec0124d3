using Engine.Rendering;
using static Game.MetaGame.Avatars.PartPainter;

namespace Game.MetaGame.Avatars;

/// <summary>
/// The game's own avatar art, drawn in code: flat, rounded shapes with one soft shade. Parts that take a tint
/// (body, clothing, hair, facial hair) are drawn in white and greys so the tint gives their colour; the others
/// carry their own colours. The same code always draws the same parts.
/// </summary>
public static partial class DefaultAvatarArt
{
    // Tinted parts: white takes the tint as it is, the greys shade it.
    private static readonly Color W = Color.White, S = new(214, 214, 214), D = new(170, 170, 170);
    private static readonly Color Ink = new(42, 33, 40), Lip = new(196, 72, 82), Mouth = new(122, 34, 52), Tooth = new(250, 250, 250),
        Tongue = new(240, 110, 122), Brow = new(58, 40, 34, 225), Shadow = new(60, 30, 20, 46);

    // Rows (from the top) of each kind of part; the offsets below follow from them.
    private const int NoseTop = 62, NoseBottom = 76, ClothTop = 88, GraphicTop = 100, GraphicBottom = 126, MouthTop = 72, MouthBottom = 92,
        EyesTop = 46, EyesBottom = 68, BrowTop = 36, BrowBottom = 52, HairTop = 2, HairBottom = 124, BeardTop = 58, BeardBottom = 106,
        GlassesTop = 44, GlassesBottom = 72;

    private static int ShiftOf(int bottom) => AvatarsManager.Size - bottom;

    /// <summary>Where the face sits: head centre and radii, the ears, the eyes.</summary>
    private const float HeadX = 64, HeadY = 60, HeadRx = 29, HeadRy = 33, EyeY = 58, EyeL = 52, EyeR = 76;

    private static Shape Face => Ellipse(HeadX, HeadY + 5, HeadRx - 2, HeadRy - 4);

    public static AvatarArt Build() => new()
    {
        SkinColors = Hexes("#FFE0C4", "#F6C9A0", "#E4AC7A", "#C98A58", "#A86B3F", "#87522E", "#653B22", "#F2D0B5"),
        HairsColors = Hexes("#2A2325", "#4B3227", "#7B4E32", "#A8552F", "#E2BB6B", "#F1E3C0", "#D97A3A", "#9C9CA6", "#6E7EE8", "#E27AAE"),
        ClothesColors = Hexes("#FF8A3D", "#4C6FFF", "#3CC68A", "#FF5A5F", "#FFC94D", "#B36CFF", "#2B3A67", "#F4F6FF", "#5C6378", "#26B3C4"),
        CircleColors = Hexes("#A9CBFF", "#FFD8A8", "#B9F0D0", "#E3CCFF", "#FFBDC2", "#FFF0A6", "#C9D3EA", "#94E3E8"),
        NoseShift = ShiftOf(NoseBottom),
        LongHairsShift = ShiftOf(HairBottom),
        FacialHairsShift = ShiftOf(BeardBottom),
        MouthShift = ShiftOf(MouthBottom),
        EyesShift = ShiftOf(EyesBottom),
        SunglassesShift = ShiftOf(GlassesBottom),
        EyebrowShift = ShiftOf(BrowBottom),
        ClosingShift = 0,
        ClosingGraphicsShift = ShiftOf(GraphicBottom),
        Body = BodyPart(),
        Circle = CirclePart(),
        Nose = NosePart(),
        Clothing = Clothing(),
        ClothingGraphics = Graphics(),
        Mouth = Mouths(),
        Eyes = EyesList(),
        Eyebrows = Eyebrows(),
        ShortHairs = ShortHairs(),
        ShortHairAccessories = ShortHairExtras(),
        LongHairs = LongHairs(),
        LongHairAccessories = LongHairExtras(),
        MaleAccessories = MaleAccessories(),
        FemaleAccessories = FemaleAccessories(),
        FacialHairs = FacialHairs(),
        Sunglasses = SunglassesList(),
    };

    private static List<Color> Hexes(params string[] hex) => hex.Select(Color.Hex).ToList();

    /// <summary>Paints shapes in turn into a new part of the rows [top, bottom).</summary>
    private static AvatarPart Part(string name, int top, int bottom, params (Shape Shape, Color Color)[] shapes)
    {
        var part = Band(name, top, bottom);
        foreach (var (shape, color) in shapes) Fill(part, top, shape, color);
        return part;
    }

    private static AvatarPart CirclePart() => Part("Circle", 0, 128, (Circle(64, 64, 62), W));

    private static AvatarPart BodyPart() => Part("Body", 0, 128,
        (Box(22, 100, 106, 160, 30), W),
        (Box(54, 80, 74, 104, 8), W),
        (Ellipse(64, 96, 12, 5), S),
        (Circle(HeadX - HeadRx, 62, 7), W), (Circle(HeadX + HeadRx, 62, 7), W),
        (Circle(HeadX - HeadRx + 1, 62, 3.5f), S), (Circle(HeadX + HeadRx - 1, 62, 3.5f), S),
        (Ellipse(HeadX, HeadY, HeadRx, HeadRy), W),
        (Ellipse(48, 72, 5, 3), new Color(255, 150, 150, 40)), (Ellipse(80, 72, 5, 3), new Color(255, 150, 150, 40)));

    private static AvatarPart NosePart() => Part("Nose", NoseTop, NoseBottom,
        (Ellipse(64, 69, 4, 3.2f), Shadow),
        (Circle(62.5f, 67.5f, 1.2f), new Color(255, 255, 255, 60)));
}
