using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Scenes;

namespace Kelvora.AR;

/// <summary>Asks the tracking kit to initialise and has it always draw the camera image the simple way.</summary>
[NotInContent]
public class TrackerInitializer : Component
{
    protected override void Awake() =>
        TrackingKit.Instance.Renderer.SetLegacyRenderingCondition(() => true);

    protected override void Start() => TrackingKit.Instance.Init();
}
