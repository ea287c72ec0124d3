/*
 * Builds the hair styles, their extras, headwear, facial hair and sunglasses for Build. Most hair
 * starts from Cap, a skull-sized ellipse with the face cut out, and adds Sides, Ring or Rim shapes
 * for length and curls; hats start from Crown. Shapes are painted in list order, so anything meant
 * to sit behind the head shape comes first. The two extras lists run parallel to the two hair
 * lists, with null where a style has no extra, so a change to one list needs the same change in
 * the other.
 */
using Engine.Rendering;
using static Game.MetaGame.Avatars.PartPainter;

namespace Game.MetaGame.Avatars;

public static partial class DefaultAvatarArt
{
    /// <summary>The face left open under the hair line.</summary>
    private static Shape FaceWindow => Ellipse(64, 70, 26, 30);

    /// <summary>Hair over the top of the head down to the fringe line, ending at the temples.</summary>
    private static Shape Cap(float fringe, float bottom = 62) =>
        Within(Minus(Ellipse(64, 53, 33, 31), Within(FaceWindow, Below(fringe))), Above(bottom));

    /// <summary>
    /// Gives hair, extras and headwear the same band of rows, 2 to 123, so they share one vertical
    /// offset and line up with each other. Anything drawn outside those rows is lost.
    /// </summary>
    private static AvatarPart Hair(string name, params (Shape, Color)[] shapes) => Part(name, HairTop, HairBottom, shapes);

    /// <summary>
    /// Asks the callback for each centre and joins equal circles into a single shape, so overlaps
    /// are painted once. A count of zero gives an empty union, which paints nothing.
    /// </summary>
    private static Shape Ring(Func<int, (float X, float Y)> at, int count, float r)
    {
        var parts = new Shape[count];
        for (int i = 0; i < count; i++)
        {
            var (x, y) = at(i);
            parts[i] = Circle(x, y, r);
        }
        return Union(parts);
    }

    /// <summary>
    /// Spaces circles evenly along an ellipse, by default the outline of Cap. Angles between 180
    /// and 360 pass over the top of the head, with 270 at the crown. Rim(190, 350, 9, 7) puts
    /// circles at 190, 210 and so on up to 350.
    /// </summary>
    private static Shape Rim(float fromDeg, float toDeg, int count, float r, float rx = 33, float ry = 31, float cy = 53) =>
        Ring(i =>
        {
            // Dividing by count - 1 places a circle on both end angles. It needs a count of at
            // least 2, since a single circle would give 0 / 0 and no usable position.
            float a = (fromDeg + (toDeg - fromDeg) * i / (count - 1)) * MathF.PI / 180;
            return (64 + rx * MathF.Cos(a), cy + ry * MathF.Sin(a));
        }, count, r);

    /// <summary>
    /// The first shape is the base and the later ones add locks, shade or a bun. The number given
    /// to Cap is the fringe's y: Cap(44) lets hair hang to 44 over the forehead, while at 40 or
    /// less the face window's own top, y = 40, sets the hair line. Buzz, Afro, Mohawk and Bowl
    /// repeat Cap's recipe with their own outline and lower edge. Mohawk paints its sides in the
    /// shade S so that the white crest stands out.
    /// </summary>
    private static List<AvatarPart> ShortHairs() => new()
    {
        Hair("Buzz", (Within(Minus(Ellipse(64, 56, 31, 31), Within(FaceWindow, Below(38))), Above(56)), W)),
        Hair("Side Part", (Cap(44), W), (Poly(34, 48, 46, 30, 84, 28, 96, 46, 80, 38, 50, 40), W), (Line(48, 26, 52, 40, 1.6f), S)),
        Hair("Quiff", (Cap(42), W), (Ellipse(60, 26, 22, 11), W), (Ellipse(68, 26, 10, 4.5f), S)),
        Hair("Spiky", (Cap(42), W), (Poly(34, 40, 38, 14, 48, 30, 54, 8, 62, 26, 70, 6, 76, 26, 86, 12, 88, 32, 98, 22, 94, 44), W)),
        Hair("Curly", (Cap(42), W), (Rim(185, 355, 10, 7.5f), W), (Rim(200, 340, 7, 3, 26, 24, 50), S)),
        Hair("Afro", (Within(Minus(Circle(64, 46, 41), Within(FaceWindow, Below(40))), Above(76)), W), (Rim(200, 340, 6, 4, 30, 28, 44), S)),
        Hair("Mohawk", (Within(Minus(Ellipse(64, 56, 31, 31), Within(FaceWindow, Below(38))), Above(58)), S), (Box(56, 8, 72, 48, 8), W)),
        Hair("Bowl", (Within(Minus(Ellipse(64, 52, 34, 31), Within(FaceWindow, Below(47))), Above(64)), W), (Line(38, 46, 90, 46, 1.6f), S)),
        Hair("Slick Back", (Cap(36), W), (Line(48, 30, 76, 24, 1.6f), S), (Line(46, 36, 80, 30, 1.6f), S)),
        Hair("Messy", (Cap(42), W), (Poly(36, 44, 42, 26, 50, 40, 56, 20, 64, 38, 72, 18, 78, 38, 88, 24, 92, 46), W), (Line(60, 24, 64, 36, 1.6f), S)),
        Hair("Swoop", (Cap(40), W), (Poly(34, 44, 50, 26, 80, 24, 96, 40, 92, 50, 74, 40, 54, 44, 40, 54), W), (Line(56, 32, 84, 30, 1.8f), S)),
        Hair("Man Bun", (Cap(40), W), (Circle(64, 17, 11), W), (Circle(61, 15, 4), S)),
    };

    /// <summary>
    /// Twelve entries in the order of ShortHairs. Index 4 puts the headband with Curly, and index
    /// 11 puts the tie with Man Bun, where it crosses the bottom of the bun at y = 28.
    /// </summary>
    private static List<AvatarPart?> ShortHairExtras() => new()
    {
        null, null, null, null,
        Hair("Headband", (Within(Minus(Ellipse(64, 53, 34, 32), Ellipse(64, 56, 34, 27)), Above(46)), Color.Hex("#FF5A5F"))),
        null, null, null, null, null, null,
        Hair("Hair Tie", (Box(56, 25, 72, 29, 2), Color.Hex("#FF8A3D"))),
    };

    /// <summary>
    /// A radius of half the width turns each strand into a pill. The default covers x from 28 to 42
    /// and, mirrored, 86 to 100. Strands begin at y = 42, so their round tops merge into a Cap,
    /// which reaches down to 62.
    /// </summary>
    private static Shape Sides(float bottom, float width = 14) => Mirrored(Box(28, 42, 28 + width, bottom, width / 2));

    private static List<AvatarPart> LongHairs()
    {
        Color garland = Color.Hex("#6B4430"), leaf = Color.Hex("#3CC68A");
        // Flower centres follow the curve of the hair from temple to temple.
        var flowers = new (float X, float Y, string C)[] { (36, 40, "#FF6FA8"), (46, 29, "#FFC94D"), (58, 23, "#FFFFFF"), (70, 23, "#FF6FA8"), (82, 29, "#FFC94D"), (92, 40, "#FFFFFF") };
        // Garland has its own browns instead of W and S. Its shapes are gathered in a list because
        // the loop adds three for each flower, giving 20 in all.
        var garlandShapes = new List<(Shape, Color)> { (Union(Cap(42), Sides(112)), garland), (Line(40, 60, 40, 104, 1.6f), Color.Hex("#5A3826")) };
        foreach (var (x, y, c) in flowers)
        {
            // The leaf goes first so that the flower covers its inner end, and the yellow centre
            // goes last.
            garlandShapes.Add((Ellipse(x + 5, y + 1, 4, 2), leaf));
            garlandShapes.Add((Circle(x, y, 5), Color.Hex(c)));
            garlandShapes.Add((Circle(x, y, 1.8f), Color.Hex("#FFB020")));
        }
        // Ponytail, Bun and Pigtails paint the tied hair before Cap, so it seems to come from
        // behind the head. The Ring callbacks use i % 2 to choose the side and the integer
        // division i / 2 to choose the row: in Curly Long, i = 0 and 1 both give y = 50, and i =
        // 10 and 11 give y = 100. Braids repeats the same centres with a smaller radius to shade
        // each knot, so both callbacks must change together.
        return new()
        {
            Hair("Long Straight", (Union(Cap(42), Sides(112)), W), (Line(36, 60, 36, 104, 1.6f), S), (Line(92, 60, 92, 104, 1.6f), S)),
            Hair("Bob", (Union(Cap(46), Sides(90, 16)), W), (Line(40, 46, 88, 46, 1.6f), S)),
            Hair("Ponytail", (Ellipse(101, 72, 10, 26), W), (Cap(40), W), (Line(100, 56, 103, 92, 1.6f), S)),
            Hair("Bun", (Circle(64, 16, 13), W), (Cap(40), W), (Arc(64, 16, 8, 1.6f, 200, 340), S)),
            Hair("Curly Long", (Cap(42), W), (Ring(i => (i % 2 == 0 ? 32 : 96, 50 + i / 2 * 10), 12, 8.5f), W), (Rim(190, 350, 9, 7), W)),
            Hair("Pigtails", (Mirrored(Ellipse(24, 72, 10, 17)), W), (Cap(44), W), (Mirrored(Line(26, 58, 24, 86, 1.6f)), S)),
            Hair("Side Swept", (Union(Cap(40), Box(26, 44, 42, 114, 8)), W), (Poly(32, 46, 50, 26, 84, 26, 96, 42, 76, 38, 54, 52, 40, 62), W),
                (Line(52, 34, 80, 30, 1.8f), S)),
            Part("Garland", HairTop, HairBottom, garlandShapes.ToArray()),
            Hair("Braids", (Cap(42), W), (Ring(i => (i % 2 == 0 ? 36 : 92, 68 + i / 2 * 8), 12, 5.5f), W), (Ring(i => (i % 2 == 0 ? 36 : 92, 68 + i / 2 * 8), 12, 2), S)),
        };
    }

    /// <summary>
    /// Nine entries in the order of LongHairs: the clip goes with Bob, the scrunchie with Ponytail
    /// at the top of its tail, and the bows with Pigtails. Each bow is two triangles whose tips
    /// meet at (32, 56), under a round knot.
    /// </summary>
    private static List<AvatarPart?> LongHairExtras() => new()
    {
        null,
        Hair("Hair Clip", (Box(40, 40, 52, 45, 2), Color.Hex("#FFC94D"))),
        Hair("Scrunchie", (Circle(97, 46, 5), Color.Hex("#FF5A5F")), (Circle(97, 46, 2), Color.Hex("#C93A3F"))),
        null, null,
        Hair("Bows", (Mirrored(Poly(20, 50, 32, 56, 20, 62)), Color.Hex("#FF6FA8")), (Mirrored(Poly(44, 50, 32, 56, 44, 62)), Color.Hex("#FF6FA8")),
            (Mirrored(Circle(32, 56, 2.6f)), Color.Hex("#E2477F"))),
        null, null, null,
    };

    /// <summary>
    /// A dome with a flat lower edge at the brim and its top 28 pixels higher, so Crown(44) spans y
    /// from 16 to 44.
    /// </summary>
    private static Shape Crown(float brim) => Within(Ellipse(64, brim + 2, 33, 30), Above(brim));

    /// <summary>
    /// Shared by the male and female lists, which differ only in colours. The strap and the patch
    /// over the eye at EyeL come last, on top of the bandana and its spots.
    /// </summary>
    private static AvatarPart Patch(string name, Color bandana, Color spots) => Hair(name,
        (Crown(44), bandana), (Poly(94, 40, 108, 34, 106, 52), bandana), (Rim(205, 335, 5, 1.8f, 22, 18, 40), spots),
        (Line(38, 46, 90, 64, 2), Ink), (Ellipse(EyeL, EyeY, 7, 6), Ink));

    /// <summary>
    /// Headwear carries its own colours. In Cap and Beanie the box is painted after the crown to
    /// hide its flat edge: Crown(46) ends inside the box from 40 to 50. Headphones brings a dark
    /// head of hair with it.
    /// </summary>
    private static List<AvatarPart> MaleAccessories() => new()
    {
        Hair("Cap", (Crown(46), Color.Hex("#4C6FFF")), (Box(30, 40, 98, 50, 5), Color.Hex("#3B57D6")), (Circle(64, 17, 3), Color.Hex("#3B57D6"))),
        Hair("Beanie", (Crown(44), Color.Hex("#FF5A5F")), (Box(30, 36, 98, 50, 6), Color.Hex("#D94449")), (Circle(64, 13, 7), W)),
        Hair("Fedora", (Ellipse(64, 42, 46, 7), Color.Hex("#6A4530")), (Box(40, 14, 88, 42, 12), Color.Hex("#7A5236")), (Box(40, 32, 88, 39), Color.Hex("#2A2325"))),
        Patch("Eyepatch", Color.Hex("#E2474B"), W),
        Hair("Headphones", (Cap(40), Color.Hex("#2A2325")), (Arc(64, 58, 36, 5, 190, 350), Color.Hex("#5C6378")),
            (Mirrored(Box(25, 50, 36, 74, 5)), Color.Hex("#FF8A3D"))),
    };

    /// <summary>
    /// Sun Hat and this Beanie draw brown hair of their own beneath the hat. Hijab joins a hood and
    /// a shoulder drape, then cuts out one opening for the face; the full-circle arc follows that
    /// opening as a hem.
    /// </summary>
    private static List<AvatarPart> FemaleAccessories()
    {
        Color teal = Color.Hex("#26B3C4"), straw = Color.Hex("#EACB8C"), brown = Color.Hex("#7B4E32");
        return new()
        {
            Hair("Hijab", (Minus(Union(Ellipse(64, 60, 37, 42), Box(22, 72, 106, 124, 24)), Ellipse(64, 67, 24.5f, 27.5f)), teal),
                (Arc(64, 67, 26, 2.5f, 0, 360), Color.Hex("#1E94A3"))),
            Hair("Sun Hat", (Union(Cap(42), Sides(100)), brown), (Ellipse(64, 38, 52, 9), straw), (Box(42, 14, 86, 38, 14), straw),
                (Box(42, 30, 86, 36), Color.Hex("#FF5A5F"))),
            Hair("Beanie", (Sides(104), brown), (Crown(44), Color.Hex("#B36CFF")), (Box(30, 36, 98, 50, 6), Color.Hex("#9455DB")), (Circle(64, 13, 7), W)),
            Hair("Headscarf", (Crown(46), Color.Hex("#FFC94D")), (Rim(200, 340, 6, 2.2f, 24, 20, 40), Color.Hex("#FF8A3D")),
                (Poly(92, 42, 108, 38, 104, 56), Color.Hex("#FFC94D"))),
            Patch("Eyepatch", Color.Hex("#B36CFF"), Color.Hex("#FFC94D")),
        };
    }

    /// <summary>
    /// The lower face from y = 58 down, less two holes: one clears the cheeks and nose, the other,
    /// around (64, 80.5), leaves the mouth visible.
    /// </summary>
    private static Shape BeardShape => Minus(Within(Ellipse(64, 68, 31, 33), Below(58)), Union(Ellipse(64, 61, 23, 15), Ellipse(64, 80.5f, 9.5f, 6)));

    /// <summary>
    /// A moustache is one ellipse joined to its reflection, so the overlap at the middle is not
    /// painted twice. Stubble does rely on two translucent layers: where beard and moustache
    /// overlap, opacity grows from 80/255 or 110/255 to about 0.61.
    /// </summary>
    private static List<AvatarPart> FacialHairs() => new()
    {
        Part("Full Beard", BeardTop, BeardBottom, (BeardShape, W), (Mirrored(Ellipse(57, 76, 7, 3)), W), (Ellipse(64, 92, 6, 3), S)),
        Part("Goatee", BeardTop, BeardBottom, (Ellipse(64, 92, 7, 8), W), (Mirrored(Ellipse(58, 76, 6, 2.6f)), W)),
        Part("Mustache", BeardTop, BeardBottom, (Mirrored(Ellipse(58, 76, 7, 3)), W)),
        Part("Stubble", BeardTop, BeardBottom, (BeardShape, new Color(255, 255, 255, 80)), (Mirrored(Ellipse(57, 76, 7, 3)), new Color(255, 255, 255, 110))),
        Part("Chinstrap", BeardTop, BeardBottom, (Within(Minus(Ellipse(64, 67, 31, 32), Ellipse(64, 64, 26, 29)), Below(62)), W)),
        Part("Handlebar", BeardTop, BeardBottom, (Mirrored(Union(Ellipse(58, 76, 7, 2.8f), Arc(50, 73, 4, 2.4f, 60, 250))), W)),
    };

    private static List<AvatarPart> SunglassesList()
    {
        // The alpha values below 255 keep the lens and shine see-through.
        Color lens = new(43, 47, 69, 235), gold = Color.Hex("#C9A227"), black = Color.Hex("#1F2433"), shine = new(255, 255, 255, 90);
        // Reaches one pixel into the Round lenses, which end at x = 60 and start again at x = 68,
        // so no gap shows.
        var bridge = Line(59, 56, 69, 56, 2);
        // Lenses come first, then frame and bridge, with shine last where there is one. Nerd cuts
        // a smaller box out of a larger one to leave only the rim. Visor is a single box already
        // centred on x = 64, so it needs no Pair.
        return new()
        {
            Part("Round", GlassesTop, GlassesBottom, (Pair(Circle(EyeL, EyeY, 8)), lens), (Pair(Arc(EyeL, EyeY, 8, 1.8f, 0, 360)), gold), (bridge, gold),
                (Pair(Line(EyeL - 3, EyeY - 3, EyeL, EyeY - 5, 1.6f)), shine)),
            Part("Aviator", GlassesTop, GlassesBottom, (Pair(Ellipse(EyeL, EyeY + 1, 9, 7.5f)), new Color(58, 74, 107, 220)),
                (Line(56, 53, 72, 53, 1.6f), gold), (Pair(Ellipse(EyeL - 2, EyeY - 2, 3, 1.5f)), shine)),
            Part("Wayfarer", GlassesTop, GlassesBottom, (Pair(Box(40, 51, 61, 65, 4)), black), (bridge, black), (Pair(Line(43, 54, 48, 54, 1.6f)), shine)),
            Part("Heart", GlassesTop, GlassesBottom, (Pair(Heart(EyeL, EyeY, 8)), new Color(255, 111, 168, 230)), (bridge, Color.Hex("#E2477F"))),
            Part("Nerd", GlassesTop, GlassesBottom, (Pair(Box(43, 52, 60, 65, 3)), new Color(255, 255, 255, 50)),
                (Pair(Minus(Box(40, 49, 62, 68, 5), Box(43, 52, 59, 65, 3))), black), (bridge, black)),
            Part("Visor", GlassesTop, GlassesBottom, (Box(36, 50, 92, 65, 7), new Color(76, 195, 255, 205)), (Line(42, 54, 86, 54, 1.6f), shine)),
        };
    }
}
