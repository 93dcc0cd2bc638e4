using Kelvora.Platform.Core;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Audio;

/// <summary>
/// Reads a sound file named by a "file://" address off the main thread and decodes it fully into
/// memory. The result arrives between frames; until then <see cref="PendingOperation.IsDone"/> is false.
/// </summary>
public sealed class AudioFileRequest : PendingOperation
{
    private AudioFileRequest(string uri) => Uri = uri;

    public string Uri { get; }

    /// <summary>Why the read failed, or null.</summary>
    public string? Error { get; private set; }

    /// <summary>The decoded clip once done without an error.</summary>
    public AudioClip? Clip { get; private set; }

    public static AudioFileRequest GetAudioClip(string uri)
    {
        var request = new AudioFileRequest(uri);
        var engine = Engine.Current;
        if (!uri.StartsWith("file://", StringComparison.Ordinal))
        {
            request.Finish(null, $"{uri}: only file:// addresses are read");
            return request;
        }
        var path = uri["file://".Length..];
        engine.Background.Run($"reading {Path.GetFileName(path)}", () =>
        {
            AudioClip? clip = null;
            string? error = null;
            try { clip = WavReader.Read(path); }
            catch (WavFormatException e) { error = e.Message; }
            engine.MainThread.Post(() => request.Finish(clip, error));
        });
        return request;
    }

    private void Finish(AudioClip? clip, string? error)
    {
        Clip = clip;
        Error = error;
        Complete();
    }

    public override string ToString() =>
        $"AudioFileRequest {Uri} ({(!IsDone ? "reading" : Error is null ? $"read, {Clip!.length:0.00} s" : "failed")})";
}
