using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Video;

/// <summary>
/// Plays a local video file (a plain path in <see cref="url"/>) into <see cref="texture"/>, which a
/// UI image (<see cref="targetImage"/>) or the scene's drawing shows. Opening and decoding run
/// off the main thread through the host's decoder; each frame is written into the texture on the
/// main thread when the playback clock reaches it, at the file's frame rate. When decoding falls
/// behind, the clock waits for the next frame; frames are passed over only when the host's frames
/// come less often than the video's. A disabled player stops. Sound tracks are not played.
/// </summary>
// A downloaded bundle may not carry one: its file address would name a path outside the bundle.
[NotInContent]
public sealed class VideoPlayer : Component
{
    /// <summary>The file to play: a plain path, no scheme.</summary>
    public string url = "";

    /// <summary>Start playing when the player is enabled.</summary>
    public bool playOnAwake = true;

    public bool isLooping = true;

    /// <summary>Shows the video; its sprite is set to the texture once the file is open.</summary>
    public Image? targetImage;

    /// <summary>
    /// Takes the place of <see cref="targetImage"/> when the file cannot be played, saying so,
    /// so the reader sees a message rather than an empty screen.
    /// </summary>
    public Text? messageLabel;

    public const string CannotPlayMessage = "This video cannot be played.";

    private VideoStream? _stream;
    private int _generation;
    private bool _preparing;
    private bool _playWhenPrepared;
    private double _clock;
    private byte[]? _shownPixels;
    private string _openedUrl = "";
    private string _preparingUrl = "";

    /// <summary>Receives the frames; made when the first file is open, with its size.</summary>
    public Texture? texture { get; private set; }

    public bool isPrepared => _stream is not null;

    public bool isPlaying { get; private set; }

    public double frameRate { get; private set; }

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>Frames in the file as its container says; 0 when it does not say.</summary>
    public long frameCount { get; private set; }

    /// <summary>Index of the frame shown now, counting on across loops; -1 before the first.</summary>
    public long frame { get; private set; } = -1;

    /// <summary>Frames written into the texture since the player was prepared.</summary>
    public long framesShown { get; private set; }

    /// <summary>Frames decoded but passed over because a later one was already due.</summary>
    public long framesSkipped { get; private set; }

    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Reached the end of the file (before it starts again when looping).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Opens <see cref="url"/> in the background; <see cref="prepareCompleted"/> follows on the main thread.</summary>
    public void Prepare()
    {
        if ((isPrepared && _openedUrl == url) || (_preparing && _preparingUrl == url)) return;
        Close();
        var factory = Engine.Current.Media.VideoDecoders;
        var path = url;
        if (factory is null)
        {
            Fail($"Cannot play the video {path}: no video decoder is installed.");
            return;
        }
        if (path.Length == 0)
        {
            Fail("Cannot play a video: the player has no file.");
            return;
        }
        _preparing = true;
        _preparingUrl = path;
        var generation = ++_generation;
        var engine = Engine.Current;
        engine.Background.Run($"opening the video {Path.GetFileName(path)}", () =>
        {
            IVideoDecoder? decoder = null;
            string? error = null;
            try
            {
                decoder = factory.Open(path);
            }
            catch (Exception e)
            {
                error = e.Message;
            }
            // Nothing would take a file opened after the engine's end: it is closed here.
            if (engine.Background.Ending.IsCancellationRequested)
            {
                decoder?.Dispose();
                return;
            }
            engine.MainThread.Post(() => Opened(generation, path, decoder, error));
        });
    }

    public void Play()
    {
        if (isPrepared)
        {
            isPlaying = true;
            return;
        }
        _playWhenPrepared = true;
        Prepare();
    }

    /// <summary>Stops playing and closes the file; the texture keeps the last frame shown.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        Close();
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && url.Length > 0) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private void Opened(int generation, string path, IVideoDecoder? decoder, string? error)
    {
        if (generation != _generation || IsDestroyed)
        {
            decoder?.Dispose();
            return;
        }
        _preparing = false;
        if (decoder is null)
        {
            Fail($"Cannot play the video {path}: {error}");
            return;
        }
        var info = decoder.Info;
        _openedUrl = path;
        width = info.Width;
        height = info.Height;
        frameRate = info.FrameRate > 0 && double.IsFinite(info.FrameRate) ? info.FrameRate : 30;
        frameCount = info.FrameCount;
        framesShown = framesSkipped = 0;
        if (texture is null || texture.Width != width || texture.Height != height)
        {
            texture = Texture.FromPixels(Path.GetFileNameWithoutExtension(path), width, height, new byte[width * height * 4]);
            if (targetImage is not null) targetImage.sprite = Sprite.Whole(texture);
        }
        _stream = new VideoStream(decoder, isLooping, Engine.Current);
        ShowMessage(null);
        prepareCompleted?.Invoke(this);
        if (_playWhenPrepared) isPlaying = true;
        _playWhenPrepared = false;
    }

    protected internal override void Update()
    {
        if (_stream is not { } stream || !isPlaying) return;
        stream.Looping = isLooping;
        _clock += Time.deltaTime;
        byte[]? due = null;
        while (stream.TryPeek(out var item))
        {
            // Items are due at their frame's time; the end is due once the last frame has had its time.
            if (item.Index / frameRate > _clock + 1e-6) break;
            if (item.Kind != VideoStream.ItemKind.Frame)
            {
                stream.Dequeue();
                if (item.Problem is not null) Log.Error($"The video {_openedUrl}: {item.Problem}.");
                loopPointReached?.Invoke(this);
                if (item.Kind == VideoStream.ItemKind.Ended)
                {
                    Present(stream, due);
                    Close();
                    return;
                }
                continue;
            }
            stream.Dequeue();
            if (due is not null)
            {
                stream.Recycle(due);
                framesSkipped++;
            }
            due = item.Pixels;
            frame = item.Index;
        }
        if (due is null && !stream.TryPeek(out _))
        {
            // Decoding is behind: hold the clock so that the next frame is due in the frame it
            // arrives, and the ones after it keep their spacing instead of bunching up.
            _clock = Math.Min(_clock, (frame + 1) / frameRate - Time.deltaTime);
        }
        Present(stream, due);
    }

    private void Present(VideoStream stream, byte[]? pixels)
    {
        if (pixels is null || texture is null) return;
        texture.SetPixels(width, height, pixels);
        if (_shownPixels is not null) stream.Recycle(_shownPixels);
        _shownPixels = pixels;
        framesShown++;
    }

    private void Close()
    {
        _generation++;
        _preparing = false;
        isPlaying = false;
        _stream?.Dispose();
        _stream = null;
        _shownPixels = null;
        _clock = 0;
        frame = -1;
        _openedUrl = "";
    }

    private void Fail(string message)
    {
        Log.Error(message);
        ShowMessage(CannotPlayMessage);
        errorReceived?.Invoke(this, message);
    }

    /// <summary>Shows <paramref name="message"/> in place of the picture, or the picture again when it is null.</summary>
    private void ShowMessage(string? message)
    {
        if (messageLabel is null) return;
        if (message is not null) messageLabel.text = message;
        messageLabel.GameObject.SetActive(message is not null);
        // The image's component, not its object: the player itself usually sits on that object.
        if (targetImage is not null) targetImage.Enabled = message is null;
    }
}
