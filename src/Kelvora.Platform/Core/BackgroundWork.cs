namespace Kelvora.Platform.Core;

/// <summary>
/// The work an engine's components run off the main thread (file writes, decodes, transfers,
/// searches, a video's decoder), each named by what it does. The engine's end cancels
/// <see cref="Ending"/>, so transfers stop and keep their partial files, and waits a bounded while
/// for the rest to finish: native code (OpenCV's encoders, a video capture) must not be running on
/// a worker while the process ends, and a picture being written is finished rather than cut short.
/// Work asked for once the engine has ended is not started.
/// </summary>
public sealed class BackgroundWork
{
    /// <summary>How long the engine's end waits for its work: a few seconds, and nothing in the usual case.</summary>
    public static readonly TimeSpan DefaultEndWait = TimeSpan.FromSeconds(3);

    private readonly object _gate = new();
    private readonly Dictionary<Task, string> _running = new();
    private readonly CancellationTokenSource _ending = new();
    private bool _ended;

    /// <summary>Cancelled when the engine ends: work that can stop early (a transfer, a probe) watches it.</summary>
    public CancellationToken Ending => _ending.Token;

    /// <summary>How long <see cref="End"/> waits for unfinished work.</summary>
    public TimeSpan EndWait { get; set; } = DefaultEndWait;

    public Task Run(string what, Action work) => Track(what, () => Task.Run(work), Task.FromCanceled);

    public Task<T> Run<T>(string what, Func<T> work) => Track(what, () => Task.Run(work), Task.FromCanceled<T>);

    public Task Run(string what, Func<Task> work) => Track(what, () => Task.Run(work), Task.FromCanceled);

    public Task<T> Run<T>(string what, Func<Task<T>> work) => Track(what, () => Task.Run(work), Task.FromCanceled<T>);

    /// <summary>Work that blocks for long stretches (a video's decoder), on a thread of its own so it holds no pool thread.</summary>
    public Task RunOnOwnThread(string what, Action work) => Track(what, () =>
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                work();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        }) { IsBackground = true, Name = what }.Start();
        return done.Task;
    }, Task.FromCanceled);

    private T Track<T>(string what, Func<T> start, Func<CancellationToken, T> refused) where T : Task
    {
        T task;
        lock (_gate)
        {
            if (_ended) return refused(new CancellationToken(canceled: true));
            task = start();
            _running.Add(task, what);
        }
        task.ContinueWith(done =>
        {
            lock (_gate) _running.Remove(done);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// The engine's end: refuses new work, cancels <see cref="Ending"/> and waits up to
    /// <see cref="EndWait"/> for what runs. Gives the names of the work still running then, none in the usual case.
    /// </summary>
    internal IReadOnlyList<string> End()
    {
        KeyValuePair<Task, string>[] running;
        lock (_gate)
        {
            _ended = true;
            running = _running.ToArray();
        }
        _ending.Cancel();
        // WaitAny, unlike WaitAll, does not throw for work that failed: its owner reported that.
        if (running.Length > 0) Task.WaitAny([Task.WhenAll(running.Select(r => r.Key))], EndWait);
        return running.Where(r => !r.Key.IsCompleted).Select(r => r.Value).Order(StringComparer.Ordinal).ToList();
    }
}
