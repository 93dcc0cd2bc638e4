using System.Collections.Concurrent;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Video;

/// <summary>
/// Decodes a video on its own thread, a few frames ahead of what is shown. Each frame is posted
/// to the main thread and waits there in a queue; the main thread hands each buffer back once the
/// next frame has replaced it,
/// so a playing video allocates nothing after its start. The thread stops at the end (or loops),
/// on <see cref="Dispose"/>, when its engine ends, or on a decoding error, and disposes its decoder itself.
/// </summary>
internal sealed class VideoStream : IDisposable
{
    private const int BuffersAhead = 3;

    private readonly Queue<Item> _ready = new();
    private readonly MainThreadQueue _mainThread;
    private readonly BlockingCollection<byte[]> _free = new();
    private readonly CancellationTokenSource _stop;
    private volatile bool _looping;

    public enum ItemKind { Frame, Looped, Ended }

    /// <summary>A decoded frame (its index counts on across loops), a loop point, or the end with what went wrong, if anything.</summary>
    public readonly record struct Item(ItemKind Kind, long Index, byte[]? Pixels, string? Problem);

    public VideoStream(IVideoDecoder decoder, bool looping, Engine engine)
    {
        Info = decoder.Info;
        _mainThread = engine.MainThread;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(engine.Background.Ending);
        _looping = looping;
        for (var i = 0; i < BuffersAhead; i++) _free.Add(new byte[Info.Width * Info.Height * 4]);
        engine.Background.RunOnOwnThread("video decoder", () => Run(decoder));
    }

    public VideoInfo Info { get; }

    public bool Looping { set => _looping = value; }

    /// <summary>The oldest item that has reached the main thread.</summary>
    public bool TryPeek(out Item item) => _ready.TryPeek(out item);

    public void Dequeue() => _ready.Dequeue();

    /// <summary>Gives a frame's buffer back for decoding once nothing shows it any more.</summary>
    public void Recycle(byte[] pixels)
    {
        if (pixels.Length == Info.Width * Info.Height * 4 && !_free.IsAddingCompleted) _free.Add(pixels);
    }

    private void Run(IVideoDecoder decoder)
    {
        var token = _stop.Token;
        try
        {
            long index = 0;
            var inPass = 0;
            while (!token.IsCancellationRequested)
            {
                var buffer = _free.Take(token);
                if (decoder.ReadFrame(buffer))
                {
                    Hand(new Item(ItemKind.Frame, index++, buffer, null));
                    inPass++;
                    continue;
                }
                _free.Add(buffer);
                if (inPass == 0)
                {
                    Hand(new Item(ItemKind.Ended, index, null, "no frame could be decoded"));
                    return;
                }
                var problem = Info.FrameCount > inPass ? $"it ends early: {inPass} of {Info.FrameCount} frames could be decoded" : null;
                if (_looping && decoder.Rewind())
                {
                    Hand(new Item(ItemKind.Looped, index, null, problem));
                    inPass = 0;
                    continue;
                }
                Hand(new Item(ItemKind.Ended, index, null, problem));
                return;
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped: nothing more to show.
        }
        catch (Exception e)
        {
            Hand(new Item(ItemKind.Ended, -1, null, e.Message));
        }
        finally
        {
            decoder.Dispose();
        }
    }

    private void Hand(Item item) => _mainThread.Post(() =>
    {
        if (!_stop.IsCancellationRequested) _ready.Enqueue(item);
    });

    public void Dispose() => _stop.Cancel();
}
