using System.Diagnostics;
using System.Numerics;
using Corvelle.Desktop.Audio;
using Corvelle.Desktop.Media;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;
using Raylib_cs;

namespace Corvelle.Desktop;

public sealed record DesktopOptions
{
    public required string AssetsPath { get; init; }

    public required AppFolders Folders { get; init; }

    /// <summary>The window's title: the app's name as readers see it.</summary>
    public required string Title { get; init; }

    /// <summary>The component types and services the engine starts with beyond the engine layer's own.</summary>
    public required EngineSetup Setup { get; init; }

    /// <summary>Where the engine's lines go (the console, a file).</summary>
    public IReadOnlyList<ILogSink> LogSinks { get; init; } = [];

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>A microphone fed from a file instead of the machine's recording device.</summary>
    public ScriptedMicrophone? Microphone { get; init; }

    /// <summary>Run as fast as possible instead of at the display's rate (measurements).</summary>
    public bool Unthrottled { get; init; }

    /// <summary>Write an error line whenever pieces of the interface come to cover one another (<see cref="LayoutCheck"/>).</summary>
    public bool CheckLayout { get; init; }
}

/// <summary>
/// Runs the engine in a raylib window in real time: each frame reads the mouse and keyboard (or
/// the input script while one runs), runs <see cref="Engine.RunFrame"/> and draws the scene's
/// cameras and then its UI canvases. Sound plays through the desktop's audio devices. The window is resizable and
/// portrait by default; its user decides its shape (a scene's orientation settings place its UI
/// inside the window, <see cref="ScreenState.UiArea"/>), and it closes cleanly from its close
/// button or when the app quits.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly GpuTextures _textures = new();
    private readonly FontCache _fonts;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly ScriptContext _script;
    private readonly DesktopAudio _audio;
    private readonly CameraFeed _cameraFeed = new();
    private readonly DrawnState _drawnState = new();
    private readonly FramePacer _pacer = new(60);
    private readonly bool _unthrottled;
    private readonly LayoutCheck? _layoutCheck;
    private readonly Stopwatch _sinceDrawn = Stopwatch.StartNew();
    private readonly X11ClickReader? _clicks = X11ClickReader.Open();
    private bool _leftWasDown;
    private int _presses;
    private bool _drawing;
    private bool _pointingHand;

    private DesktopHost(DesktopOptions options)
    {
        Engine = HostStartup.StartEngine(options.Folders, options.Setup, options.LogSinks, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Engine.Shell.Shell = new XdgShell();
        _audio = DesktopAudio.Install(options.Microphone);
        DesktopMedia.InstallForWindow(Engine);
        Engine.Services.Get<AssetHooks>().UnloadUnused = _textures.Sweep;
        _script = new ScriptContext(Engine);
        _fonts = new FontCache(options.AssetsPath);
        _scene = new SceneRenderer(_textures);
        _ui = new UiRenderer(_textures, _fonts, _scene.DrawInView);
        _unthrottled = options.Unthrottled;
        if (options.CheckLayout)
        {
            _layoutCheck = new LayoutCheck();
            _ui.Drawn = _layoutCheck.Drawn;
        }
        UpdateScreen();
    }

    public Engine Engine { get; }

    /// <summary>Captures asked for this frame; written once the frame is drawn.</summary>
    internal FrameCapture Capture { get; } = new();

    /// <summary>A line shown in a red strip across the top of the window (a failed preview build); null for none.</summary>
    public string? Notice { get; set; }

    /// <summary>Milliseconds from process start to the end of the first drawn frame.</summary>
    public double FirstFrameMilliseconds { get; private set; }

    /// <summary>Wall time of every frame, in milliseconds.</summary>
    public List<double> FrameMilliseconds { get; } = new();

    /// <summary>Opens the window; null with a reason when there is no display to open it on.</summary>
    public static DesktopHost? Open(DesktopOptions options, out string? error)
    {
        if (!DisplayProbe.CanConnect())
        {
            error = "cannot open a window: no X display could be reached (is DISPLAY set?); use --headless to run without one";
            return null;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!options.Unthrottled) flags |= ConfigFlags.VSyncHint;
        SoftwareRenderer.LimitThreads();
        // Our own lines say what failed; raylib's warnings would repeat them on the console.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            error = "cannot open a window on this display; use --headless to run without one";
            return null;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close the window".
        SetIcon(Path.Combine(options.AssetsPath, "Icons", "corvelle.png"));
        Raylib.SetWindowMinSize(320, 320);
        // The host paces its frames itself (FramePacer): raylib's own wait ends in a busy loop.
        Raylib.SetTargetFPS(0);
        try
        {
            error = null;
            return new DesktopHost(options);
        }
        catch (InvalidOperationException e)
        {
            Raylib.CloseWindow();
            error = e.Message;
            return null;
        }
    }

    private static void SetIcon(string file)
    {
        if (!File.Exists(file)) return;
        var icon = Raylib.LoadImage(file);
        if (Raylib.IsImageValid(icon)) Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    public bool LoadScene(string name) => Engine.Scenes.LoadNow(name);

    /// <summary>
    /// Runs frames until the window is closed, the app quits, <paramref name="stop"/> is cancelled or
    /// <paramref name="maxFrames"/> have run; <paramref name="afterFirstFrame"/> runs once the first
    /// frame is on screen (work the first frame does not need).
    /// </summary>
    public void Run(InputScript? script, int maxFrames, CancellationToken stop, Action? afterFirstFrame = null)
    {
        var clock = Stopwatch.StartNew();
        for (var frame = 0; frame < maxFrames && !Engine.Shell.QuitRequested && !stop.IsCancellationRequested; frame++)
        {
            if (Raylib.WindowShouldClose()) break;
            var start = clock.Elapsed.TotalMilliseconds;
            UpdateScreen();
            // A minimised window is the desktop's "app in the background".
            Engine.SetPaused(Raylib.IsWindowMinimized());
            InputSnapshot input;
            if (script is { IsFinished: false })
            {
                script.BeforeFrame(_script);
                input = _script.Input;
                _script.Input.ScrollWheel = 0;
                _script.Input.Typed = null;
            }
            else input = ReadInput();

            var resized = Raylib.IsWindowResized();
            Engine.RunFrame(_pacer.NextDelta(), input, () => Draw(resized));
            _audio.AfterFrame();
            ShowPointerShape(input);
            // Read just before raylib's own poll: a press heard now is also in the events that poll
            // takes, so the next frame's button state tells whether raylib saw it.
            _presses = _clicks?.ReadPresses() ?? 0;
            if (_drawing) Raylib.EndDrawing();
            else Raylib.PollInputEvents();
            _drawing = false;

            // Every ten seconds or so, free what scenes that have gone left on the GPU.
            if (frame % 600 == 599) _textures.Sweep();
            if (frame == 0)
            {
                FirstFrameMilliseconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                afterFirstFrame?.Invoke();
            }
            FrameMilliseconds.Add(clock.Elapsed.TotalMilliseconds - start);
            if (_unthrottled) continue;
            // Behind the camera image the scene needs no more frames than the camera gives.
            _pacer.FramesPerSecond = _cameraFeed.IsShowing ? CameraFeed.FramesPerSecond : 60;
            _pacer.Wait();
        }
    }

    /// <summary>
    /// The frame's drawing step: the camera image and cameras, then canvases, then any capture of the
    /// finished frame. A frame that would look like the one on screen is not drawn again, except
    /// once a second, after a resize and for a capture.
    /// </summary>
    private void Draw(bool resized)
    {
        _cameraFeed.Update();
        var changed = _drawnState.Changed(Engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Notice);
        if (!changed && !_unthrottled && !resized && !Capture.IsPending && _sinceDrawn.Elapsed.TotalSeconds < 1) return;
        _sinceDrawn.Restart();
        Raylib.BeginDrawing();
        _drawing = true;
        _scene.Draw(Engine);
        _ui.Draw(Engine);
        _layoutCheck?.AfterDraw();
        DrawNotice();
        Capture.WritePending();
    }

    /// <summary>
    /// The mouse and keyboard; a left press the window saw but raylib missed (released within the
    /// frame) is held down for this frame, so the next frame's release makes it a click.
    /// </summary>
    private InputSnapshot ReadInput()
    {
        var input = RaylibInput.Read();
        if (_presses > 0 && Raylib.IsCursorOnScreen() && (input.Buttons & 1) == 0 && !_leftWasDown) input.SetButton(0, true);
        _leftWasDown = (input.Buttons & 1) != 0;
        return input;
    }

    private static readonly TextPanel.Style NoticeStyle = new(15, Raylib_cs.Color.White, new Raylib_cs.Color(170, 30, 30, 240), 12);

    /// <summary>The live preview's failed build: the whole line, wrapped across the top of the window.</summary>
    private void DrawNotice()
    {
        if (Notice is not { } notice) return;
        TextPanel.Draw(_fonts, [notice, "The last good content stays until the folder builds again."], 0, 0, Raylib.GetScreenWidth(), NoticeStyle);
    }

    /// <summary>A pointing hand over a control that can be pressed, as on the web.</summary>
    private void ShowPointerShape(InputSnapshot input)
    {
        var over = UiPointer.ElementAt(input.PointerPosition)?.GetComponentInParent<Button>() is { interactable: true };
        if (over == _pointingHand) return;
        _pointingHand = over;
        Raylib.SetMouseCursor(over ? MouseCursor.PointingHand : MouseCursor.Default);
    }

    private void UpdateScreen()
    {
        Engine.Screen.Width = Raylib.GetScreenWidth();
        Engine.Screen.Height = Raylib.GetScreenHeight();
        Engine.Screen.Dpi = 96 * Raylib.GetWindowScaleDPI().X;
    }

    public void Dispose()
    {
        Engine.Shutdown();
        _audio.Dispose();
        _scene.Dispose();
        _fonts.Dispose();
        _textures.Dispose();
        Raylib.CloseWindow();
    }
}
