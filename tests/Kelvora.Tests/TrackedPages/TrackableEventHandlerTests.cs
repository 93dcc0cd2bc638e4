/*
 * Checks what the handlers on a page do when its target is found or lost: switching content,
 * showing or hiding views, playing sound and ending voice sessions. Each test builds a PageHost,
 * puts content and a handler on a page, reports statuses, and reads the switches string, the
 * views' visibility or the log. A handler receives its first status in the frame after it is
 * added, so tests prepare views and content before that frame. DETECTED, TRACKED and
 * EXTENDED_TRACKED run the found step, LIMITED and NO_POSE the lost step.
 */
using System.Numerics;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.ImageTargets;
using Kelvora.Platform.UI;
using Kelvora.TrackedPages;

namespace Kelvora.Tests.TrackedPages;

public class TrackableEventHandlerTests
{
    /// <summary>
    /// Counts pointer-down calls. It only hears of a touch if the object's collider is hit, so it
    /// shows that an invisible object can still be touched.
    /// </summary>
    private sealed class TouchCounter : Component
    {
        public int Presses;

        protected override void OnPointerDown() => Presses++;
    }

    /// <summary>
    /// Each row starts from a page that has been tracked once, with the log cleared, so the single
    /// line and the switches belong to the status under test.
    /// </summary>
    [Theory]
    [InlineData(TrackableStatus.DETECTED, TrackableStatusDetail.INITIALIZING, "on/on/on")]
    [InlineData(TrackableStatus.TRACKED, TrackableStatusDetail.NORMAL, "on/on/on")]
    [InlineData(TrackableStatus.EXTENDED_TRACKED, TrackableStatusDetail.RELOCALIZING, "on/on/on")]
    [InlineData(TrackableStatus.LIMITED, TrackableStatusDetail.EXCESSIVE_MOTION, "off/off/off")]
    [InlineData(TrackableStatus.NO_POSE, TrackableStatusDetail.NO_DETECTION, "off/off/off")]
    public void A_status_change_logs_what_the_trackable_holds_and_runs_the_found_or_lost_step(TrackableStatus status, TrackableStatusDetail detail, string switches)
    {
        using var p = new PageHost();
        var page = p.Page("sea_ship");
        var content = PageHost.Content(page);
        var menu = PageHost.View("Menu");
        var handler = page.AddComponent<TrackedMenu>();
        handler.trackedView = menu;
        p.Report("sea_ship", TrackableStatus.TRACKED);
        p.Log.Clear();

        // From tracked to the status under test, or (for the found ones) by way of no pose.
        if (status.IsFound()) p.Report("sea_ship", TrackableStatus.NO_POSE);
        // TrackedMenu leaves its view open on a loss unless told otherwise. Without this hide, the
        // lost rows would still see the menu opened by the first TRACKED and fail.
        menu.Hide(instant: true);
        p.Log.Clear();
        p.Report("sea_ship", status, detail);

        // Comparing the whole list also proves that nothing else was logged for the change.
        Assert.Equal([$"Trackable sea_ship {status} -- {detail}"], p.Log.Texts);
        Assert.Equal(switches, PageHost.Switches(content));
        Assert.Equal(status.IsFound(), menu.IsVisible);
    }

    [Fact]
    public void Registration_reports_the_current_status_at_once_so_an_unseen_page_starts_hidden_and_a_seen_one_shown()
    {
        using var p = new PageHost();
        var unseen = p.Page("sea_fish");
        var hiddenContent = PageHost.Content(unseen);
        var overlay = PageHost.View("Overlay");
        var scan = unseen.AddComponent<ScanOverlay>();
        scan.overlayView = overlay;
        scan.isShowOnTrackingLost = true;

        // The status is set before the page exists, so its handler has to learn it from
        // registration and not from a later change.
        p.Report("sea_ship", TrackableStatus.TRACKED);
        var seen = p.Page("sea_ship");
        var shownContent = PageHost.Content(seen);
        // Switched off beforehand, so "on/on/on" below can only be the work of the found step.
        TrackedContent.SetEnabled(shownContent, false);
        seen.AddComponent<DontDisableCollider>();
        // Drops what was logged so far; the one line expected next comes from the frame in which
        // the seen page registers.
        p.Log.Clear();
        p.Host.Step();

        Assert.Equal(["Trackable sea_ship TRACKED -- NORMAL"], p.Log.Texts);
        Assert.Equal("on/on/on", PageHost.Switches(shownContent));
        Assert.Equal("off/off/off", PageHost.Switches(hiddenContent));
        Assert.True(overlay.IsVisible);
    }

    [Fact]
    public void Found_again_restarts_the_sound_and_two_losses_in_a_row_leave_the_same_result_as_one()
    {
        using var p = new PageHost();
        var page = p.Page("sea_lighthouse");
        var content = PageHost.Content(page);
        var sound = page.AddComponent<AudioSource>();
        sound.clip = WavReader.Read(Path.Combine(VoiceScene.AssetsPath, "Sounds", "lighthouse_bell.wav"));
        page.AddComponent<PlayAudioOnTracked>().audioSource = sound;

        p.Report("sea_lighthouse", TrackableStatus.TRACKED);
        // Moves playback several frames on, so that a restart can be told from continued playing.
        p.Host.StepFrames(5);
        Assert.True(sound.isPlaying && sound.timeSamples > 0);
        p.Report("sea_lighthouse", TrackableStatus.EXTENDED_TRACKED);
        Assert.True(sound.isPlaying);
        // A restarted sound may have played for one frame at most, a tenth of a second. At 44100
        // samples per second the limit is 4411, while five frames would already be 22050.
        Assert.True(sound.timeSamples <= sound.clip.frequency / 10 + 1, $"not restarted: at sample {sound.timeSamples}");

        p.Log.Clear();
        p.Report("sea_lighthouse", TrackableStatus.LIMITED);
        // Snapshot after the first loss. The second loss still logs its own line, but must leave
        // these values unchanged.
        var afterOne = (PageHost.Switches(content), sound.isPlaying);
        p.Report("sea_lighthouse", TrackableStatus.NO_POSE);
        Assert.Equal(("off/off/off", false), afterOne);
        Assert.Equal(afterOne, (PageHost.Switches(content), sound.isPlaying));
        Assert.Equal(["Trackable sea_lighthouse LIMITED -- NORMAL", "Trackable sea_lighthouse NO_POSE -- NO_DETECTION"], p.Log.Texts);
    }

    [Fact]
    public void Content_of_a_lost_page_with_DontDisableCollider_is_invisible_but_still_hit_where_it_was()
    {
        using var p = new PageHost();
        var kept = p.Page("sea_fish");
        var fish = PageHost.Content(kept, "Fish");
        kept.AddComponent<DontDisableCollider>();
        var plain = p.Page("sea_ship");
        var ship = PageHost.Content(plain, "Ship");
        // Moved aside so that the ray towards one content cannot hit the other.
        ship.Transform.LocalPosition = new Vector3(0.1f, 0, 0);
        plain.AddComponent<ScanOverlay>();
        p.Report("sea_fish", TrackableStatus.TRACKED);
        p.Report("sea_ship", TrackableStatus.TRACKED);
        // Both rays are taken while the pages are tracked and are reused after the loss, so they
        // test the place where the content was last seen.
        var toFish = p.Camera.ScreenPointToRay(p.Camera.WorldToScreenPoint(fish.Transform.Position, out _));
        var toShip = p.Camera.ScreenPointToRay(p.Camera.WorldToScreenPoint(ship.Transform.Position, out _));
        // A control: the ray does hit the ship now, so the miss at the end means that its collider
        // was switched off and not that the ray was badly aimed.
        Assert.True(Physics.Raycast(toShip, out var before) && before.GameObject == ship);

        // Set leaves the change pending, and the Report for the fish delivers both losses.
        p.Tracker.Set("sea_ship", TrackableStatus.NO_POSE);
        p.Report("sea_fish", TrackableStatus.NO_POSE);

        // The middle switch is the collider. It stays on for this page, while the plain page below
        // reads "off/off/off".
        Assert.Equal("off/on/off", PageHost.Switches(fish));
        Assert.True(Physics.Raycast(toFish, out var hit));
        Assert.Equal(fish, hit.GameObject);
        // A touch where the fish was reaches it.
        var touches = fish.AddComponent<TouchCounter>();
        p.Host.Input.PointerPosition = p.Camera.WorldToScreenPoint(fish.Transform.Position, out _);
        // Press and release are given a frame each, so that the input is seen as one complete
        // touch.
        p.Host.Input.SetButton(0, true);
        p.Host.Step();
        p.Host.Input.SetButton(0, false);
        p.Host.Step();
        Assert.Equal(1, touches.Presses);
        Assert.Equal("off/off/off", PageHost.Switches(ship));
        Assert.False(Physics.Raycast(toShip, out _));
        // Found again, everything is back.
        p.Report("sea_fish", TrackableStatus.DETECTED);
        Assert.Equal("on/on/on", PageHost.Switches(fish));
    }

    /// <summary>
    /// Builds a page whose panel contains a nested view, plus a separate video view. The handler
    /// registers in the next frame, so callers can still set the views' visibility before the first
    /// lost step runs.
    /// </summary>
    private static (UIView Panel, UIView Nested, UIView Video, HidePanelOnTracked Handler) VoicePage(PageHost p, bool reareMarker, bool videoMarker, bool hideOnTrackingLost)
    {
        var panel = PageHost.View("Panel");
        var nested = PageHost.View("Nested", startHidden: false);
        nested.Transform.SetParent(panel.Transform, keepWorldPose: false);
        var video = PageHost.View("Video");
        var page = p.Page("sea_ship");
        PageHost.Content(page);
        var handler = page.AddComponent<HidePanelOnTracked>();
        (handler.reareView, handler.videoView) = (panel, video);
        (handler.reareMarker, handler.videoMarker, handler.hideOnTrackingLost) = (reareMarker, videoMarker, hideOnTrackingLost);
        return (panel, nested, video, handler);
    }

    /// <summary>
    /// The markers choose which views a find shows, and hideOnTrackingLost decides whether a loss
    /// closes them. With (true, false, false) the panel opens on each find and stays open after the
    /// loss, while the video view is closed by the find.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_voice_page_shows_its_marked_panels_afresh_on_every_find_and_ends_voice_playback(bool reareMarker, bool videoMarker, bool hideOnTrackingLost)
    {
        using var p = new PageHost(voice: true);
        var (panel, nested, video, _) = VoicePage(p, reareMarker, videoMarker, hideOnTrackingLost);
        // Both views are opened so that the lost step at registration has something to hide.
        panel.Show(instant: true);
        video.Show(instant: true);
        p.Host.Step();
        // Registration reports the unseen page: the lost step.
        Assert.Equal((!hideOnTrackingLost, !hideOnTrackingLost), (panel.IsVisible, video.IsVisible));

        // The second status follows the first without a loss between them, yet the whole found
        // step must run again. Playback and the nested view are therefore started anew in each
        // pass.
        foreach (var found in new[] { TrackableStatus.TRACKED, TrackableStatus.EXTENDED_TRACKED })
        {
            p.Voice.PagePlay.Press();
            p.Host.Step();
            Assert.True(p.Voice.Manager.isPlaying);
            nested.Show(instant: true);
            p.Log.Clear();
            p.Report("sea_ship", found);
            Assert.False(p.Voice.Manager.isPlaying);
            Assert.Contains("EndPlayingSession", p.Log.Texts);
            Assert.Equal((reareMarker, videoMarker), (panel.IsVisible, video.IsVisible));
            // Hidden on every find, with its animation.
            Assert.False(nested.IsVisible);
            // A value strictly between 0 and 1 means the hide animation is under way; an instant
            // hide would already have reached 0.
            Assert.InRange(nested.Visibility, 0.01f, 0.99f);
        }

        p.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.Equal((reareMarker && !hideOnTrackingLost, videoMarker && !hideOnTrackingLost), (panel.IsVisible, video.IsVisible));
    }

    [Fact]
    public void A_tracked_menu_shows_while_tracked_hides_from_its_control_and_can_stay_when_lost()
    {
        using var p = new PageHost();
        var page = p.Page("sea_ship");
        var menu = page.AddComponent<TrackedMenu>();
        menu.trackedView = PageHost.View("Menu");
        p.Report("sea_ship", TrackableStatus.TRACKED);
        Assert.True(menu.trackedView.IsVisible);
        menu.HideTrackedMenu();
        Assert.False(menu.trackedView.IsVisible);
        // A change from one found status to another reopens a menu that the user closed.
        p.Report("sea_ship", TrackableStatus.EXTENDED_TRACKED);
        Assert.True(menu.trackedView.IsVisible);
        p.Report("sea_ship", TrackableStatus.NO_POSE);
        Assert.True(menu.trackedView.IsVisible);
        // Changed after registration on purpose: the flag is read when the loss happens, not when
        // the handler starts.
        menu.hideOnTrackingLost = true;
        p.Report("sea_ship", TrackableStatus.TRACKED);
        p.Report("sea_ship", TrackableStatus.LIMITED);
        Assert.False(menu.trackedView.IsVisible);
    }

    /// <summary>
    /// A missing trackable is reported at registration, but missing managers only when a find needs
    /// them. That is why the first frame yields a single error and the finds yield the other three.
    /// </summary>
    [Fact]
    public void Bad_scenes_skip_the_call_with_one_line_instead_of_failing()
    {
        using var p = new PageHost();
        var loose = new GameObject("Loose").AddComponent<ScanOverlay>();
        var (panel, _, _, _) = VoicePage(p, reareMarker: true, videoMarker: false, hideOnTrackingLost: true);
        var resetPage = p.Page("sea_fish");
        resetPage.AddComponent<ResetPersistentOnTracked>();
        p.Host.Step();
        Assert.Equal(["ScanOverlay on 'Loose': the object has no trackable behaviour, so it does not follow a page"], p.Log.Errors);
        p.Log.Clear();

        p.Tracker.Set("sea_fish", TrackableStatus.TRACKED);
        p.Report("sea_ship", TrackableStatus.TRACKED);
        // Only the call that needs the missing manager is skipped; the rest of the found step
        // still runs.
        Assert.True(panel.IsVisible);
        // Sorted by ordinal value, so the test does not depend on which page is notified first.
        Assert.Equal([
            "HidePanelOnTracked on 'sea_ship': the scene has no recording manager; EndAllSession is skipped",
            "ResetPersistentOnTracked on 'sea_fish': the scene has no persistent-object manager; nothing is sent home",
            "ResetPersistentOnTracked on 'sea_fish': the scene has no recording manager; EndPlayingSession is skipped",
        ], p.Log.Errors.Order(StringComparer.Ordinal));
        // The handler without a page is left idle and is not destroyed.
        Assert.True(Component.IsLive(loose));
    }
}
