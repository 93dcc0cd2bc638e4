using System.Diagnostics;
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;
using Kelvora.Platform.UserInput;

namespace Kelvora.Platform.Tests;

/// <summary>Records what the scene's own per-frame code sees of the back key.</summary>
public sealed class BackKeyWatcher : Component
{
    public int presses;

    protected internal override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) presses++;
    }
}

/// <summary>
/// The menu's kinds of control on the headless host: a text box typed into as a reader types, a
/// list of ten buttons in a window three rows tall, scrolled by wheel, keys and drag, and pictures
/// read from files that real tools wrote.
/// </summary>
public class ListAndTextBoxTests
{
    private const string Scene = """
        { "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas", "referenceWidth": 540, "referenceHeight": 960, "matchWidthOrHeight": 0 },
                                              { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } ],
            "children": [
              { "name": "Search", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 20], "sizeDelta": [400, 50] },
                  { "type": "Image" },
                  { "type": "TextField", "label": "/Canvas/Search/Label", "placeholder": "/Canvas/Search/Hint", "maxLength": 12 } ],
                "children": [
                  { "name": "Hint", "components": [ { "type": "RectTransform" }, { "type": "Text", "text": "Search" } ] },
                  { "name": "Label", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] } ] },
              { "name": "List", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [20, 100], "sizeDelta": [400, 300] },
                  { "type": "Image", "color": [1, 1, 1, 0] },
                  { "type": "ScrollList", "content": "/Canvas/List/Content", "contentHeight": 1000, "step": 50 } ],
                "children": [ { "name": "Content", "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [400, 1000] } ] } ] },
              { "name": "Card", "active": false, "components": [
                  { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "anchoredPosition": [0, 0], "sizeDelta": [540, 960] },
                  { "type": "Image", "color": "#00000080" } ] } ] },
          { "name": "Logic", "components": [ { "type": "ClickCounter" }, { "type": "BackKeyWatcher" } ] } ] }
        """;

    private sealed class Menu : IDisposable
    {
        public Menu()
        {
            T.WriteScene("Menu", Scene);
            Assert.True(T.Host.LoadScene("Menu"));
            // Ten rows of 100 reference pixels, each a button that counts its clicks by name.
            var content = ScriptTargets.FindPath("/Canvas/List/Content")!;
            for (var i = 0; i < 10; i++)
            {
                var row = new GameObject("Row" + i);
                row.Transform.SetParent(content.Transform, keepWorldPose: false);
                var rect = row.AddComponent<RectTransform>();
                rect.anchorMin = rect.anchorMax = rect.pivot = Vector2.Zero;
                rect.anchoredPosition = new Vector2(0, i * 100);
                rect.sizeDelta = new Vector2(400, 90);
                row.AddComponent<Image>();
                var name = "Row" + i;
                row.AddComponent<Button>().onClick.AddListener(() => Clicked.Add(name));
            }
            T.Host.Step();
        }

        public TestHost T { get; } = new(frameTime: 0.05f);

        public List<string> Clicked { get; } = new();

        public TextField Field => ScriptTargets.FindPath("/Canvas/Search")!.GetComponent<TextField>()!;

        public ScrollList List => ScriptTargets.FindPath("/Canvas/List")!.GetComponent<ScrollList>()!;

        public void Run(string script)
        {
            var parsed = InputScript.Parse(script, "test");
            T.Host.RunScript(parsed, 1000);
            Assert.True(parsed.IsFinished);
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Typing_goes_into_the_box_once_it_is_pressed_and_backspace_takes_whole_characters_back()
    {
        using var m = new Menu();
        var changes = 0;
        m.Field.onValueChanged.AddListener(() => changes++);
        m.Run("type ignored\n");
        Assert.Equal("", m.Field.text);

        m.Run("click /Canvas/Search\ntype Sea b\nkey Backspace\ntype 🐟 ok\nkey Backspace\nkey Backspace\nkey Backspace\n");
        Assert.Equal("Sea 🐟", m.Field.text);
        Assert.Equal("Sea 🐟", ScriptTargets.FindPath("/Canvas/Search/Label")!.GetComponent<Text>()!.text);
        Assert.False(ScriptTargets.FindPath("/Canvas/Search/Hint")!.ActiveSelf);
        Assert.Equal(6, changes);

        // The box holds twelve characters as a reader counts them: the rest of a long paste is cut.
        m.Run("type and the lighthouse\n");
        Assert.Equal("Sea 🐟and the", m.Field.text);

        // A press elsewhere takes the focus away; typing then changes nothing.
        m.Run("click /Canvas/List/Content/Row0\ntype more\n");
        Assert.False(m.Field.IsFocused);
        Assert.Equal("Sea 🐟and the", m.Field.text);
    }

    [Fact]
    public void Escape_in_the_box_clears_it_then_leaves_it_before_the_scene_hears_the_back_key()
    {
        using var m = new Menu();
        var watcher = ScriptTargets.FindPath("/Logic")!.GetComponent<BackKeyWatcher>()!;
        m.Run("click /Canvas/Search\ntype town\nkey Escape\n");
        Assert.Equal("", m.Field.text);
        Assert.True(m.Field.IsFocused);
        Assert.True(ScriptTargets.FindPath("/Canvas/Search/Hint")!.ActiveSelf);
        m.Run("key Escape\n");
        Assert.False(m.Field.IsFocused);
        Assert.Equal(0, watcher.presses);
        m.Run("key Escape\n");
        Assert.Equal(1, watcher.presses);
    }

    [Theory]
    [InlineData("wheel -1", 50)]
    [InlineData("wheel -3\nwheel 1", 100)]
    [InlineData("wheel -100", 700)]
    [InlineData("wheel 2", 0)]
    [InlineData("key Down\nkey Down", 100)]
    [InlineData("key PageDown", 270)]
    [InlineData("key PageDown\nkey PageDown\nkey PageDown\nkey PageUp", 430)]
    [InlineData("drag 200 380 200 230 10", 150)]
    public void The_list_scrolls_by_wheel_keys_and_drag_within_its_content(string input, float offset)
    {
        using var m = new Menu();
        // The pointer first rests over the list (a press in place, which clicks the row there); the
        // canvas scales by the width, 540 reference pixels over the 540-pixel screen.
        m.Run("drag 200 300 200 300 1\n" + input + "\n");
        Assert.Equal(offset, m.List.offset, 3);
        Assert.Equal(-offset, m.List.content!.anchoredPosition.Y, 3);
        Assert.Equal(["Row2"], m.Clicked);
    }

    [Fact]
    public void A_press_clicks_its_row_a_drag_clicks_none_and_rows_scrolled_out_of_the_list_take_no_press()
    {
        using var m = new Menu();
        m.Run("click /Canvas/List/Content/Row1\n");
        Assert.Equal(["Row1"], m.Clicked);

        // A press that moves past the threshold scrolls the list instead of pressing the row under it.
        m.Run("drag 200 350 200 150 8\n");
        Assert.Equal(["Row1"], m.Clicked);
        Assert.Equal(200, m.List.offset, 3);

        // Row 0 now lies above the list's window: the point where it is drawn belongs to what is behind it.
        var row0 = ScriptTargets.FindPath("/Canvas/List/Content/Row0")!.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(row0.Y + row0.Height < 100);
        Assert.Null(UiPointer.ElementAt(new Vector2(100, row0.Y + row0.Height / 2)));
    }

    [Fact]
    public void The_wheel_over_a_card_that_covers_the_list_does_not_scroll_it()
    {
        using var m = new Menu();
        ScriptTargets.FindPath("/Canvas/Card")!.SetActive(true);
        m.Run("drag 200 300 200 300 1\nwheel -2\nkey Down\n");
        Assert.Equal(50, m.List.offset, 3); // the key still scrolls the list, the wheel over the card does not
    }

    [Fact]
    public void A_picture_file_written_by_another_program_shows_scaled_down_and_a_file_that_is_none_is_one_line()
    {
        using var m = new Menu();
        var jpeg = Path.Combine(m.T.Root, "cover.jpg");
        var made = Process.Start("convert", ["-size", "600x400", "gradient:#3366FF-#FFCC00", "-quality", "85", jpeg])!;
        made.WaitForExit();
        Assert.Equal(0, made.ExitCode);
        var notPicture = Path.Combine(m.T.Root, "cover.png");
        File.WriteAllText(notPicture, "<html>Not found</html>");

        var good = new GameObject("Good").AddComponent<FileImage>();
        good.GameObject.AddComponent<Image>();
        good.fitSide = 120;
        good.path = jpeg;
        var bad = new GameObject("Bad").AddComponent<FileImage>();
        var badImage = bad.GameObject.AddComponent<Image>();
        bad.path = notPicture;
        Assert.True(m.T.Host.StepUntilBackground(() => good.IsLoaded && m.T.Log.Errors.Any(), TimeSpan.FromSeconds(30)));

        var sprite = good.GetComponent<Image>()!.sprite!;
        Assert.Equal((120, 80), (sprite.Texture.Width, sprite.Texture.Height));
        // The gradient runs from blue at the top to yellow at the bottom, and scaling keeps it.
        var pixels = sprite.Texture.Pixels!;
        Assert.True(pixels[2] > 200 && pixels[0] < 90, $"top left is {pixels[0]},{pixels[1]},{pixels[2]}");
        var last = pixels.Length - 4;
        Assert.True(pixels[last] > 200 && pixels[last + 2] < 60, $"bottom right is {pixels[last]},{pixels[last + 1]},{pixels[last + 2]}");
        Assert.Null(badImage.sprite);
        Assert.Equal([$"The picture {notPicture} cannot be shown: it is not a PNG or JPEG picture"], m.T.Log.Errors);
    }
}
