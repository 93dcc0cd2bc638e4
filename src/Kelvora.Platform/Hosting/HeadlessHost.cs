using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.Hosting;

public sealed record HostOptions
{
    /// <summary>The read-only assets folder (scenes, datasets, streaming assets).</summary>
    public required string AssetsPath { get; init; }

    /// <summary>Where persistent data, cache and pictures go.</summary>
    public required string DataDir { get; init; }

    /// <summary>Seconds each frame stands for under the manual clock.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>The component types and services the engine starts with beyond the engine layer's own.</summary>
    public EngineSetup Setup { get; init; } = EngineSetup.Platform;

    /// <summary>Where the engine's lines go besides <see cref="HeadlessHost.Captured"/> (the console, a file).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];
}

/// <summary>
/// Runs the engine's frame loop with no window under a manual clock: every frame advances game
/// time by exactly <see cref="FrameTime"/>, so tests say "one frame later" or "0.1 s later" exactly.
/// The log lines of its engine are captured with each line's kind.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ScriptContext _script;
    // The manual clock: game time is the frames stepped at the current frame time, counted from
    // where that frame time began, so no rounding builds up from frame to frame.
    private float _clockFrameTime;
    private long _clockStart;
    private long _clockFrames;

    public HeadlessHost(HostOptions options)
    {
        FrameTime = options.FrameTime;
        Folders = AppFolders.Under(options.DataDir, options.AssetsPath);
        Folders.EnsureCreated();
        Engine = HostStartup.StartEngine(Folders, options.Setup, options.LogSinks, options.ScreenWidth, options.ScreenHeight);
        Engine.AddLogSink(Captured);
        _script = new ScriptContext(Engine);
    }

    public Engine Engine { get; }

    public AppFolders Folders { get; }

    public CapturedLog Captured { get; } = new();

    public float FrameTime { get; set; }

    /// <summary>The input the next frame will see; tests and scripts edit it.</summary>
    public ref InputSnapshot Input => ref _script.Input;

    /// <summary>Called where the desktop host would draw: after-frame calls are done, end-of-frame routines not yet.</summary>
    public Action? Draw { get; set; }

    public InputScript? Script { get; set; }

    public bool QuitRequested => Engine.Shell.QuitRequested;

    public void Step()
    {
        Script?.BeforeFrame(_script);
        if (FrameTime != _clockFrameTime)
        {
            _clockFrameTime = FrameTime;
            _clockStart = Engine.GameTicks;
            _clockFrames = 0;
        }
        _clockFrames++;
        var deltaTicks = _clockStart + Engine.ToTicks(_clockFrames * (double)FrameTime) - Engine.GameTicks;
        Engine.RunFrame(FrameTime, deltaTicks, _script.Input, Draw);
        // Wheel movement and typing are events of one frame, not held states.
        _script.Input.ScrollWheel = 0;
        _script.Input.Typed = null;
    }

    public void StepFrames(int frames)
    {
        for (var i = 0; i < frames; i++) Step();
    }

    /// <summary>Steps until at least <paramref name="seconds"/> of game time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var until = Engine.GameTicks + Engine.ToTicks(seconds);
        while (Engine.GameTicks < until) Step();
    }

    /// <summary>Steps until the condition holds; false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Steps until the condition holds while background work (transfers, file reads, bundle
    /// decoding) runs in real time: between frames whose condition is unmet, the host waits for
    /// that work to post its next result instead of racing the manual clock ahead of it, so a
    /// loaded machine cannot outrun it. False if the condition still does not hold after
    /// <paramref name="budget"/> of wall time.
    /// </summary>
    public bool StepUntilBackground(Func<bool> condition, TimeSpan budget)
    {
        var deadline = DateTime.UtcNow + budget;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Step();
            if (!condition()) Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(2));
        }
        return true;
    }

    /// <summary>Runs the script until it ends or the app asks to quit, at most <paramref name="maxFrames"/> frames.</summary>
    public int RunScript(InputScript script, int maxFrames)
    {
        Script = script;
        var frames = 0;
        while (frames < maxFrames && !QuitRequested && !script.IsFinished)
        {
            Step();
            frames++;
        }
        return frames;
    }

    public bool LoadScene(string name) => Engine.Scenes.LoadNow(name);

    public void Dispose()
    {
        Engine.Shutdown();
    }
}
