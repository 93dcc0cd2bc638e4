using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Audio;

/// <summary>
/// Writes clips as 16-bit PCM RIFF WAVE files: a 44-byte header, then the samples, nothing else.
/// Saving goes through a temporary file renamed into place, so a crash keeps the earlier file.
/// </summary>
public static class WavWriter
{
    public const int HeaderSize = 44;

    /// <summary>
    /// A new clip "TempClip" without the leading and trailing sample frames whose values are all
    /// no louder than <paramref name="min"/>; null (and an "Error: " line) when nothing is left.
    /// </summary>
    public static AudioClip? TrimSilence(AudioClip clip, float min)
    {
        try
        {
            var data = clip.Data;
            var channels = clip.channels;
            var first = 0;
            var end = clip.samples;
            while (first < end && IsQuiet(data, first, channels, min)) first++;
            while (end > first && IsQuiet(data, end - 1, channels, min)) end--;
            if (end == first) throw new InvalidOperationException($"no sample of the clip '{clip.name}' is louder than {min}, so the trimmed clip would be empty");
            var kept = data[(first * channels)..(end * channels)].ToArray();
            return AudioClip.FromSamples("TempClip", kept, channels, clip.frequency);
        }
        catch (InvalidOperationException e)
        {
            Log.Info("Error: " + e.Message);
            return null;
        }
    }

    private static bool IsQuiet(ReadOnlySpan<float> data, int frame, int channels, float min)
    {
        for (var c = 0; c < channels; c++)
            if (Math.Abs(data[frame * channels + c]) > min) return false;
        return true;
    }

    /// <summary>
    /// Writes the clip to <paramref name="path"/> (".wav" is appended when missing), creating its
    /// folder and replacing an existing file. False, with an error line, when it cannot be written;
    /// an existing file is then left as it was.
    /// </summary>
    public static bool Save(string path, AudioClip clip)
    {
        if (!path.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) path += ".wav";
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, Encode(clip));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not save the recording to {path}: {e.Message}");
            try { File.Delete(AtomicFile.TempName(path)); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>The whole file for a clip: header and samples, interleaved when it has several channels.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        var data = clip.Data;
        var dataBytes = data.Length * 2;
        var file = new byte[HeaderSize + dataBytes];
        var span = file.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], file.Length - 8);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.frequency);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.frequency * clip.channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var samples = MemoryMarshal.Cast<byte, short>(span[HeaderSize..]);
        for (var i = 0; i < data.Length; i++) samples[i] = ToPcm16(data[i]);
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(samples, samples);
        return file;
    }

    /// <summary>
    /// A sample value as a 16-bit integer: the value × 32767 in single precision, truncated toward
    /// zero. Values beyond ±1 are held at ±32767 rather than wrapping round.
    /// </summary>
    public static short ToPcm16(float value)
    {
        var scaled = value * 32767f;
        if (float.IsNaN(scaled)) return 0;
        return (short)Math.Clamp(scaled, -32767f, 32767f);
    }
}
