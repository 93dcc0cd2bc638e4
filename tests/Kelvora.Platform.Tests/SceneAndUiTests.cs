/*
 * Loads scenes from JSON and checks what comes out: objects, references between them, button
 * bindings, input scripts, error lines and background loading. Most tests write a scene file
 * through the TestHost, load it by name and look objects up with GameObject.Find. ClickCounter is
 * the scripted side of the Menu scene, recording what its button's bindings call. Bad input is
 * expected to end in a line in the host's log, not in an exception. The last test leaves scenes
 * aside and covers the progress bar and the stripping of text tags.
 */
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

/// <summary>
/// Offers one operation without an argument, one that takes text and one that takes an object, so
/// each kind of binding leaves its own mark. The button field is filled by the loader from a path
/// in the scene file.
/// </summary>
public sealed class ClickCounter : Component
{
    public int clicks;
    public string lastArgument = "";
    public GameObject? lastObject;
    public Button? button;

    public void Count() => clicks++;

    public void Named(string name) => lastArgument = name;

    public void WithObject(GameObject o) => lastObject = o;
}

public class SceneAndUiTests
{
    /// <summary>
    /// Go has three bindings, of which only Count adds to clicks, so clicks equals the number of
    /// presses. The second binding names its component; the others leave it out and must still find
    /// ClickCounter from the operation's name. The last argument is a path that has to arrive as
    /// the object itself.
    /// </summary>
    private const string Menu = """
        {
          "objects": [
            { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "RectTransform" } ],
              "children": [
                { "name": "Panel", "components": [ { "type": "RectTransform", "sizeDelta": [300, 200] }, { "type": "UIView" } ],
                  "children": [
                    { "name": "Go", "components": [
                        { "type": "RectTransform", "sizeDelta": [200, 60] },
                        { "type": "Image", "color": "#3366FF" },
                        { "type": "Button", "onClick": [
                            { "target": "/Logic", "operation": "Count" },
                            { "target": "/Logic", "component": "ClickCounter", "operation": "Named", "args": ["corvel book"] },
                            { "target": "/Logic", "operation": "WithObject", "args": ["/Canvas/Panel/Go"] } ] } ],
                      "children": [ { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "<color=yellow>Start</color>" } ] } ] }
                  ] }
              ] },
            { "name": "Logic", "components": [ { "type": "ClickCounter", "button": "/Canvas/Panel/Go" } ] }
          ]
        }
        """;

    [Fact]
    public void Scene_file_builds_references_and_bindings_that_scripts_click()
    {
        using var t = new TestHost(frameTime: 0.05f);
        t.WriteScene("Menu", Menu);
        Assert.True(t.Host.LoadScene("Menu"));
        var logic = GameObject.Find("Logic")!.GetComponent<ClickCounter>()!;
        // The file gives the path of an object, while the field wants a Button: the loader picks
        // that component from the object.
        Assert.Same(GameObject.Find("Go")!.GetComponent<Button>(), logic.button);

        // Presses the same button twice, first by its label and then by its path. The label is
        // matched without its colour tags.
        t.Host.RunScript(InputScript.Parse("frames 1\nclicktext Start\nclick /Canvas/Panel/Go\n", "test"), 20);
        Assert.Equal(2, logic.clicks);
        Assert.Equal("corvel book", logic.lastArgument);
        Assert.Same(GameObject.Find("Go"), logic.lastObject);

        // A hidden view takes no input: the click lands on nothing.
        GameObject.Find("Panel")!.GetComponent<UIView>()!.Hide();
        t.Host.StepSeconds(0.5);
        t.Host.RunScript(InputScript.Parse("click /Canvas/Panel/Go\n", "test"), 20);
        // Unchanged: the hidden button ignored the click, and the script logged an error instead
        // of stopping the test.
        Assert.Equal(2, logic.clicks);
        Assert.Contains(t.Log.Errors, e => e.Contains("is not on screen"));
    }

    [Theory]
    [InlineData("frames", "frames needs a number of frames")]
    [InlineData("seconds", "seconds needs a number of seconds")]
    [InlineData("key", "key needs a key name")]
    [InlineData("click", "click needs the path of a control")]
    [InlineData("clicktext", "clicktext needs a button's label")]
    [InlineData("frames NaN", "'NaN' is not a number of zero or more")]
    [InlineData("seconds Infinity", "'Infinity' is not a number of zero or more")]
    [InlineData("seconds -1", "'-1' is not a number of zero or more")]
    public void A_script_line_without_its_argument_or_with_a_number_that_is_not_one_says_so(string line, string expected)
    {
        using var t = new TestHost();
        t.WriteScene("Menu", Menu);
        Assert.True(t.Host.LoadScene("Menu"));

        // The faulty line stands second, between two valid ones, so the message has to carry its
        // number and not merely the first or last.
        t.Host.RunScript(InputScript.Parse($"frames 1\n{line}\nframes 1\n", "test"), 20);

        // Compares the whole list, so a second error from the same line or the one after it would
        // fail the test.
        Assert.Equal([$"Script line 2: {expected}"], t.Log.Errors);
    }

    /// <summary>
    /// The two large numbers fail differently: 1e39 fits a double but exceeds the float limit of
    /// about 3.4e38, so it is too large, while 1e309 exceeds even a double, so it is not finite.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NoSuchType" } ] } ] }""", "/A: unknown component type 'NoSuchType'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "noSuchField": 1 } ] } ] }""", "/A: Camera has no field 'noSuchField'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "ClickCounter", "button": "/Nowhere" } ] } ] }""", "no object at path '/Nowhere'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": "wide" } ] } ] }""", "/A.Camera.fieldOfView: cannot read")]
    [InlineData("""{ "objects": [ """, "not valid JSON")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Camera", "fieldOfView": 1e39 } ] } ] }""", "/A.Camera.fieldOfView: cannot read 1e39 as Single (the number is too large)")]
    [InlineData("""{ "objects": [ { "name": "A", "position": [0, 1e309, 0] } ] }""", "/A.position: cannot read a list as Vector3 (the number is not finite)")]
    public void Bad_scene_file_names_file_and_path_and_leaves_the_current_scene(string json, string expected)
    {
        using var t = new TestHost();
        t.WriteScene("Good", """{ "objects": [ { "name": "Keep" } ] }""");
        t.WriteScene("Bad", json);
        Assert.True(t.Host.LoadScene("Good"));
        Assert.False(t.Host.LoadScene("Bad"));
        // One mistake must give one line; the test would also fail on follow-up errors.
        var error = Assert.Single(t.Log.Errors);
        Assert.Contains("Bad.json", error);
        // The error is passed as the failure message, so a mismatch shows the text that was really
        // logged.
        Assert.True(error.Contains(expected), error);
        // The old scene may only be replaced once the new one is known to be good; otherwise a
        // broken file would leave an empty game.
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.Equal("Good", t.Engine.ActiveScene.Name);
    }

    [Fact]
    public void Background_load_reports_progress_and_replaces_the_scene_keeping_survivors()
    {
        using var t = new TestHost();
        t.WriteScene("One", """{ "objects": [ { "name": "Old" }, { "name": "Keeper" } ] }""");
        t.WriteScene("Two", """{ "objects": [ { "name": "New" } ] }""");
        // The position in this list is the build index, so the index 1 loaded below means Two.
        File.WriteAllText(Path.Combine(t.Assets, "Scenes", "scenes.json"), """["One", "Two"]""");
        t.Host.LoadScene("One");
        // Marks the one object that must outlive the scene change; Old, from the same file, must
        // not.
        GameObject.Find("Keeper")!.DontDestroyOnLoad();
        var op = t.Engine.Scenes.LoadSceneAsync(1);
        // Set before any frame is stepped, so the load cannot complete by itself: it gets to 0.9
        // and waits there.
        op.allowSceneActivation = false;
        Assert.False(op.Failed, string.Join("\n", t.Log.Texts));
        // The file is read on a worker thread; frames of an empty scene are cheap, so allow many.
        Assert.True(t.Host.StepUntilBackground(() => op.Progress >= 0.9f, TimeSpan.FromSeconds(60)));
        // Frames pass with the file already read, to show that only the flag is holding the scene
        // back.
        t.Host.StepFrames(2);
        Assert.False(op.IsDone);
        op.allowSceneActivation = true;
        // With the reading done, a single frame is enough to swap the scenes and finish the
        // operation.
        t.Host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(GameObject.Find("Old"));
        Assert.NotNull(GameObject.Find("New"));
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Equal(1, t.Engine.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Progress_indicator_clamps_and_moves_to_its_value()
    {
        using var t = new TestHost(frameTime: 0.05f);
        var bar = new GameObject("Bar").AddComponent<ProgressIndicator>();
        bar.maxValue = 100;
        bar.SetProgress(250);
        Assert.Equal(100, bar.value);
        t.Host.Step();
        // One frame of 0.05 s moves the bar only part of the way, although value is already 100.
        Assert.InRange(bar.DisplayedValue, 1, 99);
        t.Host.StepSeconds(0.3);
        Assert.Equal(100, bar.DisplayedValue);
        Assert.Equal("Start", RichText.Strip("<color=yellow>Start</color>"));
    }
}
