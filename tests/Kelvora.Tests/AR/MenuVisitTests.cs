/*
 * Checks whole visits from the main menu to a product's pages, panels, downloads and failures. A
 * test builds a MenuVisit and enters a product with Visit, or with ChooseInMenu when the loading,
 * failing or cancelled phase is itself the subject. From there Show and Hide decide what the
 * tracker reports, Run sends presses and drags, and StepUntil steps frames until a condition
 * holds, because transfers finish on real threads after no fixed number of frames. Served files,
 * local files and addresses have to be arranged before the menu choice or, for a second attempt,
 * before Retry is pressed.
 */
using Kelvora.AR;
using Kelvora.Interactive;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;
using Kelvora.Platform.Video;
using Kelvora.Screenshot;
using Kelvora.Shell;
using Kelvora.Voice;

namespace Kelvora.Tests.AR;

/// <summary>
/// Visits through the main menu into the shipped scenes, with the sample products downloaded from
/// the content server on loopback: the things a reader meets, not the components on their own.
/// </summary>
public sealed class MenuVisitTests
{
    /// <summary>
    /// A title does several jobs: it picks the catalogue row by its index in MenuVisit.Products,
    /// names the bundle file on the server and on the device, and is the root of the placed
    /// content, as in "/corvel picture book/sea_ship". Changing one here without the sample content
    /// breaks all of these lookups.
    /// </summary>
    private const string Book = "corvel picture book";
    private const string Poster = "corvel poster";
    private const string Demo = "corvel demo";

    /// <summary>
    /// The page's clip and the reader's own message both play through this one source, so a test
    /// tells them apart by the clip it holds.
    /// </summary>
    private static AudioSource Speaker(MenuVisit v) => v.Find<AudioSource>("/RecordingManager");

    /// <summary>Shows the fish page and waits until its voice panel takes presses.</summary>
    private static void OpenVoicePanel(MenuVisit v)
    {
        v.Show("sea_fish");
        v.StepUntil(() => v.View("VoicePanel").IsInteractive, "the fish page did not open the voice panel");
        v.Host.StepSeconds(0.4);
    }

    [Theory]
    [InlineData(Book, "Hold a page of the book in front of the camera", "Downloading your book")]
    [InlineData(Poster, "Hold the poster in front of the camera", "Downloading your poster")]
    [InlineData(Demo, "Hold a page of the town book in front of the camera", "Downloading the demo")]
    public void The_prompt_and_the_download_view_name_the_product_s_print(string title, string prompt, string heading)
    {
        using var v = new MenuVisit();
        // Stops as soon as the scene is live. Visit would go on through the download and the scene
        // reload, past the loading view whose heading is read here.
        v.ChooseInMenu(title);
        v.Host.Step();
        Assert.Equal(prompt, v.Find<Text>("/Scan/ScanOverlay/Hint/Label").text);
        Assert.Equal(heading, v.Find<Text>("/Canvas/LoadingView/Card/DownloadPanel/Heading").text);
    }

    [Fact]
    public void The_voice_page_leaving_the_view_stops_playback_and_recording()
    {
        using var v = new MenuVisit(ScriptedMicrophone.Tone());
        v.Visit(Book);
        OpenVoicePanel(v);
        v.Run("click /Canvas/VoicePanel/PageClip/PlayButton\nframes 3");
        Assert.True(Speaker(v).isPlaying);
        v.Hide("sea_fish");
        v.Host.StepFrames(2);
        Assert.False(Speaker(v).isPlaying);

        // The same page is shown a second time, so the recording half also proves that the panel
        // opens again after its page was lost.
        OpenVoicePanel(v);
        v.Run("click /Canvas/VoicePanel/MyMessage/RecordButton\nframes 3");
        var manager = RecordingManager.instance!;
        Assert.True(Microphone.IsRecording(manager.defaultDevice));
        v.Hide("sea_fish");
        v.Host.StepFrames(2);
        Assert.False(Microphone.IsRecording(manager.defaultDevice));
        // The log line ties the stop to the message being recorded, message 1, which the
        // microphone's state alone would not show.
        Assert.Contains("mic is STOPping recording for msg no. 1", v.Log.Texts);
    }

    [Fact]
    public void A_silent_recording_leaves_the_earlier_message_playable()
    {
        using var v = new MenuVisit(ScriptedMicrophone.Silent());
        // Half a second of tone: 22050 samples at 44100 per second. The count serves as the clip's
        // mark when playback is checked at the end.
        var earlier = WavWriter.Encode(AudioClip.FromSamples("earlier", Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.05f) * 0.5f).ToArray(), 1, 44100));
        // The voice panel's message is played from this path, so the file has to be in place
        // before the visit begins.
        var message = Path.Combine(v.Test.PersistentData, "Recordings", "msg_1.wav");
        Directory.CreateDirectory(Path.GetDirectoryName(message)!);
        File.WriteAllBytes(message, earlier);
        v.Visit(Book);
        OpenVoicePanel(v);
        // The first press starts recording and the second, 1.5 seconds later, ends it. With silent
        // input the result must be reported as "No Mic" and not saved.
        v.Run("click /Canvas/VoicePanel/MyMessage/RecordButton\nseconds 1.5\nclick /Canvas/VoicePanel/MyMessage/RecordButton\nseconds 0.5");
        Assert.Contains("No Mic", v.Log.Texts);
        Assert.DoesNotContain(v.Log.Texts, l => l.StartsWith("Saved", StringComparison.Ordinal));
        // Comparing the bytes catches a rewrite that leaves a playable file behind, which checking
        // that the file exists would miss.
        Assert.Equal(earlier, File.ReadAllBytes(message));

        v.Run("seconds 3\nclick /Canvas/VoicePanel/MyMessage/PlayButton\nframes 3");
        Assert.True(Speaker(v).isPlaying);
        // 22050 samples means the earlier message was loaded, not whatever the silent attempt
        // captured.
        Assert.Equal(22050, Speaker(v).clip!.samples);
    }

    [Fact]
    public void The_video_panel_plays_the_downloaded_video_in_a_product_visit()
    {
        using var v = new MenuVisit();
        // The product video as a video tool writes it: one second of ffmpeg's test pattern in H.264.
        var made = System.Diagnostics.Process.Start("ffmpeg", ["-hide_banner", "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=160x120:rate=25",
            "-frames:v", "25", "-c:v", "libx264", "-pix_fmt", "yuv420p", "-f", "mp4", v.ServedFile(ARSceneManager.VideoName)])!;
        // The visit's constructor has already written a file at this path, hence ffmpeg's -y to
        // overwrite it. The encoder must have ended before the visit starts, or the server could
        // hand out a half-written video.
        made.WaitForExit();
        Assert.Equal(0, made.ExitCode);
        v.Host.Engine.Media.VideoDecoders = new Media.OpenCvVideoDecoders();

        // The first visit downloads the video with the book; the scene that reloads then has it.
        v.Visit(Book);
        // Equal bytes show that the video arrived whole beside the book's bundle, so a later
        // playback failure would lie with the player and not the transfer.
        Assert.Equal(File.ReadAllBytes(v.ServedFile(ARSceneManager.VideoName)), File.ReadAllBytes(v.LocalFile(ARSceneManager.VideoName)));
        var panel = v.View("VideoPanel");
        var player = v.Find<VideoPlayer>("/Canvas/VideoPanel/VideoScreen");
        Assert.False(panel.IsVisible);
        v.Show("sea_lighthouse");
        v.StepUntil(() => panel.IsInteractive, "the lighthouse page did not open the video panel");
        v.Host.StepSeconds(0.4);
        v.Run("click /Canvas/VideoPanel/Toggle");
        v.StepUntil(() => player.framesShown >= 5, "the video did not play");
        // The test pattern is 160 pixels wide, so the texture really comes from the decoded file.
        Assert.Equal(160, player.texture!.Width);

        // The page leaves: the panel goes and the video stops; back in view, one press plays it again.
        v.Hide("sea_lighthouse");
        v.StepUntil(() => !panel.IsVisible, "the video panel stayed");
        Assert.False(player.isPlaying);
        v.Show("sea_lighthouse");
        v.StepUntil(() => panel.IsInteractive, "the video panel did not open again");
        v.Host.StepSeconds(0.4);
        // Progress is counted from here. Without this starting value, the frames shown in the
        // first playback could satisfy the wait before the video had run again.
        var shown = player.framesShown;
        v.Run("click /Canvas/VideoPanel/Toggle");
        v.StepUntil(() => player.framesShown >= shown + 5, "the video did not play again");
    }

    [Fact]
    public void A_video_the_decoder_cannot_read_shows_its_message_in_the_video_panel()
    {
        // The served video is the visit's stand-in: 4 KiB of zeros, which no decoder reads.
        using var v = new MenuVisit();
        // A working decoder is installed so that the failure comes from the file's contents and
        // not from having nothing to decode with.
        v.Host.Engine.Media.VideoDecoders = new Media.OpenCvVideoDecoders();
        v.Visit(Book);
        var message = v.Find<Text>("/Canvas/VideoPanel/VideoScreen/Message");
        Assert.False(message.GameObject.ActiveInHierarchy);
        v.Show("sea_lighthouse");
        v.StepUntil(() => v.View("VideoPanel").IsInteractive, "the lighthouse page did not open the video panel");
        v.Host.StepSeconds(0.4);
        v.Run("click /Canvas/VideoPanel/Toggle");
        v.StepUntil(() => message.GameObject.ActiveInHierarchy, "the panel did not say the video cannot be played");
        Assert.Equal(VideoPlayer.CannotPlayMessage, message.text);
        // The screen's picture is switched off while its message shows, so no blank or stale image
        // lies behind the words.
        Assert.False(v.Find<Image>("/Canvas/VideoPanel/VideoScreen").Enabled);
    }

    [Fact]
    public void Going_from_one_page_straight_to_the_next_never_shows_the_prompt_while_a_page_is_found()
    {
        using var v = new MenuVisit();
        v.Visit(Book);
        var prompt = v.Find<UIView>("/Scan/ScanOverlay");
        // With no page in view the prompt must be showing first; otherwise the wait for it to go
        // would pass without proving anything.
        Assert.True(prompt.IsVisible);
        v.Show("sea_ship");
        v.StepUntil(() => !prompt.IsVisible, "the prompt stayed over the ship page");
        // A page turned: the ship leaves and the fish comes in the same camera frame.
        v.Hide("sea_ship");
        // Hide and Show are both called before the next step, so the tracker reports the loss and
        // the find together and there is no frame between them with neither page set.
        v.Show("sea_fish");
        for (var i = 0; i < 30; i++)
        {
            // Looks at 30 frames one by one, since a prompt that flashes for a single frame would
            // be gone by a check at the end. Frames before the fish is found may show the prompt;
            // the two together may not.
            v.Host.Step();
            Assert.False(prompt.IsVisible && v.IsFound("sea_fish"), "the prompt showed over the fish page");
        }
        // Guards the loop above: had the fish not been found at all, its condition would have held
        // in every frame for the wrong reason.
        Assert.True(v.IsFound("sea_fish"));
        v.Hide("sea_fish");
        v.StepUntil(() => prompt.IsVisible, "the prompt did not come back with no page in view");
    }

    [Fact]
    public void A_failed_capture_leaves_every_control_usable()
    {
        using var v = new MenuVisit();
        v.Visit(Poster);
        // The shared image file cannot be written: a folder stands where it goes.
        Directory.CreateDirectory(Path.Combine(Application.temporaryCachePath, ScreenshotCode.SharedFileName));
        // Counts the logged failures exactly, so the second wait cannot be met by the first
        // capture's error.
        bool Failed(int times) => v.Log.Errors.Count(e => e.StartsWith("Could not write the shared image file", StringComparison.Ordinal)) == times;
        v.Run("click /Canvas/Bar/TakePhoto");
        v.StepUntil(() => Failed(1), "the capture did not fail");
        // The failure path has to leave the canvas fully opaque, or the reader would face controls
        // that cannot be seen.
        Assert.Equal(1, v.Find<CanvasGroup>("/Canvas").alpha);
        // The controls still take presses: another photo, then back to the menu.
        v.Run("click /Canvas/Bar/TakePhoto");
        v.StepUntil(() => Failed(2), "the second capture was not taken");
        v.Run("click /Canvas/Bar/Back");
        v.StepUntil(() => v.Host.Engine.ActiveScene.Name == "MainMenu", "the back control did not return to the menu");
    }

    [Theory]
    [InlineData(Book, "lighthouse-colouring-page.png", true)]
    [InlineData(Demo, "town-colouring-page.png", true)]
    [InlineData(Poster, "lighthouse-colouring-page.png", false)]
    public void The_colouring_page_is_saved_from_its_control_with_the_photo_s_notice(string title, string picture, bool albumWritable)
    {
        using var v = new MenuVisit();
        v.Visit(title);
        // The album is worked out from the engine's pictures folder, so the blocking file below
        // and the saved picture are both looked for where the save goes.
        var album = Path.Combine(v.Host.Engine.Folders.PicturesPath, "MyImages");
        // A file where the album folder goes: the picture cannot be saved.
        if (!albumWritable)
        {
            // The parent folder has to exist first, because writing a file does not create the
            // folders above it.
            Directory.CreateDirectory(Path.GetDirectoryName(album)!);
            File.WriteAllText(album, "not a folder");
        }
        var code = v.Find<ScreenshotCode>("/Screenshots");
        var console = v.Find<Text>("/Preview/Notice/Console");

        v.Run("click /Canvas/Bar/SaveColouringPage");
        // The notice text is empty until a save ends, so any text at all marks the end of the
        // attempt, whether it worked or failed.
        v.StepUntil(() => console.text.Length > 0, "no notice followed the save");

        Assert.Equal(1, v.Find<CanvasGroup>("/Preview").alpha);
        // Compares references: the preview must show the very texture the screenshot code holds,
        // and this is required even when saving failed.
        Assert.Same(code.texture, v.Find<Image>("/Preview/ScreenshotView/Card/Polaroid/Picture").sprite!.Texture);
        if (albumWritable)
        {
            var saved = Path.Combine(album, "MyImage.png");
            // The notice names no file; the log says where the page went.
            Assert.Equal(ScreenshotCode.SavedText, console.text);
            Assert.Contains(v.Log.Texts, l => l.EndsWith(" finished saving to " + saved, StringComparison.Ordinal));
            // The PNG header's width and height: the scene's whole picture was saved.
            static byte[] Size(string file) => File.ReadAllBytes(file)[16..24];
            // A PNG opens with an 8-byte signature, then a 4-byte length and a 4-byte chunk type,
            // so the width and height fill bytes 16 to 23. The sizes are compared and not the
            // pixels, so a cropped or scaled page fails here while a different encoding passes.
            Assert.Equal(Size(Path.Combine(Application.dataPath, "Pictures", picture)), Size(saved));
        }
        else Assert.Equal(ScreenshotCode.SaveFailedText, console.text);
    }

    [Fact]
    public void A_retry_after_a_failed_download_shows_the_download_view_with_progress()
    {
        using var v = new MenuVisit();
        // The bundle is kept in memory while its served file is deleted, which makes the first
        // attempt fail, and is written back before Retry is pressed.
        var bundle = File.ReadAllBytes(v.ServedFile(Poster));
        File.Delete(v.ServedFile(Poster));
        v.ChooseInMenu(Poster);
        // The retry runs in the same manager, so this reference follows it from FAILED through
        // LOADING to SUCCEEDED.
        var manager = v.Manager;
        v.StepUntil(() => manager.assetLoaded == LoadedState.FAILED, "the missing bundle did not fail");
        v.StepUntil(() => v.View("ErrorView").IsInteractive, "no error view");

        File.WriteAllBytes(v.ServedFile(Poster), bundle);
        v.Run("click /Canvas/ErrorView/Card/Retry");
        var loading = v.View("LoadingView");
        var bar = v.Find<ProgressIndicator>("/Canvas/LoadingView/Card/DownloadPanel/DownloadBar");
        var shown = false;
        // The view is sampled on each frame of the wait, because it may already be gone when
        // loading ends. The wait relies on the press having set LOADING: a state still at FAILED
        // would end it at once, and the check for success would then fail.
        v.StepUntil(() =>
        {
            shown |= loading.GameObject.ActiveInHierarchy && loading.IsVisible;
            return manager.assetLoaded != LoadedState.LOADING;
        }, "the retry did not end");
        Assert.True(shown, "the retry downloaded with no download view");
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Equal(100, bar.value);
    }

    [Fact]
    public void The_visit_s_controls_are_offered_only_once_its_content_is_in_place_and_a_retry_starts_an_empty_loading_bar()
    {
        using var v = new MenuVisit();
        var bundle = File.ReadAllBytes(v.ServedFile(Poster));
        File.Delete(v.ServedFile(Poster));
        v.ChooseInMenu(Poster);
        var manager = v.Manager;
        string[] controls = ["/Canvas/Bar/Help", "/Canvas/Bar/SaveColouringPage", "/Canvas/Bar/TakePhoto"];
        bool Offered() => controls.All(c => ScriptTargets.FindPath(c) is { ActiveInHierarchy: true });
        // Not the opposite of Offered: with one control showing and two missing, both are false. A
        // control whose object does not exist counts as not offered.
        bool NoneOffered() => controls.All(c => ScriptTargets.FindPath(c) is not { ActiveInHierarchy: true });
        var offeredWhileLoading = false;
        v.StepUntil(() =>
        {
            // Any one control showing in any frame is enough to set this, so a brief appearance
            // during loading is caught.
            offeredWhileLoading |= !NoneOffered();
            return v.View("ErrorView").IsInteractive;
        }, "the missing bundle showed no error view");
        Assert.False(offeredWhileLoading, "a photo was offered while the content downloaded");
        // The controls must also stay away once the error card has settled, not just up to the
        // frame in which it opened.
        v.Host.StepFrames(5);
        Assert.True(NoneOffered(), "a photo was offered on the error card");

        // Try again: the loading bar starts empty, not where the failed attempt left it.
        var bar = v.Find<ProgressIndicator>("/Canvas/LoadingView/Card/LoadingBar");
        // Fills the bar by hand so that the zero read after the press can come from nothing but
        // the retry's own reset.
        bar.SetProgressInstant(1);
        File.WriteAllBytes(v.ServedFile(Poster), bundle);
        v.Run("click /Canvas/ErrorView/Card/Retry");
        Assert.Equal(0, bar.value);
        // Reads the current instance and not the manager held above, because a finished first
        // download reloads the scene and puts another manager in its place.
        v.StepUntil(() => Component.IsLive(ARSceneManager.instance) && ARSceneManager.instance!.assetLoaded == LoadedState.SUCCEEDED && Offered(),
            "the controls did not come once the content was in place");
    }

    [Theory]
    [InlineData(Book, "The Little Ship")]
    [InlineData(Poster, "harbour of Corvelle")]
    [InlineData(Demo, "Market Day")]
    public void The_help_card_explains_the_product_s_pages_and_closes_like_any_card(string title, string words)
    {
        using var v = new MenuVisit();
        v.Visit(title);
        var help = v.View("HelpView");
        // The card has to start closed, or the check after the press would pass without the Help
        // control doing anything.
        Assert.False(help.IsVisible);
        v.Run("click /Canvas/Bar/Help\nseconds 0.5");
        Assert.True(help.IsInteractive);
        Assert.Contains(words, v.Find<Text>("/Canvas/HelpView/Card/Body").text);
        // The back key closes the card and leaves the visit where it was.
        v.Run("key Escape\nseconds 0.5");
        Assert.False(help.IsVisible);
        // The Demo has a scene of its own, while the book and the poster share ARScene. Escape on
        // the open card must not also leave the visit.
        Assert.Equal(title == Demo ? "Demo" : "ARScene", v.Host.Engine.ActiveScene.Name);
        v.Run("click /Canvas/Bar/Help\nseconds 0.5\nclick /Canvas/HelpView/Card/Close\nseconds 0.5");
        Assert.False(help.IsVisible);
    }

    [Fact]
    public void A_corrupted_local_bundle_is_downloaded_again_on_retry()
    {
        using var v = new MenuVisit();
        var good = File.ReadAllBytes(v.ServedFile(Poster));
        var corrupt = good.ToArray();
        // Exclusive-or with 0xFF turns over all eight bits, so the byte is sure to change (0x3A
        // becomes 0xC5) while the file keeps its length. ToArray made a copy, so the good bytes
        // stay whole for the comparison at the end.
        corrupt[corrupt.Length / 2] ^= 0xFF;
        Directory.CreateDirectory(Path.GetDirectoryName(v.LocalFile(Poster))!);
        File.WriteAllBytes(v.LocalFile(Poster), corrupt);
        v.ChooseInMenu(Poster);
        var manager = v.Manager;
        v.StepUntil(() => manager.assetLoaded == LoadedState.FAILED, "the corrupt bundle loaded");
        Assert.Contains(Poster + " has local", v.Log.Texts);
        // The failed load removes the bad file. If it stayed, the retry would find a local bundle
        // again and fail in the same way.
        Assert.False(File.Exists(v.LocalFile(Poster)));

        v.StepUntil(() => v.View("ErrorView").IsInteractive, "no error view");
        v.Run("click /Canvas/ErrorView/Card/Retry");
        v.StepUntil(() => manager.assetLoaded != LoadedState.LOADING, "the retry did not end");
        Assert.Equal(LoadedState.SUCCEEDED, manager.assetLoaded);
        Assert.Contains("Downloading for: " + Poster, v.Log.Texts);
        // The served bundle was left alone, so equal bytes here mean that the retry replaced the
        // bad copy with a full download.
        Assert.Equal(good, File.ReadAllBytes(v.LocalFile(Poster)));
    }

    [Fact]
    public void Cancel_stops_a_running_download_and_leaves_no_file()
    {
        using var v = new MenuVisit();
        // A server that sends the poster's first bytes and then nothing more; everything else as the content server has it.
        using var stalling = new RawTlsServer(LoopbackServer.Certificate, async x =>
        {
            var file = Path.Combine(v.Server.Root, Uri.UnescapeDataString(x.Target.TrimStart('/')));
            // The request target still carries the space as %20, so it is matched in that form,
            // while the file path above is built from the unescaped text.
            if (x.Target.EndsWith("/corvel%20poster", StringComparison.Ordinal))
            {
                // Promises 1,000,000 bytes and sends 30,000. The transfer can then neither finish
                // nor fail by itself, and is still running when Cancel is pressed.
                await x.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n");
                await x.WriteAsync(new byte[30_000]);
                await x.StallAsync();
                return;
            }
            var body = File.Exists(file) ? File.ReadAllBytes(file) : null;
            await x.WriteAsync(body is null ? "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"
                : $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            // A HEAD request gets the length but no body, as HTTP requires; sending the bytes
            // would break the client's reading of the reply.
            if (body is not null && !x.Head.StartsWith("HEAD", StringComparison.Ordinal)) await x.WriteAsync(body);
        });
        // Replaces the addresses set by the visit's constructor, so it must come before the menu
        // choice, which fetches the catalogue.
        Defines.defaultURL = stalling.Url("");
        Defines.contentURL = Defines.defaultURL;
        v.ChooseInMenu(Poster);
        var manager = v.Manager;
        var cancel = v.Find<Button>("/Canvas/LoadingView/Card/DownloadPanel/Cancel");
        // The ".part" file shows that the transfer has begun writing, so the press cancels a
        // running download and not one still waiting to start.
        v.StepUntil(() => v.View("LoadingView").IsInteractive && File.Exists(v.LocalFile(Poster) + ".part"), "the download did not start");
        v.Run("click /Canvas/LoadingView/Card/DownloadPanel/Cancel");
        v.StepUntil(() => manager.assetLoaded != LoadedState.LOADING, "the cancelled download kept the visit waiting");

        // A cancelled download ends in the same state as a failed one, which is how the visit
        // comes to offer its retry.
        Assert.Equal(LoadedState.FAILED, manager.assetLoaded);
        // The transfer stops on its own thread and says so afterwards; its partial file goes with it.
        v.StepUntil(() => v.Log.Texts.Contains(Poster + " CANCELLED"), "the transfer was not cancelled");
        Assert.False(File.Exists(v.LocalFile(Poster)));
        Assert.False(File.Exists(v.LocalFile(Poster) + ".part"));
        v.StepUntil(() => v.View("ErrorView").IsInteractive, "no retry was offered");
        // The button must be pressable after use, since a retry shows the same download view with
        // the same Cancel control.
        Assert.True(cancel.interactable);
    }

    [Fact]
    public void The_book_s_cannon_answers_a_touch_and_its_hint_blinks()
    {
        using var v = new MenuVisit();
        v.Visit(Book);
        v.Show("sea_ship");
        v.StepUntil(() => v.IsFound("sea_ship"), "the ship page was not found");
        v.Host.StepFrames(2);
        var hint = v.Find<Text>($"/{Book}/sea_ship/Hint/Pill/Text");
        // Collects the distinct states of the hint: a blinking hint adds both true and false, a
        // steady one leaves a single entry. Forty frames of 0.02 seconds give it 0.8 seconds to
        // change.
        var shownAt = new HashSet<bool>();
        for (var i = 0; i < 40; i++)
        {
            v.Host.Step();
            shownAt.Add(hint.Enabled);
        }
        Assert.Equal(2, shownAt.Count);

        var cannon = v.Find<Cannon_Firing>($"/{Book}/sea_ship/Content/Cannon");
        v.Run($"click /{Book}/sea_ship/Content/Cannon\nframes 2");
        // The touch lights the fuse within two frames, but the shot comes later, so the firing is
        // waited for and not checked at once.
        Assert.Equal(1, cannon.fuseLit);
        v.StepUntil(() => cannon.cannonfired == 1, "the cannon did not fire");
    }

    [Fact]
    public void The_poster_s_menu_opens_with_the_poster_and_closes_on_its_control()
    {
        using var v = new MenuVisit();
        v.Visit(Poster);
        // This menu belongs to the downloaded content and not to the scene's canvas, so it is
        // found by its full path; View looks under /Canvas alone.
        var menu = v.Find<UIView>($"/{Poster}/Menu/HarbourMenu");
        v.Show("harbour_poster");
        v.StepUntil(() => menu.IsInteractive, "the poster's menu did not open");
        v.Run($"click /{Poster}/Menu/HarbourMenu/Close\nframes 2");
        Assert.False(menu.IsVisible);
    }

    [Fact]
    public void The_demo_s_tower_is_selected_turned_and_laid_down_and_its_orbit_view_follows_a_drag()
    {
        using var v = new MenuVisit();
        v.Visit(Demo);
        Assert.Equal("Demo", v.Host.Engine.ActiveScene.Name);
        var orbit = v.Find<CameraRotate>("/OrbitView/Orbit Camera");
        // A copy of the angle before the drag. The pointer moves 100 pixels to the right, from x
        // 270 to 370, and the angle must grow by more than 10.
        var before = orbit.xDeg;
        v.Run("drag 270 480 370 480 10");
        Assert.True(orbit.xDeg > before + 10, $"the orbit view did not turn ({before} -> {orbit.xDeg})");

        v.Show("town_houses");
        v.StepUntil(() => v.IsFound("town_houses"), "the town page was not found");
        v.Host.StepFrames(2);
        var root = $"/{Demo}/town_houses/TowerRoot";
        v.Run("clicktext Look closer\nframes 2");
        Assert.True(v.Find<LerpBuilding>(root).isSelect);
        Assert.True(v.Find(root + "/Pivot/Tower/Extras").ActiveSelf);
        // The rotation is a value type, so this keeps the pose from before the drag and does not
        // follow the tower as it turns.
        var turned = v.Find(root).Transform.LocalRotation;
        v.Run("drag 270 600 370 600 10");
        Assert.NotEqual(turned, v.Find(root).Transform.LocalRotation);

        // The first press stands the tower up (it stands already), the second lays it down.
        v.Run("clicktext Lay down / up\nframes 2\nclicktext Lay down / up\nframes 2");
        // The pivot carries the laying down while the root carries the reader's turn, so the
        // earlier drag cannot make this check pass.
        Assert.NotEqual(System.Numerics.Quaternion.Identity, v.Find(root + "/Pivot").Transform.LocalRotation);
        v.Run("clicktext Done\nframes 2");
        Assert.False(v.Find<LerpBuilding>(root).isSelect);
        // Done has to bring the page back to its ordinary state: the tower no longer selected and
        // the town's pins showing.
        Assert.True(v.Find($"/{Demo}/town_houses/Pins/PinBakery").ActiveSelf);
    }
}
