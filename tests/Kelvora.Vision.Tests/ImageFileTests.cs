/*
 * Checks that PictureHeader finds a picture's size from its bytes and that ImageFile.Read refuses
 * unfit files with a one-line error. Good files come from OpenCV's encoders and from ImageMagick's
 * convert program, which must be installed. Bad ones are mostly small valid pictures whose
 * declared size is overwritten by Claim or ClaimTiffWidth, so a refusal must come from the header
 * and not from the amount of data. Each test writes its files into a temporary folder of its own.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Kelvora.Platform;
using Kelvora.Testing;
using OpenCvSharp;

namespace Kelvora.Vision.Tests;

/// <summary>
/// Picture files as other programs write them (OpenCV's encoders, ImageMagick): the size their
/// header declares is read without decoding, and a file claiming more than may be decoded, or that
/// is not a picture at all, is refused in one line before any decoder runs.
/// </summary>
public sealed class ImageFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases never share files, and
    /// Dispose clears the folder after a failed case too.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-images-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// This method hides the Path class inside the test class, hence the full System.IO.Path name.
    /// </summary>
    private string Path(string name) => System.IO.Path.Combine(_folder, name);

    /// <summary>A small noisy picture, so encoders write real data.</summary>
    private static Mat Picture(int width, int height)
    {
        // Mat takes rows before columns, so height comes first. The caller disposes the picture.
        var picture = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randu(picture, Scalar.All(0), Scalar.All(255));
        return picture;
    }

    [Theory]
    [InlineData(".png", PictureHeader.Png)]
    [InlineData(".jpg", PictureHeader.Jpeg)]
    [InlineData(".bmp", PictureHeader.Bmp)]
    [InlineData(".tiff", PictureHeader.Tiff)]
    [InlineData(".webp", PictureHeader.WebP)]
    public void The_header_of_a_picture_from_opencv_gives_the_size_it_decodes_to(string extension, string kind)
    {
        // The sides differ so that a reader that swaps width and height fails.
        using var picture = Picture(317, 211);
        var bytes = picture.ToBytes(extension);

        Assert.Equal(new PictureSize(kind, 317, 211), PictureHeader.Read(bytes));
        File.WriteAllBytes(Path("page" + extension), bytes);
        using var read = ImageFile.Read(Path("page" + extension), out var error);
        Assert.Null(error);
        Assert.Equal((317, 211), (read!.Width, read.Height));
    }

    [Theory]
    [InlineData("progressive.jpg", "-interlace", "JPEG", "-set", "comment", "a comment segment before the frame")]
    [InlineData("deep.png", "-depth", "16")]
    [InlineData("old.bmp", "-define", "bmp:format=bmp2")]
    [InlineData("lossless.webp", "-define", "webp:lossless=true")]
    [InlineData("big-endian.tiff", "-endian", "MSB")]
    public void The_header_of_a_picture_from_imagemagick_gives_its_size(string name, params string[] options)
    {
        // The source is written and closed first because convert runs as a separate process and
        // reads it from disk. It picks the output format from the extension of the last argument.
        using (var picture = Picture(133, 97)) picture.SaveImage(Path("source.png"));
        using (var convert = Process.Start("convert", [Path("source.png"), .. options, Path(name)])!)
        {
            convert.WaitForExit();
            Assert.Equal(0, convert.ExitCode);
        }

        var size = PictureHeader.Read(File.ReadAllBytes(Path(name)));

        // The header gives its sizes as long, so a declared size beyond the int range can still be
        // held and compared with the limits.
        Assert.Equal((133L, 97L), (size!.Value.Width, size.Value.Height));
        using var read = ImageFile.Read(Path(name), out var error);
        Assert.Equal((133, 97), (read!.Width, read.Height));
    }

    /// <summary>Files a decoder would take a long time or gigabytes over, and files that are no picture: each refused before decoding.</summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "huge.png", "huge.png is too large a picture (20000x20000 pixels; at most 16384 a side and 100 megapixels are read)" },
        { "huge.jpg", "huge.jpg is too large a picture (60000x60000 pixels" },
        { "huge.bmp", "huge.bmp is too large a picture (20000x20000 pixels" },
        { "huge.tiff", "huge.tiff is too large a picture (100000x30 pixels" },
        { "huge.webp", "huge.webp is too large a picture (16000x16000 pixels" },
        { "empty.png", "empty.png is empty" },
        { "nothing.png", "nothing.png is not an image OpenCV can read (its header declares 0x0 pixels)" },
        { "words.png", "words.png is not an image of a kind read here (PNG, JPEG, BMP, TIFF or WebP)" },
        { "portable.ppm", "portable.ppm is not an image of a kind read here (PNG, JPEG, BMP, TIFF or WebP)" },
        { "fifo.png", "fifo.png is not a regular file: it is a FIFO" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_too_large_to_decode_or_no_picture_at_all_is_refused_before_decoding(string name, string expected)
    {
        using var picture = Picture(40, 30);
        switch (name)
        {
            // A PNG has an 8-byte signature, then the first chunk's length and type in 4 bytes
            // each, which puts the width at 16 and the height at 20. The chunk's checksum is not
            // made again, so the size must be judged without relying on it.
            case "huge.png": File.WriteAllBytes(Path(name), Claim(picture.ToBytes(".png"), 16, 20000, 20, 20000, bigEndian: true, bytes: 4)); break;
            case "huge.jpg":
                var jpeg = picture.ToBytes(".jpg");
                var frame = FindFrame(jpeg);
                // After the 2-byte marker come a 2-byte length and a 1-byte precision, so the
                // height is at 5 and the width, stored second, at 7. Both are 16-bit, which 60000
                // still fits.
                File.WriteAllBytes(Path(name), Claim(jpeg, frame + 7, 60000, frame + 5, 60000, bigEndian: true, bytes: 2));
                break;
            // The BMP size follows a 14-byte file header and the 4-byte length of the info header,
            // in little-endian order.
            case "huge.bmp": File.WriteAllBytes(Path(name), Claim(picture.ToBytes(".bmp"), 18, 20000, 22, 20000, bigEndian: false, bytes: 4)); break;
            // 100000 by 30 is just 3 megapixels, so this case is refused for its side alone.
            case "huge.tiff": File.WriteAllBytes(Path(name), ClaimTiffWidth(picture.ToBytes(".tiff"), 100000)); break;
            case "huge.webp":
                // An extended WebP's canvas: width and height less one, in three bytes each.
                var webp = picture.ToBytes(".webp");
                // The bytes 7F 3E 00 are 15999, so the canvas is 16000 a side: within the limit of
                // 16384, but 256 megapixels in all. The first 12 bytes of the encoded file are its
                // own RIFF header, which the new one replaces.
                byte[] extended = [.. "RIFF"u8, 0, 0, 0, 0, .. "WEBPVP8X"u8, 10, 0, 0, 0, 0, 0, 0, 0, 0x7F, 0x3E, 0, 0x7F, 0x3E, 0, .. webp[12..]];
                File.WriteAllBytes(Path(name), extended);
                break;
            case "empty.png": File.WriteAllBytes(Path(name), []); break;
            case "nothing.png": File.WriteAllBytes(Path(name), Claim(picture.ToBytes(".png"), 16, 0, 20, 0, bigEndian: true, bytes: 4)); break;
            case "words.png": File.WriteAllText(Path(name), "a page, in words"); break;
            // This is an intact picture that OpenCV itself wrote; it is refused for its kind, not
            // for damage.
            case "portable.ppm": File.WriteAllBytes(Path(name), picture.ToBytes(".ppm")); break;
            // Opening a FIFO that has no writer blocks, so the kind of file has to be found out
            // before it is opened for reading.
            case "fifo.png": SpecialFiles.Fifo(Path(name)); break;
        }

        var read = ImageFile.Read(Path(name), out var error);

        Assert.Null(read);
        // The message must open with the full path as it was given, while the expected texts start
        // at the file name.
        Assert.Equal($"{Path(name)}", error![..Path(name).Length]);
        Assert.Contains(expected, error);
        Assert.DoesNotContain('\n', error);
    }

    /// <summary>The picture's bytes with its declared width and height replaced.</summary>
    private static byte[] Claim(byte[] file, int widthAt, int width, int heightAt, int height, bool bigEndian, int bytes)
    {
        // Writes into the array it was given, so Claim returns the same array, changed. The span's
        // length equals the field's width, and a write past the end of the file throws.
        void Put(int at, int value)
        {
            var span = file.AsSpan(at, bytes);
            if (bytes == 2 && bigEndian) BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)value);
            else if (bigEndian) BinaryPrimitives.WriteInt32BigEndian(span, value);
            else BinaryPrimitives.WriteInt32LittleEndian(span, value);
        }
        Put(widthAt, width);
        Put(heightAt, height);
        return file;
    }

    /// <summary>Where a JPEG's start-of-frame marker lies.</summary>
    private static int FindFrame(byte[] jpeg)
    {
        // Starts after the 2-byte start-of-image marker. C0, C1 and C2 are the baseline, extended
        // and progressive frames.
        for (var i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC1 or 0xC2) return i;
        throw new InvalidDataException("no start of frame");
    }

    /// <summary>A little-endian TIFF whose first directory's width tag is set to <paramref name="width"/> as a LONG.</summary>
    private static byte[] ClaimTiffWidth(byte[] tiff, int width)
    {
        // The offsets below hold for a little-endian file, which starts with "II".
        Assert.True(tiff[0] == 'I');
        var directory = BinaryPrimitives.ReadInt32LittleEndian(tiff.AsSpan(4));
        var count = BinaryPrimitives.ReadUInt16LittleEndian(tiff.AsSpan(directory));
        for (var e = 0; e < count; e++)
        {
            // A directory is a 2-byte count followed by 12-byte entries: tag at 0, type at 2,
            // value count at 4, value at 8. The third entry of a directory at 8 thus starts at 8 +
            // 2 + 24 = 34.
            var entry = directory + 2 + e * 12;
            if (BinaryPrimitives.ReadUInt16LittleEndian(tiff.AsSpan(entry)) != 256) continue;
            // Tag 256 is the image width. Its type is set to LONG, 4, because 100000 does not fit
            // a 16-bit SHORT.
            BinaryPrimitives.WriteUInt16LittleEndian(tiff.AsSpan(entry + 2), 4);
            BinaryPrimitives.WriteInt32LittleEndian(tiff.AsSpan(entry + 8), width);
        }
        return tiff;
    }
}
