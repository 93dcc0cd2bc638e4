/*
 * Drives a page's persistent content through tracking statuses and checks where it ends up: hidden
 * on its page, shown on its page, or held at the anchor under the persistent camera. A test builds
 * a Scene, adds pages, reports statuses through the PageHost, and then reads either the one-line
 * State summary or the manager's fields and the log. A trackable registers in the first frame
 * after it is added, so whether a status is reported before or after that frame changes the
 * outcome. The manager, the anchor and the reset button are shared by the pages of a scene, which
 * is why holding one page's content can send another's home.
 */
using System.Numerics;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.Rendering;
using Kelvora.TrackedPages;

namespace Kelvora.Tests.TrackedPages;

public class PersistentObjectTests
{
    /// <summary>Pages with persistent content, the manager, its anchor under a persistent camera, and the reset control.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// With manager set to false the constructor returns early and Manager stays null despite
        /// its non-null type, so such a test must not touch Manager. Anchor and ResetButton exist
        /// either way, which lets State work in both cases.
        /// </summary>
        public Scene(bool voice = false, bool manager = true)
        {
            P = new PageHost(voice);
            var camera = new GameObject("PersistentCamera");
            // The mask is a single bit, so this camera draws only objects on the persistent layer.
            // Content that kept layer 0 at the anchor would not be drawn by it.
            camera.AddComponent<Camera>().cullingMask = 1 << PersistentObjectManager.PersistentLayer;
            Anchor = new GameObject("Anchor");
            // Without keeping the world pose, the position and tilt set next are relative to the
            // camera: slightly below its centre, 0.4 ahead, turned -20 degrees about X.
            Anchor.Transform.SetParent(camera.Transform, keepWorldPose: false);
            Anchor.Transform.LocalPosition = new Vector3(0, -0.05f, 0.4f);
            Anchor.Transform.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(-20, 0, 0));
            ResetButton = new GameObject("ResetButton");
            // Starts off, so a "reset on" in a state line can only come from the code under test.
            ResetButton.SetActive(false);
            if (!manager) return;
            Manager = new GameObject("PersistentObjects").AddComponent<PersistentObjectManager>();
            Manager.objectTarget = Anchor;
            Manager.resetButton = ResetButton;
        }

        public PageHost P { get; }
        public GameObject Anchor { get; }
        public GameObject ResetButton { get; }
        public PersistentObjectManager Manager { get; } = null!;

        /// <summary>A page with content (its first child) and a looping sound; the trackable registers in the next frame.</summary>
        public PersistentTrackable Page(Type kind, string name)
        {
            // The name serves as image target name, object name and audio source name. Content and
            // sound are added before the trackable, which picks both up by itself: nothing here
            // assigns persistentObject or audioSource, yet State reads them.
            var page = P.Page(name);
            PageHost.Content(page, name + "Content");
            var sound = page.AddComponent<AudioSource>();
            sound.clip = WavReader.Read(Path.Combine(VoiceScene.AssetsPath, "Sounds", "sea_waves.wav"));
            sound.loop = true;
            // The cast fails at once if kind does not derive from PersistentTrackable.
            return (PersistentTrackable)page.AddComponent(kind);
        }

        public static GameObject Content(PersistentTrackable t) => t.persistentObject!;

        /// <summary>
        /// Condenses everything a status change may touch into one string, so a table row can
        /// compare it in a single assert. Held content reads "persistent: at anchor shown, layer
        /// 11, reset on, sound playing". It needs a trackable that has both content and a sound.
        /// </summary>
        public string State(PersistentTrackable t)
        {
            var name = (t.isTracked, t.isPersistent) switch
            {
                (false, false) => "hidden",
                (true, false) => "on page",
                (false, true) => "persistent",
                (true, true) => "persistent and page seen",
            };
            var content = Content(t);
            var where = content.Transform.Parent == Anchor.Transform ? "at anchor" : content.Transform.Parent == t.Transform ? "on page" : "elsewhere";
            // One disabled renderer anywhere below the content makes it "hidden", so a
            // half-switched hierarchy cannot pass as shown. Content without renderers would count
            // as shown while active, because All is true for an empty sequence.
            var drawn = content.ActiveInHierarchy && content.GetComponentsInChildren<MeshRenderer>(true).All(r => r.Enabled) ? "shown" : "hidden";
            return $"{name}: {where} {drawn}, layer {content.Layer}, reset {(ResetButton.ActiveSelf ? "on" : "off")}, sound {Sound(t.audioSource!)}";
        }

        /// <summary>
        /// A paused source still reports isPlaying here, so the last begin, pause or resume event
        /// decides between paused and playing. Events are matched by source name, so two sounding
        /// pages in one scene need different names. A playing source with no such event makes Last
        /// throw.
        /// </summary>
        public static string Sound(AudioSource s)
        {
            if (!s.isPlaying) return "stopped";
            var last = AudioDevices.Headless!.Events.Last(e => e.Source == s.Name && e.Kind is "begin" or "pause" or "resume");
            return last.Kind == "pause" ? "paused" : "playing";
        }

        public void Dispose() => P.Dispose();
    }

    /// <summary>
    /// The rows run in order on one page, so each expected state builds on the row before. The
    /// kinds differ only when the page is lost again while its content is already at the anchor:
    /// the reare kind pauses the sound, the object kind lets it play on. A reset follows the page:
    /// unseen, the content goes home hidden and paused; seen, it goes home shown and still
    /// sounding.
    /// </summary>
    [Theory]
    [InlineData(typeof(PersistentObjectTrackable))]
    [InlineData(typeof(PersistentReareTrackable))]
    public void Each_state_goes_where_the_state_table_says_on_found_lost_and_reset(Type kind)
    {
        using var s = new Scene();
        var page = s.Page(kind, "sea_ship");
        var reare = kind == typeof(PersistentReareTrackable);
        // action, expected state; the sound differs between the two kinds where a loss does not move the content.
        var rows = new (string Action, string Expected)[]
        {
            ("register", "hidden: on page hidden, layer 0, reset off, sound stopped"),
            ("LIMITED", "hidden: on page hidden, layer 0, reset off, sound stopped"),
            ("TRACKED", "on page: on page shown, layer 0, reset off, sound playing"),
            ("EXTENDED_TRACKED", "on page: on page shown, layer 0, reset off, sound playing"),
            ("NO_POSE", "persistent: at anchor shown, layer 11, reset on, sound playing"),
            ("LIMITED", $"persistent: at anchor shown, layer 11, reset on, sound {(reare ? "paused" : "playing")}"),
            ("TRACKED", "persistent and page seen: at anchor shown, layer 11, reset on, sound playing"),
            ("DETECTED", "persistent and page seen: at anchor shown, layer 11, reset on, sound playing"),
            ("NO_POSE", $"persistent: at anchor shown, layer 11, reset on, sound {(reare ? "paused" : "playing")}"),
            ("reset", "hidden: on page hidden, layer 0, reset off, sound paused"),
            ("TRACKED", "on page: on page shown, layer 0, reset off, sound playing"),
            ("NO_POSE", "persistent: at anchor shown, layer 11, reset on, sound playing"),
            ("TRACKED", "persistent and page seen: at anchor shown, layer 11, reset on, sound playing"),
            ("reset", "on page: on page shown, layer 0, reset off, sound playing"),
        };
        foreach (var (action, expected) in rows)
        {
            // Registration only needs a frame, and a reset calls the manager directly rather than
            // going through the button. The remaining names must match a TrackableStatus member
            // exactly, or Enum.Parse throws.
            if (action == "register") s.P.Host.Step();
            else if (action == "reset") s.Manager.ResetPersistentObject();
            else s.P.Report("sea_ship", Enum.Parse<TrackableStatus>(action));
            // The action is repeated on both sides so that a failure names the row it came from.
            Assert.Equal($"{action} -> {expected}", $"{action} -> {s.State(page)}");
            // The trackable is disabled exactly while its content is held; notifications reach it anyway.
            Assert.Equal(!page.isPersistent, page.Enabled);
        }
        // The last row was a reset, so the manager must have let go. The whole subtree is checked
        // next because State reads only the root's layer, and a child left on the persistent layer
        // would go unnoticed.
        Assert.Null(s.Manager.persistentObject);
        Assert.All(Scene.Content(page).Transform.SelfAndDescendants(), t => Assert.Equal(0, t.GameObject.Layer));
    }

    [Theory]
    [InlineData(typeof(PersistentObjectTrackable))]
    [InlineData(typeof(PersistentReareTrackable))]
    public void A_page_in_view_at_registration_is_found_at_once_and_only_a_later_loss_makes_its_content_persistent(Type kind)
    {
        using var s = new Scene();
        // Reported before the page exists, so the status is already waiting when the trackable
        // registers.
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        var page = s.Page(kind, "sea_ship");
        s.P.Host.Step();
        Assert.StartsWith("on page: on page shown", s.State(page));
        Assert.True(page.firstRun);

        s.P.Log.Clear();
        // The first loss after such a start still counts as the first run: the content is hidden
        // on its page instead of moving to the anchor, and firstRun is cleared. The next found and
        // lost pair then holds it. In the state table the page registers unseen, and there its
        // first loss after a find already holds the content.
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.Contains("OnTrackingLost True", s.P.Log.Texts);
        Assert.StartsWith("hidden: on page hidden", s.State(page));
        Assert.False(page.firstRun);

        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.StartsWith("persistent: at anchor shown", s.State(page));
    }

    /// <summary>
    /// A find alone does not displace reare content. The handover happens in the other page's loss,
    /// which first sends the old content home and then takes its place at the anchor.
    /// </summary>
    [Fact]
    public void Reare_content_held_at_the_anchor_stays_when_another_page_is_found_and_goes_home_when_that_page_is_lost()
    {
        using var s = new Scene();
        var a = s.Page(typeof(PersistentReareTrackable), "sea_ship");
        var b = s.Page(typeof(PersistentReareTrackable), "sea_fish");
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.Same(a, s.Manager.currentPrt);

        s.P.Report("sea_fish", TrackableStatus.TRACKED);
        Assert.StartsWith("persistent: at anchor shown", s.State(a));
        s.P.Log.Clear();
        s.P.Report("sea_fish", TrackableStatus.NO_POSE);

        // Only the first three lines are compared, in order: the reset of the old holder has to
        // follow the loss of the new page.
        Assert.Equal(["Trackable sea_fish lost", "OnTrackingLost False", "Resetting"], s.P.Log.Texts.Take(3));
        // The button reads "on" although this content is home, because it belongs to the scene and
        // the other page's content is now held.
        Assert.Equal("hidden: on page hidden, layer 0, reset on, sound paused", s.State(a));
        Assert.Equal("persistent: at anchor shown, layer 11, reset on, sound playing", s.State(b));
        Assert.Same(b, s.Manager.currentPrt);
        Assert.Same(Scene.Content(b), s.Manager.persistentObject);
    }

    /// <summary>
    /// Unlike reare content, content held for an object trackable is released by the find itself,
    /// whichever kind the found page has.
    /// </summary>
    [Theory]
    [InlineData(typeof(PersistentObjectTrackable))]
    [InlineData(typeof(PersistentReareTrackable))]
    public void Content_held_for_an_object_trackable_goes_home_as_soon_as_any_other_persistent_page_is_found(Type other)
    {
        using var s = new Scene();
        var a = s.Page(typeof(PersistentObjectTrackable), "sea_ship");
        var b = s.Page(other, "sea_fish");
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        s.P.Log.Clear();

        s.P.Report("sea_fish", TrackableStatus.TRACKED);

        // Only the reare kind writes the "Trackable sea_fish found" line, so it is skipped to let
        // both kinds share the assert.
        Assert.Equal("OnTrackingFound", s.P.Log.Texts.First(l => l != "Trackable sea_fish found"));
        Assert.Contains("Resetting", s.P.Log.Texts);
        Assert.Equal("hidden: on page hidden, layer 0, reset off, sound paused", s.State(a));
        Assert.StartsWith("on page: on page shown", s.State(b));
        // The found page is merely shown on its own paper; it is not held until it is lost, so the
        // manager is empty here.
        Assert.Null(s.Manager.currentPot);
        Assert.Null(s.Manager.persistentObject);
    }

    [Fact]
    public void Reare_content_at_the_anchor_goes_home_first_when_an_object_trackable_makes_its_content_persistent()
    {
        using var s = new Scene();
        var a = s.Page(typeof(PersistentReareTrackable), "sea_ship");
        var b = s.Page(typeof(PersistentObjectTrackable), "sea_fish");
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        s.P.Report("sea_fish", TrackableStatus.TRACKED);
        Assert.StartsWith("persistent: at anchor shown", s.State(a));

        // The find above left the reare content in place; this loss is what evicts it, since the
        // anchor takes the new content.
        s.P.Report("sea_fish", TrackableStatus.NO_POSE);

        Assert.Equal("hidden: on page hidden, layer 0, reset on, sound paused", s.State(a));
        Assert.False(a.isPersistent);
        Assert.StartsWith("persistent: at anchor shown, layer 11", s.State(b));
        // The holder is kept in currentPrt or currentPot depending on its kind, and a change of
        // kind has to clear the other field. A stale one would leave two pages claiming the
        // anchor.
        Assert.Null(s.Manager.currentPrt);
        Assert.Same(b, s.Manager.currentPot);
        Assert.Single(s.Anchor.Transform.Children);
        s.Manager.ResetPersistentObject();
        Assert.Empty(s.Anchor.Transform.Children);
        Assert.False(s.ResetButton.ActiveSelf);
    }

    /// <summary>
    /// Position, rotation and scale get values that differ from the defaults, so the asserts can
    /// tell restored values from reset ones. Only the position comes back: the rotation of (10, 20,
    /// 30) degrees ends as identity and the scale of 0.5 as one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_anchor_content_has_the_anchors_pose_turned_flat_if_asked_and_home_again_only_its_position_is_restored(bool laidFlat)
    {
        using var s = new Scene();
        var page = s.Page(typeof(PersistentObjectTrackable), "sea_ship");
        page.laidFlat = laidFlat;
        // Its first child, which the trackable takes as its content before its first frame.
        var content = page.Transform.GetChild(0);
        var original = new Vector3(0.02f, 0.01f, -0.03f);
        content.LocalPosition = original;
        content.LocalRotation = MathUtil.FromEulerDegrees(new Vector3(10, 20, 30));
        content.LocalScale = new Vector3(0.5f);
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);

        Assert.Same(s.Anchor.Transform, content.Parent);
        Assert.Equal(Vector3.Zero, content.LocalPosition);
        Assert.Equal(Vector3.One, content.LocalScale);
        var expected = laidFlat ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) : Quaternion.Identity;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 allows an error of about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, content.LocalRotation)) > 0.99999f, $"{MathUtil.ToEulerDegrees(content.LocalRotation)}");
        Assert.True(Vector3.Distance(s.Anchor.Transform.Position, content.Position) < 1e-6f);
        // The local position on the page is stored at the moment of holding; the reset below puts
        // it back.
        Assert.Equal(original, s.Manager.previousPosition);

        s.Manager.ResetPersistentObject();
        Assert.Same(page.Transform, content.Parent);
        Assert.Equal(original, content.LocalPosition);
        Assert.Equal(Quaternion.Identity, content.LocalRotation);
        Assert.Equal(Vector3.One, content.LocalScale);
    }

    /// <summary>
    /// For the reare kind the five reports give found, found, nothing, found, lost. LIMITED arrives
    /// from EXTENDED_TRACKED and so leaves no line, while the last step goes directly from TRACKED
    /// to NO_POSE.
    /// </summary>
    [Theory]
    [InlineData(typeof(PersistentObjectTrackable), false, new string[0])]
    [InlineData(typeof(PersistentReareTrackable), true, new[] { "Trackable sea_ship found", "Trackable sea_ship found", "Trackable sea_ship found", "Trackable sea_ship lost" })]
    public void The_sound_restarts_on_every_find_only_for_reare_pages_which_also_log_finds_and_drops_from_tracked(Type kind, bool restarts, string[] dispatchLines)
    {
        using var s = new Scene();
        var page = s.Page(kind, "sea_ship");
        s.P.Host.Step();
        s.P.Log.Clear();
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        // Lets the position run well past one frame. After a restart it is smaller than before;
        // without one it has grown. The clip must be longer than these frames, or looping would
        // wrap the position and look like a restart.
        s.P.Host.StepFrames(5);
        var before = page.audioSource!.timeSamples;
        s.P.Report("sea_ship", TrackableStatus.EXTENDED_TRACKED);
        var after = page.audioSource.timeSamples;
        Assert.Equal(restarts, after < before);
        // A loss straight from tracked to no pose is the only loss a reare page logs.
        s.P.Report("sea_ship", TrackableStatus.LIMITED);
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.Equal(dispatchLines, s.P.Log.Texts.Where(l => l.StartsWith("Trackable ")));
    }

    /// <summary>
    /// The same find step is run twice, first with nothing held and then with the ship's content at
    /// the anchor. Voice playback ends in the first run without any "Resetting" line, which shows
    /// the two effects are independent.
    /// </summary>
    [Fact]
    public void A_reset_page_ends_voice_playback_and_sends_held_content_home_only_when_there_is_some()
    {
        using var s = new Scene(voice: true);
        var ship = s.Page(typeof(PersistentObjectTrackable), "sea_ship");
        s.P.Page("sea_fish").AddComponent<ResetPersistentOnTracked>();
        s.P.Host.Step();
        s.P.Voice.PagePlay.Press();
        s.P.Host.Step();
        s.P.Log.Clear();
        s.P.Report("sea_fish", TrackableStatus.TRACKED);
        Assert.False(s.P.Voice.Manager.isPlaying);
        Assert.Contains("EndPlayingSession", s.P.Log.Texts);
        Assert.DoesNotContain("Resetting", s.P.Log.Texts);

        // The reset page has to be lost first so that DETECTED later counts as a new find.
        s.P.Report("sea_fish", TrackableStatus.NO_POSE);
        s.P.Report("sea_ship", TrackableStatus.TRACKED);
        s.P.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.StartsWith("persistent", s.State(ship));
        s.P.Report("sea_fish", TrackableStatus.DETECTED);
        Assert.Contains("Resetting", s.P.Log.Texts);
        Assert.StartsWith("hidden: on page hidden, layer 0, reset off", s.State(ship));
        Assert.Empty(s.P.Log.Errors);
    }

    [Fact]
    public void Without_a_manager_or_a_child_a_persistent_page_says_so_once_and_keeps_working()
    {
        using var s = new Scene(manager: false);
        var alone = s.Page(typeof(PersistentObjectTrackable), "sea_ship");
        var empty = s.P.Page("sea_fish");
        // This frame registers the first page alone, which fixes the order of the error lines. The
        // second page gets its component afterwards and has no child on purpose.
        s.P.Host.Step();
        var bare = (PersistentTrackable)empty.AddComponent(typeof(PersistentReareTrackable));
        s.P.Host.Step();
        Assert.Equal([
            "PersistentObjectTrackable on 'sea_ship': the scene has no persistent-object manager; the page's content stays on its page",
            "PersistentReareTrackable on 'sea_fish': the scene has no persistent-object manager; the page's content stays on its page",
            "PersistentReareTrackable on 'sea_fish': the page has no content (no persistentObject and no child object)",
        ], s.P.Log.Errors);
        s.P.Log.Clear();

        // Found then lost is the sequence that would hold the content if a manager existed.
        // Repeating it after clearing the log shows the errors are not written again.
        foreach (var status in new[] { TrackableStatus.TRACKED, TrackableStatus.NO_POSE, TrackableStatus.TRACKED, TrackableStatus.LIMITED })
        {
            // Set only changes the tracker's status; the Report for the other page then delivers
            // both.
            s.P.Tracker.Set("sea_fish", status);
            s.P.Report("sea_ship", status);
        }
        Assert.Empty(s.P.Log.Errors);
        Assert.Equal("hidden: on page hidden, layer 0, reset off, sound paused", s.State(alone));
        // Only the flag is checked, because State would dereference the missing content.
        Assert.False(bare.isPersistent);
    }
}
