using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Device;

/// <summary>Whether a camera source can be opened on this machine (a webcam, a video file, the virtual desk).</summary>
public interface ICameraAvailability
{
    bool CanOpenCamera();
}

/// <summary>
/// The desktop's stand-in for the phone's camera-permission dialog: <see cref="Ask()"/> shows
/// <see cref="dialog"/>; the user's Allow or Refuse runs <see cref="onGranted"/> or
/// <see cref="onRefused"/> (a scene binds them to the handler with "true" and "false"). Allowing
/// answers as refused when no camera source can be opened. A grant holds for the rest of the run,
/// as "allow while using the app" does on a phone, so later visits do not ask again.
/// </summary>
[NotInContent]
public sealed class CameraPermissionPrompt : Component
{
    /// <summary>Whether access was granted in this engine's run.</summary>
    internal sealed class Grant
    {
        public bool Granted;
    }

    private static Grant ThisRun => Engine.Current.Services.Get<Grant>();

    public UIView? dialog;
    public ControlEvent onGranted = new();
    public ControlEvent onRefused = new();

    // The answer of an ask made with its own answers; null for the scene's events.
    private (Action Granted, Action Refused)? _answers;

    /// <summary>Answers at once when access was granted earlier in this run, else asks the user.</summary>
    public void Ask()
    {
        _answers = null;
        if (ThisRun.Granted && CameraAvailable()) onGranted.Invoke();
        else dialog?.Show();
    }

    /// <summary>
    /// Asks as <see cref="Ask()"/> does, but answers this once with <paramref name="granted"/> or
    /// <paramref name="refused"/> instead of the scene's events: the menu's page search needs the
    /// camera before any product is chosen.
    /// </summary>
    public void Ask(Action granted, Action refused)
    {
        _answers = null;
        if (ThisRun.Granted && CameraAvailable())
        {
            granted();
            return;
        }
        _answers = (granted, refused);
        dialog?.Show();
    }

    public void Allow()
    {
        dialog?.Hide();
        var answers = _answers;
        _answers = null;
        if (!CameraAvailable())
        {
            Log.Error("No camera source can be opened; camera access is answered as refused.");
            if (answers is { } own) own.Refused();
            else onRefused.Invoke();
            return;
        }
        ThisRun.Granted = true;
        if (answers is { } mine) mine.Granted();
        else onGranted.Invoke();
    }

    public void Refuse()
    {
        dialog?.Hide();
        var answers = _answers;
        _answers = null;
        if (answers is { } own) own.Refused();
        else onRefused.Invoke();
    }

    private static bool CameraAvailable() => Engine.Current.Shell.Cameras.CanOpenCamera();
}
