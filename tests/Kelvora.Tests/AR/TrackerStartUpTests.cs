/*
 * Runs the tracking kit against a scripted tracker and judges dataset loading and tap focus by the
 * captured log and the tracker's state. A test first makes a TrackingTestHost, since its
 * constructor creates the host and installs the tracker backend. It then adds the components and
 * steps frames, because loading and input handling happen while frames run. AddLoader and StartKit
 * split this order so that the wanted names are in place before the kit starts.
 */
using Kelvora.AR;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.UI;

namespace Kelvora.Tests.AR;

public class TrackerStartUpTests
{
    /// <summary>
    /// The names are added after the component exists but before any frame is stepped, so the
    /// loader finds them when the kit's start sets it going.
    /// </summary>
    private static DynamicDataSetLoader AddLoader(params string[] wanted)
    {
        var loader = new GameObject("Datasets").AddComponent<DynamicDataSetLoader>();
        loader.datasetsToLoad.AddRange(wanted);
        return loader;
    }

    /// <summary>
    /// Two frames are enough for the kit to start and for the loader to work through its whole
    /// list; callers assert straight afterwards.
    /// </summary>
    private static void StartKit(TrackingTestHost t)
    {
        new GameObject("Tracker").AddComponent<TrackerInitializer>();
        t.Host.StepFrames(2);
    }

    [Fact]
    public void The_initializer_starts_the_kit_with_legacy_rendering_and_a_second_request_is_harmless()
    {
        using var t = new TrackingTestHost();
        var starts = 0;
        TrackingKit.Instance.RegisterStartedCallback(() => starts++);
        new GameObject("Tracker").AddComponent<TrackerInitializer>();
        // No frame has run yet, so the rendering mode must be set while the initializer is being
        // added.
        Assert.True(TrackingKit.Instance.Renderer.UsesLegacyRendering);
        // The initializer has already asked for a start. This second request must not raise
        // another started callback, so the counter stays at 1 over three frames.
        TrackingKit.Instance.Init();
        t.Host.StepFrames(3);
        Assert.Equal(1, starts);
        Assert.True(TrackingKit.Instance.IsStarted);
    }

    [Fact]
    public void One_wanted_name_with_two_files_loads_once_and_other_or_differently_cased_names_are_ignored()
    {
        using var t = new TrackingTestHost();
        // Sea gets an .xml here and a .dat below, giving one name with two files. Town exists but
        // is not wanted, "harbour" differs from the wanted "Harbour" only in case, and "Absent"
        // has no file.
        t.WriteDataSet("Sea", "ship");
        File.WriteAllText(Path.Combine(t.DataSets, "Sea.dat"), "features");
        t.WriteDataSet("Town", "house");
        t.WriteDataSet("harbour", "quay");
        var loader = AddLoader("Sea", "Harbour", "Absent");
        StartKit(t);
        Assert.Equal(["Sea"], loader.dataSetFileNames);
        Assert.Equal(["TRY: Sea", "Sea"], t.Log.Texts);
        // The first start belongs to the kit; the stop and start after it go with the one dataset
        // load.
        Assert.Equal(["start", "stop", "start"], t.Tracker.Calls);
        Assert.Equal(["ship"], t.Tracker.ActiveTargets);
    }

    [Fact]
    public void Each_dataset_is_tried_in_turn_and_failures_are_logged_without_stopping_the_rest()
    {
        using var t = new TrackingTestHost();
        // The file is well-formed XML with the wrong root, so it is found and tried, and fails on
        // its content.
        File.WriteAllText(Path.Combine(t.DataSets, "Broken.xml"), "<not-a-dataset/>");
        t.WriteDataSet("Good", "page");
        AddLoader("Broken", "Good");
        StartKit(t);
        // The plain name line follows a successful load: Good has it after its TRY line, while
        // Broken has two error lines in its place.
        Assert.Equal(
            ["TRY: Broken", "ERROR Dataset 'Broken': " + Path.Combine(t.DataSets, "Broken.xml") + " is not an image-target dataset",
             "ERROR <color=yellow>Failed to load dataset: 'Broken'</color>", "TRY: Good", "Good"],
            t.Log.Lines.Select(l => l.ToString()));
    }

    [Fact]
    public void Activation_and_start_failures_are_ordinary_lines_and_the_loader_goes_on()
    {
        using var t = new TrackingTestHost();
        t.WriteDataSet("A", "a");
        t.WriteDataSet("B", "b");
        AddLoader("A", "B");
        new GameObject("Tracker").AddComponent<TrackerInitializer>();
        // Both refusals are set before the first frame, so they already hold when A and B are
        // loaded.
        t.Tracker.RefuseActivation = true;
        t.Tracker.RefuseStart = true;
        t.Host.StepFrames(2);
        // Comparing ToString rather than the bare text brings in the level: an error would carry
        // the "ERROR " prefix, so these exact lines prove that the failures are logged as ordinary
        // ones.
        Assert.Equal(
            ["TRY: A", "A", "<color=yellow>Failed to Activate DataSet: A</color>", "<color=yellow>Tracker Failed to Start.</color>",
             "TRY: B", "B", "<color=yellow>Failed to Activate DataSet: B</color>", "<color=yellow>Tracker Failed to Start.</color>"],
            t.Log.Lines.Select(l => l.ToString()));
    }

    [Fact]
    public void A_second_start_notification_loads_the_same_names_again_and_a_destroyed_loader_hears_none()
    {
        using var t = new TrackingTestHost();
        t.WriteDataSet("Sea", "ship");
        var loader = AddLoader("Sea");
        StartKit(t);
        // Calling the handler directly stands for a second start notification. The first came from
        // StartKit, which makes two TRY lines.
        loader.LoadDataSet();
        Assert.Equal(2, t.Log.Texts.Count(l => l == "TRY: Sea"));
        loader.GameObject.Destroy();
        // The step lets the destruction take effect before the next registration; the count must
        // then stay at 2.
        t.Host.Step();
        TrackingKit.Instance.RegisterStartedCallback(() => { });
        t.Host.Step();
        Assert.Equal(2, t.Log.Texts.Count(l => l == "TRY: Sea"));
    }

    [Fact]
    public void Taps_toggle_macro_and_auto_only_after_start_and_not_over_ui()
    {
        using var t = new TrackingTestHost();
        var focus = new GameObject("Camera").AddComponent<Autofocus>();
        // A tap is one frame with the button down and one with it up. Without the second step the
        // next tap would not be a new press.
        void Tap()
        {
            t.Host.Input.SetButton(0, true);
            t.Host.Step();
            t.Host.Input.SetButton(0, false);
            t.Host.Step();
        }
        t.Host.Step();
        // The kit has not been started, so this tap must neither flip the toggle nor log a mode.
        Tap();
        Assert.True(focus.toggle);
        Assert.DoesNotContain("Macro", t.Log.Texts);

        TrackingKit.Instance.Init();
        t.Host.Step();
        Assert.True(focus.enableToggle);
        Assert.Equal(FocusMode.CONTINUOUS_AUTO, t.Tracker.FocusMode);

        // A panel covering the screen takes the tap.
        var panel = new GameObject("Panel");
        panel.AddComponent<Canvas>();
        // Stretching makes the panel cover the screen, so the tap hits it wherever the pointer is.
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>();
        Tap();
        Assert.True(focus.toggle);
        panel.SetActive(false);

        // The toggle is still true, so this tap gives MACRO and the next gives CONTINUOUS_AUTO.
        // The exact two-line log also shows that the tap before the start and the tap on the panel
        // logged nothing.
        Tap();
        Assert.Equal(FocusMode.MACRO, t.Tracker.FocusMode);
        Tap();
        Assert.Equal(["Macro", "Auto"], t.Log.Texts);
        Assert.Equal(FocusMode.CONTINUOUS_AUTO, t.Tracker.FocusMode);
    }

    [Fact]
    public void Resuming_sets_auto_focus_and_keeps_the_toggle()
    {
        using var t = new TrackingTestHost();
        var focus = new GameObject("Camera").AddComponent<Autofocus>();
        TrackingKit.Instance.Init();
        t.Host.Step();
        t.Host.Input.SetButton(0, true);
        t.Host.Step();
        t.Host.Input.SetButton(0, false);
        // The mode changes on the frame that sees the press, before the release has been stepped.
        Assert.Equal(FocusMode.MACRO, t.Tracker.FocusMode);
        t.Host.Engine.SetPaused(true);
        t.Host.Step();
        t.Host.Engine.SetPaused(false);
        t.Host.Step();
        Assert.Equal(FocusMode.CONTINUOUS_AUTO, t.Tracker.FocusMode);
        // Resuming puts the tracker back to auto but leaves the toggle false, as the tap left it.
        Assert.False(focus.toggle);
    }
}
