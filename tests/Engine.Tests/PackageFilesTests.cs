/*
 * Checks that PackageFiles reads beneath its Root and reports failures as a result with an error
 * text. Before each test the constructor builds a scratch folder, with an assets tree and one file
 * just outside it, and points the static Root there; Dispose puts the former Root back and then
 * removes the folder. Because Root is shared by the whole process, the class belongs to the
 * shared-state collection.
 */
using System.Buffers.Binary;
using Engine.Resources;

namespace Engine.Tests;

[Collection(EngineSharedStateCollection.Name)]
public sealed class PackageFilesTests : IDisposable
{
    private readonly ScratchFolder _dir = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this captures Root before it is
    /// replaced.
    /// </summary>
    private readonly string _previousRoot = PackageFiles.Root;

    public PackageFilesTests()
    {
        var root = Path.Combine(_dir.Path, "assets");
        Directory.CreateDirectory(Path.Combine(root, "en"));
        Directory.CreateDirectory(Path.Combine(root, "img"));
        // WriteAllText adds no byte order mark of its own, so the one written here is the one the
        // reader has to strip.
        File.WriteAllText(Path.Combine(root, "en", "words.txt"), "\uFEFFслово");
        File.WriteAllBytes(Path.Combine(root, "img", "tile.png"), Png(540, 960));
        File.WriteAllText(Path.Combine(root, "img", "fake.png"), "not an image");
        // Really exists one level above Root, so a path that escaped would read it instead of
        // failing as missing.
        File.WriteAllText(Path.Combine(_dir.Path, "outside.txt"), "player data");
        PackageFiles.Root = root;
    }

    public void Dispose()
    {
        PackageFiles.Root = _previousRoot;
        _dir.Dispose();
    }

    /// <summary>A PNG signature and IHDR chunk; the pixel data does not matter to the header reader.</summary>
    private static byte[] Png(int width, int height)
    {
        // 33 bytes are the 8 of the signature, 4 of length, 4 of type, 13 of header data and 4 of
        // checksum, which stays zero here.
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), 13);
        "IHDR"u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), height);
        // Bit depth 8 and colour type 6, which is RGBA.
        b[24] = 8; b[25] = 6;
        return b;
    }

    /// <summary>
    /// "en/../../outside.txt" starts inside the folder and climbs out later, so the check has to
    /// apply to the resolved path. The root itself, an empty path, an absolute path and a NUL
    /// character are refused too.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("en/../../outside.txt")]
    [InlineData("..")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData("/etc/hostname")]
    [InlineData("en/\0words.txt")]
    public void PathsLeavingTheAssetsFolderAreRefused(string path)
    {
        Assert.Null(PackageFiles.Resolve(path));
        var read = PackageFiles.ReadText(path);
        Assert.False(read.Ok);
        Assert.StartsWith("not a package path", read.Error);
        Assert.False(PackageFiles.Exists(path));
    }

    [Fact]
    public void TextIsReadWithoutItsByteOrderMarkAndMissingFilesAreErrors()
    {
        // A ".." that stays within the assets folder is allowed.
        Assert.Equal("слово", PackageFiles.ReadText("en/../en/words.txt").Value);
        var missing = PackageFiles.ReadText("de/words.txt");
        Assert.False(missing.Ok);
        Assert.Equal("missing package file: de/words.txt", missing.Error);
        Assert.False(PackageFiles.ReadBytes("en").Ok); // a folder is not a file
    }

    [Fact]
    public void ImagesCarryTheirSizeFromTheHeader()
    {
        var image = PackageFiles.ReadImage("img/tile.png");
        Assert.True(image.Ok, image.Error);
        Assert.Equal((540, 960), (image.Value!.Width, image.Value.Height));
        Assert.Equal(Png(540, 960), image.Value.Bytes);

        Assert.Equal("not a PNG image: img/fake.png", PackageFiles.ReadImage("img/fake.png").Error);
        Assert.StartsWith("missing package file", PackageFiles.ReadImage("img/none.png").Error);
        Assert.StartsWith("not a package path", PackageFiles.ReadImage("../outside.txt").Error);
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(-1, 10)]
    public void AHeaderWithAnImpossibleSizeIsNotAnImage(int width, int height)
    {
        Assert.False(PngHeader.TryReadSize(Png(width, height), out _, out _));
        // Twenty bytes end just where the height begins, so a cut header must be refused before it
        // is read.
        Assert.False(PngHeader.TryReadSize(Png(4, 4).AsSpan(0, 20), out _, out _));
    }
}
