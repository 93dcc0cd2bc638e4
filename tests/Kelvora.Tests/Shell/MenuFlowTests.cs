/*
 * Walks the main menu from a product click through the camera question to the opened scene, and
 * checks what the steps leave in the log, the stored preferences, the visible views and the active
 * scene. Tests of the full menu use MenuHost, which loads "MainMenu" from the shipped assets and
 * plays short click scripts; tests of a single component build a bare TestHost with just the
 * objects they need. On a fresh host the first-run view is up, so scripts that click a product
 * there begin with Dismiss.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Device;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;
using Kelvora.Shell;
using Kelvora.Utility;

namespace Kelvora.Tests.Shell;

public class MenuFlowTests
{
    // Scenes are read on a worker thread: on a loaded machine that takes wall time, however many quick headless frames pass.
    private static readonly TimeSpan LoadTime = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The first wait lets the view finish appearing before its button is clicked, the second lets
    /// it leave before the catalogue is clicked. At MenuHost's 0.05 s per frame, 0.4 s is 8 frames.
    /// </summary>
    private const string Dismiss = "seconds 0.4\nclick /Canvas/FirstRunView/Content/Card/Start\nseconds 0.4\n";

    [Theory]
    [InlineData(0, "corvel picture book", "ARScene")]
    [InlineData(1, "corvel poster", "ARScene")]
    [InlineData(2, "corvel demo", "Demo")]
    public void Product_visit_passes_the_gate_and_opens_the_products_scene(int product, string title, string scene)
    {
        using var m = new MenuHost();
        m.Run(Dismiss + $"click /Canvas/Menu/Catalogue/Content/Product{product}\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n");
        Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == scene, LoadTime));

        Assert.Equal(title, Prefs.GetString("ProductTitle"));
        Assert.Equal($"Product{product}", Prefs.GetString("buttonName"));
        string[] expected = [$"Button pressed: Product{product}", "VerifyPermission()", "Callback.permissionWasGranted = true", "Camera verified", "Loading scene", "Progress0"];
        // Other log lines may come in between, since the log is filtered to the expected ones, but
        // order and repeats count: a second "Loading scene" would fail.
        Assert.Equal(expected, m.Lines.Where(l => expected.Contains(l)));
        // The product's scene starts its content pipeline, which has no content server here; the menu itself logs no errors.
        string[] contentErrors = ["The reachability monitor has no valid address", "The bundle manifest ", "Error initializing ABM.", "URL to check exist:", "File Exist!"];
        Assert.DoesNotContain(m.Test.Log.Errors, e => !contentErrors.Any(e.StartsWith));
    }

    [Fact]
    public void Refusing_says_how_to_allow_the_camera_and_asking_again_replaces_the_dialog()
    {
        using var m = new MenuHost();
        // The script stops with the question still unanswered, which is the only moment the
        // "Verifying" text and the disabled button can be seen.
        m.Run(Dismiss + "click /Canvas/Menu/Catalogue/Content/Product0\nseconds 0.4\n");
        var status = m.Find<Text>("/Canvas/PermissionView/Card/Status");
        var askAgain = m.Find<Button>("/Canvas/PermissionView/Card/AskAgain");
        Assert.Equal("Verifying camera permission...", status.text);
        Assert.False(askAgain.interactable);
        Assert.True(m.View("CameraPrompt").IsVisible);

        m.Run("click /Canvas/CameraPrompt/Card/Refuse\n");
        Assert.Equal(PermissionsHandler.CameraRefusedText, status.text);
        Assert.True(askAgain.interactable);
        // Both views are looked up while the menu is loaded and the references kept. After Allow a
        // scene load is under way, and once the menu is gone a lookup by path would throw.
        var permissionView = m.View("PermissionView");
        var loadingView = m.View("LoadingView");
        Assert.True(permissionView.IsVisible);
        Assert.False(loadingView.IsVisible);
        Assert.Contains("Callback.permissionWasGranted = false", m.Lines);

        // Asking again puts the camera question in place of the refusal, not on top of it.
        m.Run("click /Canvas/PermissionView/Card/AskAgain\nseconds 0.4\n");
        Assert.False(permissionView.IsVisible);
        Assert.True(m.View("CameraPrompt").IsVisible);
        m.Run("click /Canvas/CameraPrompt/Card/Allow\n");
        Assert.Equal("You can now use the camera", status.text);
        Assert.False(permissionView.IsVisible);
        Assert.True(loadingView.IsVisible);
        Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == "ARScene", LoadTime));
    }

    [Fact]
    public void A_grant_holds_for_the_rest_of_the_run()
    {
        using var m = new MenuHost();
        m.Run(Dismiss + "click /Canvas/Menu/Catalogue/Content/Product0\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n");
        Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == "ARScene", LoadTime));

        Assert.True(m.Host.LoadScene("MainMenu"));
        // No Dismiss and no click on the camera question here: the first-run view was dismissed
        // earlier in this run, and the earlier grant has to carry the visit through alone.
        m.Run("frames 1\nclick /Canvas/Menu/Catalogue/Content/Product2\n");
        Assert.True(m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name == "Demo", LoadTime));
        // One line per visit: the remembered grant is still reported through the callback, not
        // skipped.
        Assert.Equal(2, m.Lines.Count(l => l == "Callback.permissionWasGranted = true"));
    }

    /// <summary>
    /// Makes the Allow click end as a refusal, because no camera can be opened behind it.
    /// </summary>
    private sealed class NoCamera : ICameraAvailability
    {
        public bool CanOpenCamera() => false;
    }

    [Fact]
    public void Allowing_with_no_camera_source_answers_false()
    {
        using var m = new MenuHost();
        m.Host.Engine.Shell.Cameras = new NoCamera();
        m.Run(Dismiss + "click /Canvas/Menu/Catalogue/Content/Product1\nseconds 0.4\nclick /Canvas/CameraPrompt/Card/Allow\n");
        Assert.Contains("Callback.permissionWasGranted = false", m.Lines);
        Assert.True(m.View("PermissionView").IsVisible);
        Assert.Equal("MainMenu", m.Host.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// The answer is compared with case, so "True" is a refusal. The title is too: "Demo" leads to
    /// ARScene while "demo" leads to Demo, and "corvel demonstration" misses because "demo" is not
    /// its whole last word.
    /// </summary>
    [Theory]
    [InlineData("True", "corvel poster", "MainMenu")]
    [InlineData("", "corvel poster", "MainMenu")]
    [InlineData("true", "Demo", "ARScene")]
    [InlineData("true", "demo", "Demo")]
    [InlineData("true", "corvel demo", "Demo")]
    [InlineData("true", "corvel demonstration", "ARScene")]
    public void Only_exactly_true_grants_and_only_a_title_ending_in_the_word_demo_picks_the_demo(string answer, string title, string scene)
    {
        using var m = new MenuHost();
        Prefs.SetString("ProductTitle", title);
        // Hands the answer straight to the handler, with no prompt or click. The title has to be
        // stored first, as it decides which scene a grant loads.
        m.Find<PermissionsHandler>("/MenuLogic").HandleCameraPermission(answer);
        // A refusal gives no event to wait for, so two seconds pass and the menu must still be
        // there. A grant waits for any scene other than the menu, so a wrong choice fails at once
        // in the comparison below instead of running out the load time.
        if (scene == "MainMenu") m.Host.StepSeconds(2);
        else m.Host.StepUntilBackground(() => m.Host.Engine.ActiveScene.Name != "MainMenu", LoadTime);
        Assert.Equal(scene, m.Host.Engine.ActiveScene.Name);
    }

    [Fact]
    public void First_run_view_shows_on_the_first_start_only_until_reset()
    {
        using var m = new MenuHost();
        // The default of -1 tells a stored 0 from a missing key, so this shows that starting the
        // menu wrote the value.
        Assert.Equal(0, Prefs.GetInt("FirstRun", -1));
        m.Host.StepSeconds(0.4);
        var view = m.View("FirstRunView");
        Assert.True(view.IsVisible);
        Assert.True(view.Transform.GetChild(0).GameObject.ActiveInHierarchy);

        m.Run(Dismiss);
        Assert.Equal(1, Prefs.GetInt("FirstRun"));
        Assert.True(m.Host.LoadScene("MainMenu"));
        m.Host.StepSeconds(0.4);
        Assert.False(m.View("FirstRunView").IsVisible);

        // The reset is checked through a fresh load of the menu, where the view must appear again.
        m.Find<FirstRun>("/MenuLogic").ResetFirstRun();
        Assert.True(m.Host.LoadScene("MainMenu"));
        m.Host.StepSeconds(0.4);
        Assert.True(m.View("FirstRunView").IsVisible);
    }

    [Fact]
    public void Missing_status_line_and_allow_button_are_reported_and_skipped()
    {
        using var t = new TestHost();
        t.WriteScene("Gate", """
            { "objects": [ { "name": "Gate", "components": [ { "type": "UIView", "startHidden": true }, { "type": "PermissionsHandler", "permissionView": "/Gate" } ] } ] }
            """);
        Assert.True(t.Host.LoadScene("Gate"));
        t.Host.Step();
        var gate = GameObject.Find("Gate")!.GetComponent<PermissionsHandler>()!;
        gate.VerifyPermission();
        gate.HandleCameraPermission("false");
        // The whole log is compared, so each missing reference is reported exactly once over the
        // two calls, and the refusal still reaches its callback line.
        Assert.Equal(["VerifyPermission()", "Link UI Text in the Inspector.", "Link UI Button in the Inspector.", "Callback.permissionWasGranted = false"], t.Log.Texts);
        t.Host.StepSeconds(0.4);
        Assert.True(GameObject.Find("Gate")!.GetComponent<UIView>()!.IsVisible);
    }

    [Fact]
    public void Button_name_is_logged_and_stored_even_when_empty()
    {
        using var t = new TestHost();
        var screen = new GameObject("Menu").AddComponent<LoadingScreen>();
        screen.ChangeCurrentButton("");
        Assert.Equal(["Button pressed: "], t.Log.Texts);
        Assert.True(Prefs.HasKey("buttonName"));
        // With "absent" as the default, an empty result can only come from a stored value.
        Assert.Equal("", Prefs.GetString("buttonName", "absent"));
    }

    [Fact]
    public void Background_load_reports_progress_once_and_hides_the_canvas_when_done()
    {
        using var t = new TestHost();
        t.WriteScene("Next", """{ "objects": [ { "name": "Arrived" } ] }""");
        var keeper = new GameObject("Loader");
        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(keeper.Transform);
        canvas.SetActive(false);
        // The loader has to outlive the scene it replaces, and the canvas survives as its child;
        // the wait below reads the canvas after the swap.
        keeper.DontDestroyOnLoad();
        var loader = keeper.AddComponent<SimpleSceneLoader>();
        loader.loadingCanvas = canvas;

        loader.LoadSceneNameWithLoading("Next");
        // No frame has run since the call, so the canvas and both log lines come from the call
        // itself.
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(["Loading scene", "Progress0"], t.Log.Texts);
        Assert.True(t.Host.StepUntilBackground(() => !canvas.ActiveSelf, LoadTime));
        Assert.NotNull(GameObject.Find("Arrived"));
        // Still the same two lines, so finishing the load adds no further progress report.
        Assert.Equal(2, t.Log.Texts.Count());
    }
}
