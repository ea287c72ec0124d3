/*
 * Sends pixels through PngCodec and back, and loads encoded bytes through NullRenderer, which
 * answers null for what it cannot decode.
 */
using Engine.Rendering;

namespace Engine.Tests;

public class PngCodecTests
{
    [Fact]
    public void EncodedPicturesDecodeToTheSamePixels()
    {
        // Unequal sides would expose swapped dimensions.
        var rgba = new byte[7 * 5 * 4];
        new Random(3).NextBytes(rgba);
        var back = PngCodec.Decode(PngCodec.Encode(7, 5, rgba));
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back.Value.Width, back.Value.Height));
        Assert.Equal(rgba, back.Value.Rgba);
    }

    [Fact]
    public void NullRendererLoadsPngAndRejectsOtherBytes()
    {
        var r = new NullRenderer();
        var png = PngCodec.Encode(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 });
        using var tex = r.LoadTexture(png);
        Assert.NotNull(tex);
        Assert.Equal(new Color(0, 0, 255, 128), tex!.GetPixel(1, 0));
        Assert.Null(r.LoadTexture("not a picture"u8.ToArray()));
        // The signature is intact here, so the failure comes from the missing rest.
        Assert.Null(r.LoadTexture(png[..20]));
    }
}
