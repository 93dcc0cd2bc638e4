using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Kelvora.Files;

namespace Kelvora.Platform.Audio;

/// <summary>A sound file that is not a 16-bit PCM WAV file we can read; the message says why.</summary>
public sealed class WavFormatException(string message) : Exception(message);

/// <summary>
/// Reads 16-bit PCM RIFF WAVE files, mono or stereo at any rate: the files the app writes and
/// those of ordinary tools, which may carry extra chunks (LIST, fact) before or after the samples.
/// </summary>
public static class WavReader
{
    /// <summary>Largest file read: about 25 minutes of 44.1 kHz stereo, far beyond any message.</summary>
    public const long MaxBytes = 256L << 20;

    public static AudioClip Read(string path)
    {
        byte[] bytes;
        try
        {
            // Only a regular file: a FIFO would block the read for ever and a device never ends.
            bytes = RegularFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new WavFormatException($"{path}: cannot be read: {e.Message}");
        }
        try
        {
            return Decode(bytes, Path.GetFileNameWithoutExtension(path));
        }
        catch (WavFormatException e)
        {
            throw new WavFormatException($"{path}: {e.Message}");
        }
    }

    public static AudioClip Decode(ReadOnlySpan<byte> bytes, string name)
    {
        var (channels, rate, start, length) = Layout(bytes);
        return ToClip(bytes.Slice(start, length), channels, rate, name);
    }

    /// <summary>Why the bytes are not a WAV file this reader plays, or null when they are; nothing is decoded.</summary>
    public static string? Problem(ReadOnlySpan<byte> bytes)
    {
        try
        {
            Layout(bytes);
            return null;
        }
        catch (WavFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>The format and where the samples lie, from the file's chunks.</summary>
    private static (int Channels, int Rate, int Start, int Length) Layout(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0) throw new WavFormatException("the file is empty");
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
            throw new WavFormatException("not a RIFF WAVE file");

        int channels = 0, rate = 0;
        var haveFormat = false;
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            var body = at + 8;
            if (size > (uint)(bytes.Length - body))
                throw new WavFormatException($"the file is cut short: the '{Encoding.ASCII.GetString(bytes.Slice(at, 4))}' chunk declares {size} bytes, {bytes.Length - body} are present");
            var chunk = bytes.Slice(body, (int)size);
            if (Tag(bytes, at, "fmt "))
            {
                (channels, rate) = ReadFormat(chunk);
                haveFormat = true;
            }
            else if (Tag(bytes, at, "data"))
            {
                if (!haveFormat) throw new WavFormatException("the samples come before the format chunk");
                return (channels, rate, body, chunk.Length);
            }
            at = body + (int)size + (int)(size & 1); // chunks are padded to even sizes
        }
        throw new WavFormatException(haveFormat ? "the file is cut short: it has no data chunk" : "the file has no format chunk");
    }

    private static (int Channels, int Rate) ReadFormat(ReadOnlySpan<byte> fmt)
    {
        if (fmt.Length < 16) throw new WavFormatException("the format chunk is too short");
        var format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (format != 1 || bits != 16) throw new WavFormatException($"only 16-bit PCM is read; this file holds format {format} with {bits} bits a sample");
        if (channels is not (1 or 2)) throw new WavFormatException($"only mono and stereo files are read; this file has {channels} channels");
        if (rate is 0 or > int.MaxValue) throw new WavFormatException($"the sample rate {rate} is not valid");
        return (channels, (int)rate);
    }

    private static AudioClip ToClip(ReadOnlySpan<byte> data, int channels, int rate, string name)
    {
        var frames = data.Length / (2 * channels);
        var samples = new float[frames * channels];
        var pcm = MemoryMarshal.Cast<byte, short>(data[..(samples.Length * 2)]);
        for (var i = 0; i < samples.Length; i++)
        {
            var value = BitConverter.IsLittleEndian ? pcm[i] : BinaryPrimitives.ReverseEndianness(pcm[i]);
            samples[i] = Math.Max(-1f, value / 32767f);
        }
        return AudioClip.FromSamples(name, samples, channels, rate);
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        bytes.Slice(at, 4).SequenceEqual(Encoding.ASCII.GetBytes(tag));
}
