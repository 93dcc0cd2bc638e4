using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;

namespace Kelvora.AR;

/// <summary>
/// Smooths the tremble of a tracked pose: after each tracking update it averages the object's last
/// <see cref="smoothingFrames"/> poses, and after all other per-frame work it applies that average,
/// so the frame is drawn with the smoothed pose.
/// </summary>
public class ARStabilise : Component
{
    /// <summary>How many recent samples are averaged; at least 1.</summary>
    public int smoothingFrames = 10;

    /// <summary>The averaged rotation last applied; worked out while running.</summary>
    public Quaternion smoothedRotation = new(0, 0, 0, 0);

    /// <summary>The averaged position last applied; worked out while running.</summary>
    public Vector3 smoothedPosition = Vector3.Zero;

    private Queue<Quaternion> rotations = null!;

    private Queue<Vector3> positions = null!;

    protected override void Start()
    {
        rotations = new Queue<Quaternion>(smoothingFrames);
        positions = new Queue<Vector3>(smoothingFrames);
        TrackingKit.Instance.RegisterTrackablesUpdatedCallback(OnTrackablesUpdated);
    }

    protected override void OnDestroy()
    {
        if (Engine.IsRunning) TrackingKit.Instance.UnregisterTrackablesUpdatedCallback(OnTrackablesUpdated);
    }

    public void OnTrackablesUpdated()
    {
        if (rotations.Count >= smoothingFrames)
        {
            rotations.Dequeue();
            positions.Dequeue();
        }
        rotations.Enqueue(Transform.Rotation);
        positions.Enqueue(Transform.Position);

        var sum = new Quaternion(0, 0, 0, 0);
        var reference = rotations.Peek();
        foreach (var q in rotations)
            sum += Quaternion.Dot(q, reference) < 0 ? -q : q;

        var total = Vector3.Zero;
        foreach (var p in positions) total += p;

        smoothedRotation = sum;
        smoothedPosition = total / positions.Count;
    }

    protected override void LateUpdate()
    {
        // Before the first sample the sum is all zero and has no direction: the pose is left as it is.
        if (rotations is null || rotations.Count == 0) return;
        Transform.Rotation = Quaternion.Normalize(smoothedRotation);
        Transform.Position = smoothedPosition;
    }
}
