using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;

namespace Kelvora.Shell;

/// <summary>
/// The camera-permission gate between a chosen product and its scene: shows the verifying state,
/// then on the answer either opens the product's scene or explains how to allow the camera.
/// </summary>
[NotInContent]
public sealed class PermissionsHandler : Component
{
    public Button? _allowButton;
    public Text? debugText;
    public UIView? permissionView;
    public UIView? loadingView;
    public SimpleSceneLoader? sceneLoader;

    /// <summary>
    /// A desktop has no settings page for the camera: the grant is asked for in the app. What a
    /// reader can do is said in a reader's words; without a webcam the pages come on a desk of
    /// Corvelle's own, so allowing the camera is always worth it.
    /// </summary>
    public const string CameraRefusedText =
        "Corvelle needs the camera to see your printed page. Press Ask again to allow it. No webcam? Corvelle then shows the pages on a desk of its own.";

    protected override void Start()
    {
        permissionView!.Hide();
        if (debugText is not null) debugText.text = "";
    }

    public void VerifyPermission()
    {
        Log.Info("VerifyPermission()");
        if (debugText is not null) debugText.text = "Verifying camera permission...";
        else Log.Info("Link UI Text in the Inspector.");
        if (_allowButton is not null) _allowButton.interactable = false;
        else Log.Info("Link UI Button in the Inspector.");
    }

    public void HandleCameraPermission(string permissionWasGranted)
    {
        Log.Info("Callback.permissionWasGranted = " + permissionWasGranted);
        if (permissionWasGranted == "true")
        {
            if (debugText is not null) debugText.text = "You can now use the camera";
            Log.Info("Camera verified");
            permissionView!.Hide();
            loadingView!.Show();
            var scene = ProductScenes.SceneFor(Prefs.GetString("ProductTitle"));
            sceneLoader!.LoadSceneNameWithLoading(scene);
            return;
        }
        if (debugText is not null) debugText.text = CameraRefusedText;
        if (_allowButton is not null) _allowButton.interactable = true;
        permissionView!.Show();
    }
}
