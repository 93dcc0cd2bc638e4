namespace Kelvora.Platform;

/// <summary>Whether a camera source can be opened on this machine (a webcam, a video file, the virtual desk).</summary>
public interface ICameraAvailability
{
    bool CanOpenCamera();
}

/// <summary>
/// The desktop's stand-in for the phone's camera-permission dialog: <see cref="Ask"/> shows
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

    /// <summary>Answers at once when access was granted earlier in this run, else asks the user.</summary>
    public void Ask()
    {
        if (ThisRun.Granted && CameraAvailable()) onGranted.Invoke();
        else dialog?.Show();
    }

    public void Allow()
    {
        dialog?.Hide();
        if (!CameraAvailable())
        {
            Log.Error("No camera source can be opened; camera access is answered as refused.");
            onRefused.Invoke();
            return;
        }
        ThisRun.Granted = true;
        onGranted.Invoke();
    }

    public void Refuse()
    {
        dialog?.Hide();
        onRefused.Invoke();
    }

    private static bool CameraAvailable() => Engine.Current.Shell.Cameras.CanOpenCamera();
}
