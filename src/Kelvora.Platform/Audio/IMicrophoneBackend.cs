namespace Kelvora.Platform.Audio;

/// <summary>A machine's recording devices, as the desktop host (SDL3) or a script provides them.</summary>
public interface IMicrophoneBackend
{
    /// <summary>The recording devices' names, in the order the system lists them.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>Whether the app may record; asked once per authorization request.</summary>
    bool QueryAuthorization();

    /// <summary>Opens a device for mono recording at <paramref name="frequency"/> Hz, or gives an error text.</summary>
    IMicrophoneStream? Open(string device, int frequency, out string? error);
}

/// <summary>An open recording device, read on the main thread once per frame.</summary>
public interface IMicrophoneStream : IDisposable
{
    /// <summary>
    /// Copies the samples that arrived since the last read (up to the buffer's length) and returns
    /// their count; 0 when none arrived yet, −1 when the device is gone.
    /// </summary>
    int Read(Span<float> buffer);
}

/// <summary>A machine without a recording device: the list is empty and nothing opens.</summary>
public sealed class NoMicrophoneBackend : IMicrophoneBackend
{
    public IReadOnlyList<string> Devices => [];

    public bool QueryAuthorization() => false;

    public IMicrophoneStream? Open(string device, int frequency, out string? error)
    {
        error = "this machine has no recording device";
        return null;
    }
}
