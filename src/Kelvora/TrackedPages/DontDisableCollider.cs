namespace Kelvora.TrackedPages;

/// <summary>Hides the page's content when the page is lost but keeps its colliders, so touches still reach it.</summary>
public class DontDisableCollider : TrackableEventHandler
{
    protected override void OnTrackingLost() => SwitchContent(renderers: false, colliders: true, canvases: false);
}
