using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;

namespace Kelvora.AR;

/// <summary>Keeps the camera in continuous auto-focus; a tap on the camera view toggles macro focus.</summary>
[NotInContent]
public class Autofocus : Component
{
    /// <summary>Taps switch the focus mode only once the kit has started.</summary>
    public bool enableToggle;

    /// <summary>True: the next tap selects macro focus; false: continuous auto-focus.</summary>
    public bool toggle = true;

    protected override void Start()
    {
        TrackingKit.Instance.RegisterStartedCallback(OnTrackerStarted);
        TrackingKit.Instance.RegisterPausedCallback(OnPaused);
    }

    protected override void OnDestroy()
    {
        // A destroyed component must never be called by the kit.
        if (!Engine.IsRunning) return;
        TrackingKit.Instance.UnregisterStartedCallback(OnTrackerStarted);
        TrackingKit.Instance.UnregisterPausedCallback(OnPaused);
    }

    public void OnTrackerStarted()
    {
        TrackingKit.Instance.SetFocusMode(FocusMode.CONTINUOUS_AUTO);
        enableToggle = true;
    }

    public void OnPaused(bool paused)
    {
        if (!paused) TrackingKit.Instance.SetFocusMode(FocusMode.CONTINUOUS_AUTO);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || !enableToggle || UiPointer.IsPointerOverUI()) return;
        if (toggle)
        {
            Log.Info("Macro");
            TrackingKit.Instance.SetFocusMode(FocusMode.MACRO);
        }
        else
        {
            Log.Info("Auto");
            TrackingKit.Instance.SetFocusMode(FocusMode.CONTINUOUS_AUTO);
        }
        toggle = !toggle;
    }
}
