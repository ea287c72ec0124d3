/*
 * Builds the clothing, shirt graphics, mouths, eyes and eyebrows that Build puts into the avatar
 * art. Each list method combines signed-distance shapes and hands them with colours to Part, which
 * paints them in the order given, so a later shape covers an earlier one. Coordinates are canvas
 * pixels with y growing downwards, and the face is symmetric about x = 64. PhotoRobot writes an
 * entry's list position plus one into its ids, so inserting or reordering entries changes which
 * picture a number selects.
 */
using Engine.Rendering;
using static Game.MetaGame.Avatars.PartPainter;

namespace Game.MetaGame.Avatars;

public static partial class DefaultAvatarArt
{
    /// <summary>
    /// The box runs down to y = 170, past the canvas edge at 128, so its rounded lower corners fall
    /// outside the picture and only the shoulders look round.
    /// </summary>
    private static Shape Torso => Box(18, 98, 110, 170, 32);

    /// <summary>
    /// Two circles form the lobes and a triangle forms the point. With r = 8 at (64, 116) the lobes
    /// have radius 4.4 around (60, 114.4) and (68, 114.4), and the tip lies at y = 124. The total
    /// width is 2.1 r, slightly more than a circle of radius r.
    /// </summary>
    private static Shape Heart(float cx, float cy, float r) =>
        Union(Circle(cx - r * 0.5f, cy - r * 0.2f, r * 0.55f), Circle(cx + r * 0.5f, cy - r * 0.2f, r * 0.55f),
            Poly(cx - r * 0.98f, cy + r * 0.05f, cx + r * 0.98f, cy + r * 0.05f, cx, cy + r));

    /// <summary>
    /// Walks ten corners around the centre, alternating between the outer and inner radius, and
    /// joins them into one polygon.
    /// </summary>
    private static Shape Star(float cx, float cy, float outer, float inner)
    {
        var xy = new float[20];
        for (int i = 0; i < 10; i++)
        {
            // Starting at -90 degrees puts the first tip straight up, because y grows downwards;
            // each step turns 36 degrees. Star(64, 116, 9, 4) begins at (64, 107) and goes on to
            // about (66.4, 112.8).
            float r = i % 2 == 0 ? outer : inner, a = -MathF.PI / 2 + i * MathF.PI / 5;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return Poly(xy);
    }

    private static List<AvatarPart> Clothing()
    {
        // The neck hole is centred on the torso's top edge, so only its lower half cuts cloth: the
        // crew neck reaches y = 104, the V below reaches y = 114.
        var crew = Minus(Torso, Ellipse(64, 98, 11, 6));
        var vee = Minus(Torso, Poly(51, 95, 77, 95, 64, 114));
        Color navy = Color.Hex("#2F3B63"), navyDark = Color.Hex("#232D4E"), charcoal = Color.Hex("#3E4250"), charcoalDark = Color.Hex("#30333F");
        var lapels = Mirrored(Poly(49, 97, 60, 114, 55, 128, 45, 110));
        // Angles from 0 to 180 trace the lower half of a circle, which makes the neckline bands;
        // Within(..., Torso) trims whatever would stick out above the shoulders. The blazers start
        // from the whole Torso and paint the shirt or sweater over it as a V, then the lapels over
        // the V's edges. The sweater's collar is clipped to that same V, so it cannot spill onto
        // the jacket.
        return new()
        {
            Part("Crew Neck", ClothTop, 128, (crew, W), (Within(Arc(64, 98, 12.5f, 3, 0, 180), Torso), S)),
            Part("V-Neck", ClothTop, 128, (vee, W), (Mirrored(Line(51, 96, 64, 114, 2.4f)), S)),
            Part("Hoodie", ClothTop, 128, (crew, W), (Within(Arc(64, 96, 15, 7, 0, 180), Torso), S),
                (Line(58, 104, 57, 118, 2), D), (Line(70, 104, 71, 118, 2), D), (Box(44, 116, 84, 132, 6), S)),
            Part("Collar Shirt", ClothTop, 128, (vee, W), (Mirrored(Poly(50, 95, 64, 106, 56, 112)), S),
                (Circle(64, 117, 1.6f), D), (Circle(64, 124, 1.6f), D)),
            Part("Sweater", ClothTop, 128, (crew, W), (Within(Box(0, 108, 128, 112), crew), S), (Within(Box(0, 118, 128, 122), crew), S),
                (Within(Arc(64, 98, 12.5f, 4, 0, 180), Torso), S)),
            Part("Overall", ClothTop, 128, (crew, S), (Box(44, 108, 84, 140, 6), W), (Mirrored(Line(47, 99, 48, 110, 5)), W),
                (Circle(50, 112, 1.8f), D), (Circle(78, 112, 1.8f), D), (Box(56, 116, 72, 124, 3), S)),
            Part("Graphic Shirt", ClothTop, 128, (crew, W), (Within(Arc(64, 98, 12.5f, 2.5f, 0, 180), Torso), S)),
            Part("Blazer Shirt", ClothTop, 128, (Torso, navy), (Poly(50, 95, 78, 95, 64, 128), W), (lapels, navyDark),
                (Poly(61.5f, 104, 66.5f, 104, 69, 124, 64, 130, 59, 124), Color.Hex("#E2474B")), (Box(61, 100, 67, 105, 1.5f), Color.Hex("#C93A3F"))),
            Part("Blazer Sweater", ClothTop, 128, (Torso, charcoal), (Poly(49, 95, 79, 95, 64, 128), Color.Hex("#E8B04A")),
                (Within(Arc(64, 98, 12, 4, 0, 180), Poly(49, 95, 79, 95, 64, 128)), Color.Hex("#D09A38")), (lapels, charcoalDark)),
        };
    }

    /// <summary>
    /// Fill visits only the part's own rows, here 100 to 125, so whatever a graphic has outside
    /// them is cut off.
    /// </summary>
    private static List<AvatarPart> Graphics()
    {
        // Common centre of the graphics. Bolt is the exception: its points are written out as
        // absolute coordinates and do not follow a change here.
        const float x = 64, y = 116;
        return new()
        {
            Part("Heart", GraphicTop, GraphicBottom, (Heart(x, y, 8), Color.Hex("#FF5A5F"))),
            Part("Star", GraphicTop, GraphicBottom, (Star(x, y, 9, 4), Color.Hex("#FFC531"))),
            Part("Bolt", GraphicTop, GraphicBottom, (Poly(66, 105, 57, 118, 63, 118, 61, 128, 71, 113, 65, 113), Color.Hex("#FFC94D"))),
            Part("Target", GraphicTop, GraphicBottom, (Circle(x, y, 8), Color.Hex("#FF5A5F")), (Circle(x, y, 5.5f), W), (Circle(x, y, 3), Color.Hex("#FF5A5F"))),
            Part("Diamond", GraphicTop, GraphicBottom, (Poly(x, y - 9, x + 7, y, x, y + 9, x - 7, y), Color.Hex("#5FD3F3")),
                (Poly(x, y - 9, x + 7, y, x, y), Color.Hex("#9BE6FA"))),
            Part("Smile", GraphicTop, GraphicBottom, (Circle(x, y, 8.5f), Color.Hex("#FFC94D")), (Circle(x - 3, y - 2, 1.3f), Ink),
                (Circle(x + 3, y - 2, 1.3f), Ink), (Arc(x, y, 4.5f, 1.6f, 30, 150), Ink)),
            Part("Leaf", GraphicTop, GraphicBottom, (Within(Circle(x - 5, y + 5, 12), Circle(x + 5, y - 5, 12)), Color.Hex("#3CC68A")),
                (Line(x - 6, y + 6, x + 5, y - 5, 1.4f), Color.Hex("#2A9E6B"))),
        };
    }

    private static List<AvatarPart> Mouths()
    {
        // Full outlines, used twice or more below: cut flat at the top with Below they give the
        // mouth, and they also clip the teeth and tongue so that these stay inside the lips when a
        // size changes.
        var grin = Circle(64, 76, 10);
        var big = Ellipse(64, 78, 9.5f, 8);
        var laugh = Ellipse(64, 78, 11, 10);
        // An arc from 30 to 150 degrees curves through 90, which is down, and so smiles: the one
        // around (64, 73) with radius 8 has its ends at y = 77 and its lowest point at y = 81. In
        // the Tongue entry the smile is painted last to cover the tongue's upper edge.
        return new()
        {
            Part("Smile", MouthTop, MouthBottom, (Arc(64, 73, 8, 2.8f, 30, 150), Mouth)),
            Part("Grin", MouthTop, MouthBottom, (Within(grin, Below(77)), Mouth), (Within(Box(50, 77, 78, 81), grin), Tooth)),
            Part("Open", MouthTop, MouthBottom, (Ellipse(64, 81, 5, 6), Mouth), (Within(Ellipse(64, 86, 4, 3), Ellipse(64, 81, 5, 6)), Tongue)),
            Part("Flat", MouthTop, MouthBottom, (Line(57, 81, 71, 81, 2.8f), Mouth)),
            Part("Tongue", MouthTop, MouthBottom, (Within(Ellipse(67, 84, 3.6f, 4.5f), Below(80)), Tongue), (Arc(64, 73, 8, 2.8f, 30, 150), Mouth)),
            Part("Smirk", MouthTop, MouthBottom, (Arc(67, 72, 9, 2.8f, 50, 120), Mouth), (Line(56, 80, 61, 81, 2.6f), Mouth)),
            Part("Laugh", MouthTop, MouthBottom, (Within(laugh, Below(78)), Mouth), (Within(Box(50, 78, 78, 81.5f), laugh), Tooth),
                (Within(Ellipse(64, 88, 6, 3.5f), Within(laugh, Below(78))), Tongue)),
            Part("Small Smile", MouthTop, MouthBottom, (Arc(64, 76, 5, 2.5f, 35, 145), Mouth)),
            Part("Big Smile", MouthTop, MouthBottom, (Within(big, Below(78)), Mouth), (Within(Box(50, 78, 78, 81), big), Tooth),
                (Within(Ellipse(64, 85.5f, 4.5f, 2.2f), Within(big, Below(78))), Tongue)),
            Part("Surprised", MouthTop, MouthBottom, (Circle(64, 82, 3.4f), Mouth)),
            Part("Lips", MouthTop, MouthBottom, (Ellipse(64, 81, 6.5f, 3.2f), Lip), (Line(59, 81, 69, 81, 1), Mouth)),
        };
    }

    /// <summary>
    /// Takes the shape for the smaller-x side and adds its reflection, x becoming 128 - x, so EyeL
    /// = 52 lands on EyeR = 76. Offsets are reflected too: the spark at 53.2 reappears at 74.8, on
    /// the nose side of both eyes.
    /// </summary>
    private static Shape Pair(Shape left) => Mirrored(left);

    private static List<AvatarPart> EyesList()
    {
        Color white = new(255, 255, 255), brown = Color.Hex("#6B4A2F"), blue = Color.Hex("#3D6BD8"), red = Color.Hex("#E2474B");
        var dot = Circle(EyeL, EyeY, 3.4f);
        var spark = Circle(EyeL + 1.2f, EyeY - 1.2f, 1.1f);
        var happy = Arc(EyeL, EyeY + 2, 5, 2.6f, 200, 340);
        var ball = Ellipse(EyeL, EyeY, 6, 5.5f);
        // Pair is left out where the two eyes must differ. Wink has a dot on one side and an arc
        // on the other, and Side Look places both pupils by hand at +2.4 so they look the same
        // way; mirroring 54.4 would give 73.6 and a squint. Whites come before pupils and
        // highlights after them.
        return new()
        {
            Part("Dots", EyesTop, EyesBottom, (Pair(dot), Ink), (Pair(spark), white)),
            Part("Happy", EyesTop, EyesBottom, (Pair(happy), Ink)),
            Part("Wide", EyesTop, EyesBottom, (Pair(ball), white), (Pair(Circle(EyeL, EyeY + 0.5f, 3.4f)), brown),
                (Pair(Circle(EyeL, EyeY + 0.5f, 1.8f)), Ink), (Pair(spark), white)),
            Part("Wink", EyesTop, EyesBottom, (dot, Ink), (spark, white), (Arc(EyeR, EyeY + 2, 5, 2.6f, 200, 340), Ink)),
            Part("Sleepy", EyesTop, EyesBottom, (Pair(Within(Ellipse(EyeL, EyeY, 5, 4), Below(EyeY))), Ink), (Pair(Line(EyeL - 6, EyeY, EyeL + 6, EyeY, 2)), Ink)),
            Part("Hearts", EyesTop, EyesBottom, (Pair(Heart(EyeL, EyeY, 5.5f)), red)),
            Part("Sparkle", EyesTop, EyesBottom, (Pair(Ellipse(EyeL, EyeY, 6, 6.5f)), white), (Pair(Circle(EyeL, EyeY + 0.5f, 4.2f)), blue),
                (Pair(Circle(EyeL, EyeY + 0.5f, 2.2f)), Ink), (Pair(Circle(EyeL + 1.6f, EyeY - 1.6f, 1.4f)), white), (Pair(Circle(EyeL - 1.5f, EyeY + 2, 0.8f)), white)),
            Part("Side Look", EyesTop, EyesBottom, (Pair(ball), white), (Circle(EyeL + 2.4f, EyeY + 0.5f, 3), Ink), (Circle(EyeR + 2.4f, EyeY + 0.5f, 3), Ink)),
            Part("Lashes", EyesTop, EyesBottom, (Pair(dot), Ink), (Pair(spark), white), (Pair(Line(EyeL - 3, EyeY - 3, EyeL - 6, EyeY - 6, 1.4f)), Ink),
                (Pair(Line(EyeL + 3, EyeY - 3, EyeL + 5, EyeY - 6.5f, 1.4f)), Ink)),
        };
    }

    /// <summary>
    /// Lines run from the outer end to the end near the nose, and a smaller y is higher. Angry
    /// therefore drops from 43.5 to 48 towards the nose, while Sad rises from 48 to 43.5.
    /// </summary>
    private static List<AvatarPart> Eyebrows() => new()
    {
        Part("Natural", BrowTop, BrowBottom, (Pair(Line(46, 47, 57, 45.5f, 3)), Brow)),
        Part("Raised", BrowTop, BrowBottom, (Pair(Arc(51.5f, 51, 7, 3, 215, 325)), Brow)),
        Part("Angry", BrowTop, BrowBottom, (Pair(Line(46, 43.5f, 58, 48, 3.2f)), Brow)),
        Part("Sad", BrowTop, BrowBottom, (Pair(Line(46, 48, 58, 43.5f, 3)), Brow)),
        Part("Thick", BrowTop, BrowBottom, (Pair(Line(45, 46, 58, 45.5f, 5)), Brow)),
        Part("Thin", BrowTop, BrowBottom, (Pair(Line(47, 46.5f, 57, 45.5f, 1.8f)), Brow)),
    };
}
