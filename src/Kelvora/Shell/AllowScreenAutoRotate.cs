using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Routines;

namespace Kelvora.Shell;

/// <summary>Sets which screen orientations this scene allows, starting in portrait or landscape left.</summary>
public sealed class AllowScreenAutoRotate : Component
{
    /// <summary>Allow landscape with the device turned left.</summary>
    public bool landscapeLeft = true;
    /// <summary>Allow landscape with the device turned right.</summary>
    public bool landscapeRight = true;
    /// <summary>Allow portrait, and start in it (otherwise start in landscape left).</summary>
    public bool portrait = true;
    /// <summary>Allow portrait upside down.</summary>
    public bool portraitUpsideDown = true;
    /// <summary>Allow no turning at all, whatever the other fields say.</summary>
    public bool disableRotation;

    protected override void Start() => StartRoutine(Apply());

    private IEnumerator<Wait> Apply()
    {
        if (disableRotation)
        {
            Screen.autorotateToPortrait = false;
            Screen.autorotateToLandscapeLeft = false;
            Screen.autorotateToLandscapeRight = false;
            Screen.autorotateToPortraitUpsideDown = false;
            yield break;
        }
        Screen.orientation = portrait ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;
        yield return Wait.ForSeconds(1.2f);
        Screen.orientation = ScreenOrientation.AutoRotation;
        yield return Wait.EndOfFrame;
        Screen.autorotateToLandscapeLeft = landscapeLeft;
        Screen.autorotateToLandscapeRight = landscapeRight;
        Screen.autorotateToPortrait = portrait;
        Screen.autorotateToPortraitUpsideDown = portraitUpsideDown;
        yield return Wait.EndOfFrame;
        Screen.orientation = ScreenOrientation.AutoRotation;
    }
}
