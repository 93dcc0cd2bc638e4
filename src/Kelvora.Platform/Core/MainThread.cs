using System.Collections.Concurrent;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Core;

/// <summary>
/// Work posted from background threads (transfers, file reads, camera frames) to run on the main
/// thread. The queue is drained at the start of each frame, so results arrive between frames.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly ManualResetEventSlim _posted = new();

    public void Post(Action action)
    {
        _queue.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Blocks until something is posted or <paramref name="timeout"/> passes; true when something was.</summary>
    internal bool WaitForPost(TimeSpan timeout)
    {
        var posted = !_queue.IsEmpty || _posted.Wait(timeout);
        _posted.Reset();
        return posted;
    }

    public bool IsEmpty => _queue.IsEmpty;

    internal void Drain()
    {
        // Only what was queued before the drain began runs now; work posted by these actions waits
        // for the next frame, so a chain of posts cannot starve the frame.
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Main-thread callback failed: {e.Message}");
            }
        }
    }
}
