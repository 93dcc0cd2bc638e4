/*
 * Checks the small components around the app's main content: the back key, screen rotation,
 * starting other apps and opening links. Most tests add one component to a bare TestHost, set its
 * fields before the first frame and then step time or send keys; the links test clicks through the
 * real menu instead. A recording shell stands in for the desktop where launches and opened pages
 * are to be read back, and the last test goes without it to reach the failure path.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.UserInput;
using Kelvora.Shell;
using Kelvora.Utility;

namespace Kelvora.Tests.Shell;

public class ChromeTests
{
    /// <summary>
    /// Quitting wins when both flags are set, and with neither the key does nothing. A null scene
    /// name means that the unnamed starting scene, reported as Untitled, is still active.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, null)]
    [InlineData(true, false, true, null)]
    [InlineData(false, true, false, "Elsewhere")]
    [InlineData(false, false, false, null)]
    public void Back_key_quits_goes_back_or_is_ignored(bool exitApp, bool exitToScene, bool quits, string? loaded)
    {
        using var t = new TestHost();
        t.WriteScene("Elsewhere", """{ "objects": [ { "name": "There" } ] }""");
        var exit = new GameObject("Chrome").AddComponent<AndroidApplicationExit>();
        exit.directExitApp = exitApp;
        exit.directExitToScene = exitToScene;
        exit.sceneName = "Elsewhere";
        // Lets the component start before the key goes down.
        t.Host.Step();

        // The key is held for one frame and released for another, so a single press is seen; the
        // quit request and the active scene are checked after both.
        t.Host.Input.SetKey(Key.Escape, true);
        t.Host.Step();
        t.Host.Input.SetKey(Key.Escape, false);
        t.Host.Step();

        Assert.Equal(quits, t.Host.QuitRequested);
        Assert.Equal(loaded ?? "Untitled", t.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Landscape_start_holds_for_1_2_seconds_then_rotation_follows_the_allowed_orientations()
    {
        // At 0.1 s a frame the checks fall at 1.1 s and 1.4 s in all, on either side of the 1.2 s
        // hold.
        using var t = new TestHost(frameTime: 0.1f);
        var rotate = new GameObject("Chrome").AddComponent<AllowScreenAutoRotate>();
        rotate.portrait = false;
        rotate.portraitUpsideDown = false;
        t.Host.Step();
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        t.Host.StepSeconds(1.0);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.orientation);
        t.Host.StepSeconds(0.3);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.orientation);
        // Neither landscape flag was set by the test, so this also pins their defaults as allowed.
        Assert.True(Screen.autorotateToLandscapeLeft && Screen.autorotateToLandscapeRight);
        Assert.False(Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown);
    }

    [Fact]
    public void Disabled_rotation_turns_every_orientation_off_and_keeps_the_current_one()
    {
        using var t = new TestHost();
        // LandscapeRight is chosen because an ordinary start forces LandscapeLeft; keeping it
        // proves that the forced start was skipped as well.
        Screen.orientation = ScreenOrientation.LandscapeRight;
        var rotate = new GameObject("Chrome").AddComponent<AllowScreenAutoRotate>();
        rotate.disableRotation = true;
        rotate.portrait = false;
        // Well past the 1.2 s hold, so a delayed switch to automatic rotation would show.
        t.Host.StepSeconds(2);
        Assert.Equal(ScreenOrientation.LandscapeRight, Screen.orientation);
        Assert.False(Screen.autorotateToPortrait || Screen.autorotateToPortraitUpsideDown || Screen.autorotateToLandscapeLeft || Screen.autorotateToLandscapeRight);
    }

    /// <summary>
    /// The last case has characters with a meaning in a query string: they must be escaped, &amp;
    /// to %26 and = to %3D, or the id would be cut off at the ampersand.
    /// </summary>
    [Theory]
    [InlineData("org.corvel.reader", true, null)]
    [InlineData("org.corvel.missing", false, "https://play.google.com/store/apps/details?id=org.corvel.missing&hl=en")]
    [InlineData("a&b=c", false, "https://play.google.com/store/apps/details?id=a%26b%3Dc&hl=en")]
    public void Other_app_starts_when_installed_else_its_store_page_opens(string package, bool installed, string? page)
    {
        using var t = new TestHost();
        var shell = new RecordingShell();
        shell.Installed.Add("org.corvel.reader");
        t.Engine.Shell.Shell = shell;
        new GameObject("Links").AddComponent<OpenOtherApp>().OpenApp(package);
        // Both lists are checked in each case, so an app that starts must not open its store page
        // too, nor the reverse.
        Assert.Equal(installed ? [package] : [], shell.Launched);
        Assert.Equal(page is null ? [] : [page], shell.Opened);
    }

    [Fact]
    public void Menu_links_open_the_makers_pages_and_the_clients_site()
    {
        using var m = new MenuHost();
        // Set after the menu is built and before the clicks, so the links must read these static
        // addresses when clicked.
        PathDefineManager.websiteURL = "https://maker.example";
        LinkWebsite.clientWebsiteURL = "https://library.example";
        // The welcome card has to be closed first, with pauses around the click for it to appear
        // and go, before the footer can be reached.
        m.Run("seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\nclick /Canvas/Footer/Links/Website\nclick /Canvas/Footer/Links/Privacy\nclick /Canvas/Footer/Links/Library\n");
        Assert.Equal(["https://maker.example", "https://maker.example/privacy-policy", "https://library.example"], m.Shell.Opened);

        // The library's app: its store page while it is not installed, the app itself once it is.
        m.Run("click /Canvas/Footer/Links/LibraryApp\n");
        // The shell's list keeps growing over the test, so the newest page is its last entry.
        Assert.Equal(OpenOtherApp.StorePage("org.corvelle.Library"), m.Shell.Opened[^1]);
        // Installed between two clicks on the same link: whether the app is there has to be asked
        // at each click and not remembered.
        m.Shell.Installed.Add("org.corvelle.Library");
        m.Run("click /Canvas/Footer/Links/LibraryApp\n");
        Assert.Equal(["org.corvelle.Library"], m.Shell.Launched);

        // Its web page is a full address, handed on as it stands.
        m.Run("click /Canvas/Footer/Links/LibraryAppWeb\n");
        Assert.Equal("https://www.corvel-library.org/app", m.Shell.Opened[^1]);
    }

    [Fact]
    public void Opening_with_no_desktop_handler_writes_one_line_and_the_app_goes_on()
    {
        using var t = new TestHost();
        // The call must return normally: the failure goes to the log as one line and no exception
        // reaches the caller.
        Application.OpenURL("https://maker.example");
        Assert.Single(t.Log.Errors);
        // One more frame shows that the host keeps running after the failed open.
        t.Host.Step();
        Assert.False(t.Host.QuitRequested);
    }
}
