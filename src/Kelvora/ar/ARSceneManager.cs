using Kelvora.Platform;

namespace Kelvora;

/// <summary>
/// The controller of the AR scene. So far it carries the connection check
/// (ARSceneManager.Connectivity.cs); content loading and the scene's views join it here.
/// </summary>
[NotInContent]
public sealed partial class ARSceneManager
{
    static ARSceneManager() => StaticState.Register(ResetConnectionFlags);

    protected override void Start()
    {
        ListenToReachability();
    }

    protected override void OnDestroy()
    {
        StopListeningToReachability();
    }
}
