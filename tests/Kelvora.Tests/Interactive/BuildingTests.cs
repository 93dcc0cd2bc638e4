/*
 * Tests how a building is selected and turned, using a small scene loaded from JSON. Load writes
 * the scene, steps one frame and returns the root with its three components. LerpBuilding hides
 * the pins, shows the extras, enables DragTurn and counts the selected time; ToogleBuilding turns
 * the building's pivot and changes the axis of the same DragTurn. The last test builds a bare
 * object instead, to see what is reported when references are missing.
 */
using System.Numerics;
using Kelvora.Interactive;
using Kelvora.Platform.Core;
using Kelvora.Platform.Interaction;

namespace Kelvora.Tests.Interactive;

public class BuildingTests
{
    /// <summary>
    /// Everything starts in the unselected state: DragTurn off, extras inactive, pins active. The
    /// pivot has a rotation of its own, so that resetting it can be seen, and the building lies two
    /// levels below the root because toggling needs a parent and a grandparent.
    /// </summary>
    private const string Page = """
        { "objects": [
            { "name": "Root", "components": [
                { "type": "DragTurn", "enabled": false, "horizontalAxis": [0.5, -1, 0] },
                { "type": "LerpBuilding", "pin": ["/Pins/A", "/Pins/B"], "objectsToEnable": "/Root/Extras", "timeLimit": 1 },
                { "type": "ToogleBuilding", "currentBuilding": "/Root/Pivot/Building" } ],
              "children": [
                { "name": "Pivot", "rotation": [10, 20, 0], "children": [ { "name": "Building" } ] },
                { "name": "Extras", "active": false } ] },
            { "name": "Pins", "children": [ { "name": "A" }, { "name": "B" } ] } ] }
        """;

    private static (GameObject Root, LerpBuilding Lerp, ToogleBuilding Toggle, DragTurn Turn) Load(TestHost t)
    {
        t.WriteScene("Buildings", Page);
        Assert.True(t.Host.LoadScene("Buildings"));
        t.Host.Step();
        var root = GameObject.Find("Root")!;
        return (root, root.GetComponent<LerpBuilding>()!, root.GetComponent<ToogleBuilding>()!, root.GetComponent<DragTurn>()!);
    }

    /// <summary>
    /// A hidden pin is one that Find does not return. False means that at least one pin is hidden,
    /// not necessarily both.
    /// </summary>
    private static bool PinsShown() => GameObject.Find("A") is not null && GameObject.Find("B") is not null;

    [Fact]
    public void Selection_shows_the_extras_and_drag_turn_and_ends_by_itself_at_the_time_limit()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var (root, lerp, _, turn) = Load(t);
        // Looked up through the parent's transform, since the object is inactive at this point.
        var extras = root.Transform.Find("Extras")!.GameObject;

        lerp.SelectBuilding();
        Assert.False(PinsShown());
        Assert.True(extras.ActiveSelf);
        Assert.True(turn.Enabled);
        Assert.True(lerp.isSelect);

        // Nine frames of 0.1 s make 0.9 s, just short of the limit of 1; the tenth reaches it.
        t.Host.StepFrames(9);
        Assert.True(lerp.isSelect);
        t.Host.Step(); // 1 s selected
        Assert.False(lerp.isSelect);
        Assert.True(PinsShown());
        Assert.False(extras.ActiveSelf);
        Assert.False(turn.Enabled);
        // Running into the limit clears the elapsed time, whereas DeselectBuilding keeps it.
        Assert.Equal(0, lerp.timeLegth);
    }

    [Fact]
    public void Elapsed_time_survives_a_deselect_by_control_and_a_second_select_does_not_restart_it()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var (_, lerp, _, _) = Load(t);
        lerp.SelectBuilding();
        t.Host.StepFrames(4);
        // Selecting again while selected keeps the count: 4 frames before and 2 after give 0.6 s.
        lerp.SelectBuilding();
        t.Host.StepFrames(2);
        lerp.DeselectBuilding();
        Assert.Equal(0.6f, lerp.timeLegth, 4);
        // Time does not count while the building is deselected.
        t.Host.StepFrames(5);
        Assert.Equal(0.6f, lerp.timeLegth, 4);

        lerp.SelectBuilding();
        // 0.6 s kept plus three frames is 0.9 s, so the selection still holds; the fourth frame
        // ends it.
        t.Host.StepFrames(3);
        Assert.True(lerp.isSelect);
        t.Host.Step(); // 0.4 s more reaches the limit
        Assert.False(lerp.isSelect);
    }

    [Fact]
    public void Toggle_alternates_between_upright_and_laid_down_and_turns_the_drag_axis()
    {
        using var t = new TestHost();
        var (root, _, toggle, turn) = Load(t);
        var pivot = root.Transform.Find("Pivot")!;
        // Turns the root away first, so the identity check below shows that the toggle resets the
        // root as well as the pivot.
        root.Transform.LocalEulerAngles = new Vector3(0, 45, 0);

        toggle.ToggleRotate();
        Assert.True(toggle.isRotate);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        Assert.Equal(Quaternion.Identity, pivot.Rotation);
        Assert.Equal(new Vector3(0.5f, -1, 0), turn.horizontalAxis);

        toggle.ToggleRotate();
        Assert.False(toggle.isRotate);
        Assert.Equal(Quaternion.Identity, root.Transform.Rotation);
        var laid = MathUtil.FromEulerDegrees(new Vector3(90, 0, 0));
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // product near 1 means equal apart from rounding.
        Assert.True(MathF.Abs(Quaternion.Dot(laid, pivot.Rotation)) > 0.99999f);
        // The -1 moves from y to z when the building is laid down, while x keeps its 0.5.
        Assert.Equal(new Vector3(0.5f, 0, -1), turn.horizontalAxis);

        toggle.ToggleRotate();
        Assert.Equal(Quaternion.Identity, pivot.Rotation);
        Assert.Equal(new Vector3(0.5f, -1, 0), turn.horizontalAxis);
    }

    [Fact]
    public void Missing_parts_skip_their_step_with_one_line_each()
    {
        using var t = new TestHost();
        var building = new GameObject("Lonely");
        var lerp = building.AddComponent<LerpBuilding>();
        // A list holding only a null counts as not set.
        lerp.pin = [null];
        var toggle = building.AddComponent<ToogleBuilding>();
        t.Host.Step();

        lerp.SelectBuilding();
        // Selecting and deselecting need the same three parts, yet each missing part is reported
        // once.
        lerp.DeselectBuilding();
        toggle.ToggleRotate();
        toggle.currentBuilding = building;
        toggle.ToggleRotate();
        // The building now has no parent; this second try adds no further line. The comparison
        // below also fixes the order of the lines.
        toggle.ToggleRotate();
        Assert.False(lerp.isSelect);
        Assert.Equal([
            "LerpBuilding on '/Lonely': 'pin' is not set; skipping that step.",
            "LerpBuilding on '/Lonely': 'objectsToEnable' is not set; skipping that step.",
            "LerpBuilding on '/Lonely': 'DragTurn (on the same object)' is not set; skipping that step.",
            "ToogleBuilding on '/Lonely': 'currentBuilding' is not set; skipping that step.",
            "ToogleBuilding on '/Lonely': 'currentBuilding' needs a parent (the pivot) and a grandparent (the turning root); skipping that step.",
        ], t.Log.Errors);
    }
}
