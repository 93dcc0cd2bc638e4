/*
 * Drives the tracking kit with a scripted tracker in place of a real camera. A test makes a
 * TestHost, installs the tracker, starts the kit with Init, then sets target statuses on the
 * tracker and steps the host, since statuses set there reach the scene when a frame is processed.
 * Handlers, callbacks and events write what they hear into lists, which are compared in order. The
 * later classes cover events that follow pages by name and the fitting of the camera image to the
 * window.
 */
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;

namespace Kelvora.Platform.Tests;

/// <summary>Records what a target's handler hears, and where its object is when it hears it.</summary>
public sealed class RecordingHandler : Component, ITrackableEventHandler
{
    public readonly List<string> Heard = new();
    /// <summary>A list the test's handlers all add to, in the test's own engine.</summary>
    public static List<string>? Shared { get => ProbeRecords.Running.TrackingShared; set => ProbeRecords.Running.TrackingShared = value; }

    /// <summary>
    /// Reads the position during the call, which lets a test prove that the pose was written before
    /// the handler was told.
    /// </summary>
    public void OnTrackableStateChanged(TrackableStatus previousStatus, TrackableStatus newStatus)
    {
        Heard.Add($"{previousStatus}->{newStatus}");
        Shared?.Add($"handler {previousStatus}->{newStatus} at z={Transform.Position.Z:F2}");
    }
}

public class TrackingKitTests
{
    /// <summary>
    /// Its depth of 0.4 is what appears as z=0.40 in the traces, as those tests have no kit camera
    /// object to shift it.
    /// </summary>
    private static readonly TargetPose Ahead = new(new Vector3(0.05f, 0, 0.4f), Quaternion.Identity);

    /// <summary>
    /// Installs one tracker and returns it, so the test steers the same object the kit uses. The
    /// tests call it after making their host and before touching TrackingKit.Instance.
    /// </summary>
    private static ScriptedTracker UseScripted(TestHost t)
    {
        var tracker = new ScriptedTracker();
        TrackingKit.UseBackend(() => tracker);
        return tracker;
    }

    /// <summary>
    /// Writes the dataset where the kit looks for it by name, in the Datasets folder of the host's
    /// assets, so Load takes the bare name without .xml.
    /// </summary>
    private static void WriteDataSet(TestHost t, string name, params string[] targets)
    {
        var folder = Path.Combine(t.Assets, "Datasets");
        Directory.CreateDirectory(folder);
        DataSetDescription.Write(Path.Combine(folder, name + ".xml"), targets.Select(n => new TargetDescription(n, 0.21f, 0.297f, 452, 640)));
    }

    /// <summary>
    /// The name is set before the handler is registered, because registration reports the current
    /// status of the target with that name at once. A handler therefore already holds one entry
    /// when this returns, such as NO_POSE-&gt;NO_POSE.
    /// </summary>
    private static (GameObject Target, TrackableBehaviour Trackable, RecordingHandler Handler) AddTarget(string name)
    {
        var o = new GameObject(name);
        var trackable = o.AddComponent<TrackableBehaviour>();
        trackable.trackableName = name;
        var handler = o.AddComponent<RecordingHandler>();
        trackable.RegisterHandler(handler);
        return (o, trackable, handler);
    }

    [Fact]
    public void Initialising_twice_starts_the_kit_once_and_late_listeners_still_hear_the_start()
    {
        using var t = new TestHost();
        UseScripted(t);
        var kit = TrackingKit.Instance;
        var heard = new List<string>();
        kit.RegisterStartedCallback(() => heard.Add("early"));
        kit.Init();
        kit.Init();
        // Init only begins the start; the kit finishes it while the host steps.
        Assert.Equal(KitState.Initializing, kit.State);
        t.Host.Step();
        // A third call, now after a step, must not run the start callback again.
        kit.Init();
        t.Host.StepFrames(2);
        Assert.Equal(["early"], heard);
        Assert.True(kit.IsStarted && kit.ImageTracker.IsActive);

        kit.RegisterStartedCallback(() => heard.Add("late"));
        // Registering after the start does not call back on the spot; the call comes in a later
        // step.
        Assert.Equal(["early"], heard);
        t.Host.Step();
        t.Host.Step();
        Assert.Equal(["early", "late"], heard);
    }

    [Fact]
    public void A_processed_frame_writes_poses_then_raises_trackables_updated_then_tells_handlers()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        // Set before the target is added, so the handler and the updated callback write to one
        // list and their relative order can be checked.
        var trace = RecordingHandler.Shared = new List<string>();
        try
        {
            var (target, trackable, handler) = AddTarget("page1");
            Assert.Equal(["NO_POSE->NO_POSE"], handler.Heard);
            TrackingKit.Instance.RegisterTrackablesUpdatedCallback(() => trace.Add($"updated at z={target.Transform.Position.Z:F2}"));
            TrackingKit.Instance.Init();
            t.Host.Step();
            // Drops the entries from registration and start-up, leaving only those of the frame
            // under test.
            trace.Clear();

            tracker.Set("page1", TrackableStatus.DETECTED, Ahead);
            t.Host.Step();
            // The updated line already shows 0.40, so the pose was in place before that callback,
            // and the handler came after it.
            Assert.Equal(["updated at z=0.40", "handler NO_POSE->DETECTED at z=0.40"], trace);
            Assert.Equal(TrackableStatus.DETECTED, trackable.CurrentStatus);
            Assert.Equal(TrackableStatusDetail.NORMAL, trackable.CurrentStatusDetail);

            // Detail alone changes: no notification; trackables-updated still comes once per frame.
            tracker.Set("page1", TrackableStatus.DETECTED, Ahead, TrackableStatusDetail.EXCESSIVE_MOTION);
            // Timed for the second of the two frames below, so the first carries only the change
            // of detail.
            tracker.SetAt(t.Engine.FrameCount + 2, "page1", TrackableStatus.NO_POSE);
            trace.Clear();
            t.Host.StepFrames(2);
            // The handler still sees z=0.40 on the loss: a lost target stays at its last pose.
            Assert.Equal(["updated at z=0.40", "updated at z=0.40", "handler DETECTED->NO_POSE at z=0.40"], trace);
            Assert.Equal(TrackableStatusDetail.NO_DETECTION, trackable.CurrentStatusDetail);
        }
        finally
        {
            // The list belongs to the running engine's records, so it is let go here, while the
            // host still exists.
            RecordingHandler.Shared = null;
        }
    }

    [Fact]
    public void Poses_are_placed_relative_to_the_kit_camera()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        var camera = new GameObject("ARCamera");
        camera.AddComponent<TrackingCamera>();
        camera.Transform.Position = new Vector3(1, 2, 3);
        // A quarter turn about Y points the camera along +X, so half a unit ahead of (1, 2, 3) is
        // (1.5, 2, 3). A pose placed without regard to the camera would end up at (0, 0, 0.5).
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (target, _, _) = AddTarget("page1");
        TrackingKit.Instance.Init();
        t.Host.Step();
        tracker.Set("page1", TrackableStatus.TRACKED, new TargetPose(new Vector3(0, 0, 0.5f), Quaternion.Identity));
        t.Host.Step();
        var expected = camera.Transform.TransformPoint(new Vector3(0, 0, 0.5f));
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-4, $"{target.Transform.Position} vs {expected}");
        // The pose has no rotation of its own, so the target must face the way the camera does.
        Assert.True(Vector3.Distance(camera.Transform.Forward, target.Transform.Forward) < 1e-4);
    }

    [Fact]
    public void Unregistered_and_destroyed_handlers_are_not_called_and_a_target_seen_earlier_reports_at_registration()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        var (_, trackable, handler) = AddTarget("page1");
        var other = new GameObject("other").AddComponent<RecordingHandler>();
        trackable.RegisterHandler(other);
        TrackingKit.Instance.Init();
        t.Host.Step();
        trackable.UnregisterHandler(handler);
        other.GameObject.Destroy();
        // Lets a frame pass after the destruction before the status changes.
        t.Host.Step();
        tracker.Set("page1", TrackableStatus.TRACKED, Ahead);
        t.Host.Step();
        // Both lists hold just the entry made at registration; TRACKED reached neither handler.
        Assert.Equal(["NO_POSE->NO_POSE"], handler.Heard);
        Assert.Equal(["NO_POSE->NO_POSE"], other.Heard);

        // Content that arrives later (from a bundle) learns the current status at once.
        var (_, late, lateHandler) = AddTarget("page1");
        Assert.Equal(TrackableStatus.TRACKED, late.CurrentStatus);
        Assert.Equal(["NO_POSE->TRACKED"], lateHandler.Heard);
    }

    [Fact]
    public void Pausing_the_app_pauses_the_kit_and_its_camera()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        var heard = new List<bool>();
        TrackingKit.Instance.RegisterPausedCallback(heard.Add);
        TrackingKit.Instance.Init();
        t.Host.Step();
        Assert.True(tracker.IsCameraEnabled);
        // The effect on the tracker's camera is checked after a step, both on pausing and on
        // resuming.
        t.Engine.SetPaused(true);
        t.Host.Step();
        Assert.False(tracker.IsCameraEnabled);
        t.Engine.SetPaused(false);
        t.Host.Step();
        Assert.Equal([true, false], heard);
        Assert.True(tracker.IsCameraEnabled);
    }

    [Fact]
    public void The_camera_component_gates_camera_frames()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        var camera = new GameObject("ARCamera").AddComponent<TrackingCamera>();
        camera.Enabled = false;
        TrackingKit.Instance.Init();
        t.Host.StepFrames(2);
        // The kit has started, but with the camera component disabled no frame reaches the
        // tracker.
        Assert.Equal(0, tracker.FramesProcessed);
        camera.Enabled = true;
        t.Host.StepFrames(2);
        // Two steps give exactly two frames, so those skipped earlier are not made up for.
        Assert.Equal(2, tracker.FramesProcessed);
    }

    /// <summary>
    /// Each name leads to a different refusal: no such file, well-formed XML of another kind, XML
    /// that breaks off inside a tag, and a name that would leave the Datasets folder.
    /// </summary>
    [Theory]
    [InlineData("missing", "no file")]
    [InlineData("foreign", "is not an image-target dataset")]
    [InlineData("cut", "cannot be read")]
    [InlineData("../Scenes/x", "is not a file name")]
    public void A_dataset_that_is_missing_damaged_or_not_ours_fails_to_load_with_a_reason(string name, string reason)
    {
        using var t = new TestHost();
        UseScripted(t);
        var folder = Path.Combine(t.Assets, "Datasets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "foreign.xml"), "<?xml version=\"1.0\"?><svg xmlns=\"http://www.w3.org/2000/svg\"><rect width=\"10\" height=\"10\"/></svg>");
        File.WriteAllText(Path.Combine(folder, "cut.xml"), "<?xml version=\"1.0\"?><ImageTargetDataSet format=\"corvelle-dataset\" version=\"1\"><ImageTarget name=\"a\" wid");
        var dataSet = TrackingKit.Instance.ImageTracker.CreateDataSet();
        Assert.False(dataSet.Load(name));
        // A dataset that failed to load cannot be activated either.
        Assert.False(TrackingKit.Instance.ImageTracker.ActivateDataSet(dataSet));
        Assert.Contains(t.Log.Errors, e => e.Contains(reason));
        // The host must still step normally after the failures.
        t.Host.Step();
    }

    [Fact]
    public void Activated_datasets_make_their_targets_trackable_and_focus_requests_the_camera_lacks_are_refused()
    {
        using var t = new TestHost();
        var tracker = UseScripted(t);
        WriteDataSet(t, "Book", "p1", "p2");
        var kit = TrackingKit.Instance;
        var dataSet = kit.ImageTracker.CreateDataSet();
        Assert.True(dataSet.Load("Book"));
        Assert.Equal(["p1", "p2"], dataSet.TargetNames);
        Assert.True(kit.ImageTracker.ActivateDataSet(dataSet));
        // Sorted first, so the test does not depend on the order in which the tracker lists its
        // targets.
        Assert.Equal(["p1", "p2"], tracker.ActiveTargets.Order());

        // Makes the scripted camera one without MACRO, so asking for that mode is refused.
        tracker.FocusModes.Remove(FocusMode.MACRO);
        Assert.True(kit.SetFocusMode(FocusMode.CONTINUOUS_AUTO));
        Assert.False(kit.SetFocusMode(FocusMode.MACRO));
        // The refused request leaves the earlier mode in force.
        Assert.Equal(FocusMode.CONTINUOUS_AUTO, kit.FocusMode);
    }
}

/// <summary>
/// Covers TrackableEvents, which follows a target by its name, or all pages together when the name
/// is empty, without needing the page object to exist.
/// </summary>
public class TrackableEventsTests
{
    [Fact]
    public void A_page_s_events_fire_on_found_and_lost_by_name_and_the_nameless_ones_follow_all_pages_together()
    {
        using var t = new TestHost();
        var tracker = new ScriptedTracker();
        TrackingKit.UseBackend(() => tracker);
        var folder = Path.Combine(t.Assets, "Datasets");
        Directory.CreateDirectory(folder);
        DataSetDescription.Write(Path.Combine(folder, "Book.xml"), new[] { "p1", "p2" }.Select(n => new TargetDescription(n, 0.21f, 0.297f, 452, 640)));
        var kit = TrackingKit.Instance;
        kit.Init();
        t.Host.Step();
        var dataSet = kit.ImageTracker.CreateDataSet();
        Assert.True(dataSet.Load("Book") && kit.ImageTracker.ActivateDataSet(dataSet));
        // The page objects arrive later, as downloaded content does; the events follow by name all the same.
        var heard = new List<string>();
        foreach (var name in new[] { "p1", "" })
        {
            var events = new GameObject("events " + name).AddComponent<TrackableEvents>();
            events.trackableName = name;
            events.onTrackingFound.AddListener(() => heard.Add($"{name}: found"));
            events.onTrackingLost.AddListener(() => heard.Add($"{name}: lost"));
        }
        t.Host.Step();
        // With nothing in view, the first step reports lost once to each listener, although
        // nothing had been found before.
        Assert.Equal(["p1: lost", ": lost"], heard);
        foreach (var name in new[] { "p1", "p2" }) new GameObject(name).AddComponent<TrackableBehaviour>().trackableName = name;

        heard.Clear();
        tracker.Set("p1", TrackableStatus.TRACKED);
        t.Host.Step();
        // Going from TRACKED to EXTENDED_TRACKED still counts as found, so this step adds no
        // event.
        tracker.Set("p1", TrackableStatus.EXTENDED_TRACKED);
        t.Host.Step();
        // p1 leaves as p2 comes: the pages together stay found.
        tracker.Set("p1", TrackableStatus.NO_POSE);
        // Both changes are made before one step, so the nameless events never see a frame without
        // a page.
        tracker.Set("p2", TrackableStatus.TRACKED);
        t.Host.Step();
        tracker.Set("p2", TrackableStatus.NO_POSE);
        t.Host.Step();
        // The first step gives the two found entries, the third only p1's loss, and the fourth the
        // common loss once p2 is gone too.
        Assert.Equal(["p1: found", ": found", "p1: lost", ": lost"], heard);
    }
}

/// <summary>
/// Checks which part of a 640x480 camera image fills a window of another shape, and the field of
/// view that matches that part.
/// </summary>
public class CameraBackgroundTests
{
    /// <summary>
    /// The image is cropped around its centre to the window's shape. For 1920x1080 the full width
    /// of 640 needs a height of 360, leaving (480 - 360) / 2 = 60 above; for 540x960 the full
    /// height of 480 needs a width of 270, leaving (640 - 270) / 2 = 185 at the side.
    /// </summary>
    [Theory]
    [InlineData(1280, 960, 0, 0, 640, 480)]
    [InlineData(1920, 1080, 0, 60, 640, 360)]
    [InlineData(540, 960, 185, 0, 270, 480)]
    public void The_camera_image_covers_the_window_and_the_scene_camera_sees_the_visible_part(int w, int h, float x, float y, float sw, float sh)
    {
        var camera = CameraIntrinsics.FromFieldOfView(640, 480, 56);
        var fit = CameraBackground.Fit(camera, w, h);
        Assert.Equal(x, fit.SourceX, 2);
        Assert.Equal(y, fit.SourceY, 2);
        Assert.Equal(sw, fit.SourceWidth, 2);
        Assert.Equal(sh, fit.SourceHeight, 2);
        // The angle comes from the visible height, not the full 480, so that scene objects line up
        // with the cropped image.
        Assert.Equal(2 * Math.Atan(sh / 2 / camera.Fy) * 180 / Math.PI, fit.VerticalFieldOfView, 3);
    }
}
