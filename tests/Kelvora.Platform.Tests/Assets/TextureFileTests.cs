/*
 * Writes files into a temporary folder and checks which of them Texture.ReadFile accepts. Refusals
 * return null with a one-line problem that starts with the path, and an accepted file comes back
 * as its encoded bytes.
 */
using System.Buffers.Binary;
using Kelvora.Platform.Media;
using Kelvora.Platform.Rendering;
using Kelvora.Testing;

namespace Kelvora.Platform.Tests.Assets;

/// <summary>What the window decodes as a texture file: only a PNG or JPEG up to 4096 pixels a side, read through the file guard.</summary>
public sealed class TextureFileTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each case, so each gets an empty folder of its
    /// own, and Dispose removes it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-textures-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("fifo.png", "is not a regular file: it is a FIFO")]
    [InlineData("huge.png", "is 20000x20000; pictures may be up to 4096 pixels a side")]
    [InlineData("words.png", "is not a PNG or JPEG picture")]
    [InlineData("missing.png", "does not exist")]
    public void A_texture_file_the_window_should_not_decode_is_refused_in_one_line_naming_it(string name, string expected)
    {
        var path = Path.Combine(_folder, name);
        if (name == "fifo.png") SpecialFiles.Fifo(path);
        if (name == "words.png") File.WriteAllText(path, "a wave, in words");
        if (name == "huge.png")
        {
            var png = PngEncoder.Encode(1, 1, [0, 0, 0, 255]);
            // In a PNG the width is at byte 16 and the height at byte 20, both big-endian. The
            // file still holds one pixel and the old checksum, so the refusal has to come from the
            // declared size.
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 20000);
            BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 20000);
            File.WriteAllBytes(path, png);
        }

        Assert.Null(Texture.ReadFile(path, out var problem));
        Assert.Equal($"{path} {expected}", problem);
    }

    [Fact]
    public void A_picture_within_bounds_is_read_with_its_kind()
    {
        var path = Path.Combine(_folder, "wave.png");
        // The width is exactly the 4096 limit, which is still allowed.
        var png = PngEncoder.Encode(4096, 2, new byte[4096 * 2 * 4]);
        File.WriteAllBytes(path, png);

        Assert.Equal(png, Texture.ReadFile(path, out var problem));
        Assert.Null(problem);
        Assert.Equal(".png", Texture.FileTypeOf(png));
    }
}
