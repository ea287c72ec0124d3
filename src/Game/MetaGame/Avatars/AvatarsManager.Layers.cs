using Engine.Rendering;

namespace Game.MetaGame.Avatars;

public sealed partial class AvatarsManager
{
    /// <summary>One layer of a picture: the part, its offset up from the bottom edge, the tint when it has one.</summary>
    public readonly record struct Layer(AvatarPart Part, int Shift, Color? Tint);

    /// <summary>
    /// The layers of an id's zero-based values, bottom first: body, nose, clothing, its graphic, mouth, eyes,
    /// eyebrows, hair or head accessory, facial hair, sunglasses. Throws for a part outside its table.
    /// </summary>
    public List<Layer> Layers(int[] v)
    {
        var a = Art;
        var layers = new List<Layer>(11)
        {
            new(Need(a.Body), 0, At(a.SkinColors, v[0])),
            new(Need(a.Nose), a.NoseShift, null),
        };
        var clothing = At(a.Clothing, v[1]);
        bool blazer = clothing.Name.StartsWith("Blazer", StringComparison.Ordinal);
        layers.Add(new(clothing, a.ClosingShift, blazer ? null : At(a.ClothesColors, v[2])));
        if (clothing.Name == "Graphic Shirt") layers.Add(new(At(a.ClothingGraphics, v[3]), a.ClosingGraphicsShift, null));
        layers.Add(new(At(a.Mouth, v[4]), a.MouthShift, null));
        layers.Add(new(At(a.Eyes, v[5]), a.EyesShift, null));
        layers.Add(new(At(a.Eyebrows, v[6]), a.EyebrowShift, null));

        bool male = v[7] == 1;
        string? accessory = null;
        if (v[8] == 0)
        {
            var part = At(male ? a.MaleAccessories : a.FemaleAccessories, v[9]);
            accessory = part.Name;
            layers.Add(new(part, a.LongHairsShift, null));
        }
        else
        {
            var hairs = male ? a.ShortHairs : a.LongHairs;
            var extras = male ? a.ShortHairAccessories : a.LongHairAccessories;
            var hair = At(hairs, v[9]);
            bool natural = !male && hair.Name == "Garland";
            layers.Add(new(hair, a.LongHairsShift, natural ? null : At(a.HairsColors, v[10])));
            if (v[9] < extras.Count && extras[v[9]] is { } extra) layers.Add(new(extra, a.LongHairsShift, null));
        }
        if (male && v[11] == 0) layers.Add(new(At(a.FacialHairs, v[12]), a.FacialHairsShift, At(a.HairsColors, v[13])));
        if (v[14] == 0 && accessory != "Eyepatch") layers.Add(new(At(a.Sunglasses, v[15]), a.SunglassesShift, null));
        _ = CircleColor(v);
        return layers;
    }

    private Color CircleColor(int[] v) => At(Art.CircleColors, v[16]);

    private static T At<T>(List<T> list, int index) =>
        (uint)index < (uint)list.Count ? list[index] : throw new ArgumentOutOfRangeException(nameof(index), index, "part outside its table");

    private static AvatarPart Need(AvatarPart? part) => part ?? throw new InvalidOperationException("a part picture is missing");

    /// <summary>Composes the picture: every layer blended over the last ("over", straight alpha), then the circle behind.</summary>
    private ITexture Build(int[] v)
    {
        var layers = Layers(v);
        var circle = Need(Art.Circle);
        if (circle.Width != Size || circle.Height != Size) throw new InvalidOperationException("Mask only works with two equal sized images");
        Array.Clear(_canvas);
        foreach (var layer in layers) Blend(_canvas, layer);
        PutBehind(_canvas, circle, CircleColor(v));
        Builds++;
        var texture = CreateTexture(Size, Size);
        var bytes = new byte[Size * Size * 4];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)(Math.Clamp(_canvas[i], 0f, 1f) * 255f + 0.5f);
        if (texture is MemoryTexture memory) memory.SetPixels(bytes);
        else
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                texture.SetPixel(x, y, new Color(bytes[i], bytes[i + 1], bytes[i + 2], bytes[i + 3]));
            }
        texture.Apply();
        return texture;
    }

    /// <summary>
    /// Blends a layer centred horizontally and raised by its shift. With a = top alpha (after the tint) and b the
    /// canvas's, the alpha is a + (1 − a)·b and the colour the alpha-weighted mix; a pixel left almost clear
    /// becomes clear white. Pixels that fall outside the canvas are dropped.
    /// </summary>
    internal static void Blend(float[] canvas, Layer layer)
    {
        var p = layer.Part;
        float tr = 1, tg = 1, tb = 1, ta = 1;
        if (layer.Tint is { } t) (tr, tg, tb, ta) = (t.R / 255f, t.G / 255f, t.B / 255f, t.A / 255f);
        int x0 = (Size - p.Width) / 2;
        // Part rows run from the top; the shift counts up from the canvas's bottom edge.
        int y0 = Size - layer.Shift - p.Height;
        var src = p.Pixels;
        for (int row = 0; row < p.Height; row++)
        {
            int cy = y0 + row;
            if ((uint)cy >= Size) continue;
            for (int col = 0; col < p.Width; col++)
            {
                int cx = x0 + col;
                if ((uint)cx >= Size) continue;
                int s = (row * p.Width + col) * 4;
                float a = src[s + 3] * ta;
                int d = (cy * Size + cx) * 4;
                float b = canvas[d + 3];
                if (a <= 0 && b >= 0.01f) continue;
                float k = 1 - a, outA = a + k * b;
                if (outA < 0.01f)
                {
                    canvas[d] = canvas[d + 1] = canvas[d + 2] = 1;
                    canvas[d + 3] = 0;
                    continue;
                }
                float kb = k * b;
                canvas[d] = (src[s] * tr * a + canvas[d] * kb) / outA;
                canvas[d + 1] = (src[s + 1] * tg * a + canvas[d + 1] * kb) / outA;
                canvas[d + 2] = (src[s + 2] * tb * a + canvas[d + 2] * kb) / outA;
                canvas[d + 3] = outA;
            }
        }
    }

    /// <summary>
    /// Puts the circle, recoloured, behind the canvas. In the bottom rows (the mask fraction of the height) the
    /// result takes the circle's alpha, so the shoulders are cut to its shape; above, hair may reach past it.
    /// </summary>
    internal static void PutBehind(float[] canvas, AvatarPart circle, Color color)
    {
        float cr = color.R / 255f, cg = color.G / 255f, cb = color.B / 255f;
        int limit = (int)(Size * MaskPercent);
        var m = circle.Pixels;
        for (int cy = 0; cy < Size; cy++)
        {
            bool cut = Size - 1 - cy < limit;
            for (int cx = 0; cx < Size; cx++)
            {
                int d = (cy * Size + cx) * 4;
                float f = canvas[d + 3], g = m[d + 3], k = 1 - f, outA = f + k * g;
                if (outA < 0.01f)
                {
                    canvas[d] = canvas[d + 1] = canvas[d + 2] = 1;
                    canvas[d + 3] = 0;
                    continue;
                }
                float kg = k * g;
                canvas[d] = (canvas[d] * f + cr * kg) / outA;
                canvas[d + 1] = (canvas[d + 1] * f + cg * kg) / outA;
                canvas[d + 2] = (canvas[d + 2] * f + cb * kg) / outA;
                canvas[d + 3] = cut ? g : outA;
            }
        }
    }
}
