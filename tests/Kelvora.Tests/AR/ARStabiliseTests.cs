/*
 * Checks how ARStabilise averages a tracked target's pose and when it writes the result to the
 * object. Make builds a target carrying the stabiliser, and Report sets the tracker's pose and
 * steps one frame, so a test controls the exact list of samples. Two tests hold the tracking kit
 * back, one to feed samples by hand and one to cover the time before any update.
 */
using System.Numerics;
using Kelvora.AR;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;

namespace Kelvora.Tests.AR;

public class ARStabiliseTests
{
    /// <summary>
    /// Far enough from identity to be told apart: a turn of 0.6 radians gives a dot product with
    /// identity of cos(0.3), about 0.955, well under the 0.99999 the tests ask for.
    /// </summary>
    private static readonly Quaternion Turned = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f));

    /// <summary>
    /// A target whose pose the scripted tracker sets, carrying the stabiliser. Once started, the
    /// scripted tracker processes a camera frame every engine frame, so each step is one sample.
    /// </summary>
    private static (TrackingTestHost Host, GameObject Target, ARStabilise Stabilise) Make(int smoothingFrames, bool startKit = true)
    {
        var t = new TrackingTestHost();
        var target = new GameObject("page");
        target.AddComponent<TrackableBehaviour>().trackableName = "page";
        var stabilise = target.AddComponent<ARStabilise>();
        stabilise.smoothingFrames = smoothingFrames;
        if (startKit) TrackingKit.Instance.Init();
        return (t, target, stabilise);
    }

    /// <summary>
    /// The pose must be set before the step, because the frame that follows is the one that samples
    /// it.
    /// </summary>
    private static void Report(TrackingTestHost t, Vector3 position, Quaternion rotation)
    {
        t.Tracker.Set("page", TrackableStatus.TRACKED, new TargetPose(position, rotation));
        t.Host.Step();
    }

    [Fact]
    public void With_one_frame_the_object_keeps_the_pose_of_the_last_update()
    {
        var (t, target, _) = Make(1);
        using var _t = t;
        Report(t, new Vector3(1, 2, 3), Turned);
        Report(t, new Vector3(4, 5, 6), Quaternion.Identity);
        // A window of one keeps nothing of the first report. Averaging both would give (2.5, 3.5,
        // 4.5).
        Assert.Equal(new Vector3(4, 5, 6), target.Transform.Position);
        Assert.True(Quaternion.Dot(Quaternion.Identity, target.Transform.Rotation) > 0.99999f);
    }

    [Fact]
    public void The_position_is_the_mean_of_the_samples_so_far_and_a_steady_pose_is_kept()
    {
        var (t, target, stabilise) = Make(3);
        using var _t = t;
        Report(t, new Vector3(0, 0, 1), Turned);
        Report(t, new Vector3(0, 0, 2), Turned);
        // The divisor is the number of samples held, not the window of three: (1 + 2) / 2 = 1.5.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1.5f), target.Transform.Position) < 1e-5);
        Report(t, new Vector3(0, 0, 3), Turned);
        Report(t, new Vector3(0, 0, 4), Turned);
        // The fourth sample pushes out the first: (2 + 3 + 4) / 3 = 3, where keeping all four
        // would give 2.5.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 3), stabilise.smoothedPosition) < 1e-5);
        for (var i = 0; i < 3; i++) Report(t, new Vector3(0, 0, 4), Turned);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4), target.Transform.Position) < 1e-5);
        Assert.True(Math.Abs(Quaternion.Dot(Turned, target.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void A_sign_flipped_sample_counts_as_the_same_rotation()
    {
        var (t, target, stabilise) = Make(10, startKit: false);
        using var _t = t;
        t.Host.Step();
        // The kit writes the pose; the stabiliser samples what the object holds, so feed the flip directly.
        target.Transform.Rotation = Turned;
        stabilise.OnTrackablesUpdated();
        target.Transform.Rotation = new Quaternion(-Turned.X, -Turned.Y, -Turned.Z, -Turned.W);
        stabilise.OnTrackablesUpdated();
        // The smoothed rotation is a sum that is not normalised. Two unit quaternions brought to
        // the same sign add up to length 2, while opposite signs would cancel to 0.
        Assert.True(stabilise.smoothedRotation.Length() > 1.99f);
        t.Host.Step();
        Assert.True(Math.Abs(Quaternion.Dot(Turned, target.Transform.Rotation)) > 0.99999f);
    }

    [Fact]
    public void Before_the_first_update_the_object_is_left_where_it_is_and_a_destroyed_stabiliser_is_not_called()
    {
        var (t, target, stabilise) = Make(5, startKit: false);
        using var _t = t;
        target.Transform.Position = new Vector3(7, 7, 7);
        t.Host.StepFrames(2);
        Assert.Equal(new Vector3(7, 7, 7), target.Transform.Position);
        stabilise.Destroy();
        t.Host.Step();
        TrackingKit.Instance.Init();
        Report(t, new Vector3(1, 1, 1), Quaternion.Identity);
        // Still zero after a tracked frame, so the destroyed component took no sample, and the
        // object holds the tracker's pose unsmoothed.
        Assert.Equal(Vector3.Zero, stabilise.smoothedPosition);
        Assert.Equal(new Vector3(1, 1, 1), target.Transform.Position);
    }
}
