using System.Runtime.InteropServices;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Logging;
using SDL;
using static SDL.SDL3;

namespace Corvelle.Desktop.Audio;

/// <summary>
/// The machine's recording devices through SDL3. A device opens as a mono float stream at the
/// asked rate (SDL converts), read on the main thread once per frame. SDL's audio starts when the
/// devices are first asked for, so a window that records nothing never starts it.
/// </summary>
internal sealed unsafe class SdlMicrophone : IMicrophoneBackend, IDisposable
{
    private bool? _initialized;

    private bool Initialized
    {
        get
        {
            if (_initialized is { } known) return known;
            _initialized = SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            if (_initialized != true) Log.Error("Microphone: SDL audio could not start: " + SDL_GetError());
            return _initialized.Value;
        }
    }

    public IReadOnlyList<string> Devices => List().Select(d => d.Name).ToArray();

    /// <summary>The desktop asks no permission; recording is allowed when a device actually opens.</summary>
    public bool QueryAuthorization()
    {
        // With no devices this is the default tuple, whose Name is null. Otherwise the device is
        // really opened, then closed again on return.
        var first = List().FirstOrDefault();
        if (first.Name is null) return false;
        using var stream = Open(first.Name, 44100, out _);
        return stream is not null;
    }

    public IMicrophoneStream? Open(string device, int frequency, out string? error)
    {
        // An unknown name yields the default tuple with id 0, which SDL gives to no device. If two
        // devices share a name, the first listed is opened.
        var id = List().FirstOrDefault(d => d.Name == device).Id;
        if (id == 0)
        {
            error = "SDL lists no such device";
            return null;
        }
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = 1, freq = frequency };
        var stream = SDL_OpenAudioDeviceStream((SDL_AudioDeviceID)id, &format, null, IntPtr.Zero);
        // SDL opens the device paused, so without the resume no samples would arrive.
        if (stream is null || !SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError();
            if (stream is not null) SDL_DestroyAudioStream(stream);
            return null;
        }
        error = null;
        return new Stream(stream);
    }

    private List<(string Name, uint Id)> List()
    {
        var found = new List<(string, uint)>();
        if (!Initialized) return found;
        int count;
        var ids = SDL_GetAudioRecordingDevices(&count);
        if (ids is null) return found;
        for (var i = 0; i < count; i++)
            if (SDL_GetAudioDeviceName(ids[i]) is { } name) found.Add((name, (uint)ids[i]));
        SDL_free(ids);
        return found;
    }

    public void Dispose()
    {
        if (_initialized == true) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
    }

    private sealed class Stream(SDL_AudioStream* stream) : IMicrophoneStream
    {
        private SDL_AudioStream* _stream = stream;

        public int Read(Span<float> buffer)
        {
            if (_stream is null) return -1;
            fixed (float* target = buffer)
            {
                var bytes = SDL_GetAudioStreamData(_stream, (IntPtr)target, buffer.Length * sizeof(float));
                // SDL counts bytes: 1920 bytes are 480 samples. Zero means nothing is waiting yet,
                // and -1 means an error or a disposed stream.
                return bytes < 0 ? -1 : bytes / sizeof(float);
            }
        }

        public void Dispose()
        {
            if (_stream is null) return;
            SDL_DestroyAudioStream(_stream);
            // Clearing the pointer makes a second Dispose do nothing and a later Read return -1.
            _stream = null;
        }
    }
}
