/*
 * Checks that DragTurn turns its object by the distance the pointer is dragged, and leaves it
 * alone when disabled or when the drag starts on the UI. Input is simulated: Drag sets the pointer
 * and button on a headless host and steps a frame after each change. The tests then compare the
 * object's rotation with one worked out by hand.
 */
using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Interaction;
using Kelvora.Platform.UI;

namespace Kelvora.Platform.Tests;

public class DragTurnTests
{
    /// <summary>
    /// Presses at the start point and runs a frame before moving, so the component sees where the
    /// drag begins. The way is then split evenly: 60 pixels in 3 frames from x = 100 gives 120, 140
    /// and 160. The release gets a frame of its own, so the next drag starts with the button up.
    /// </summary>
    private static void Drag(HeadlessHost host, Vector2 from, Vector2 by, int frames)
    {
        host.Input.PointerPosition = from;
        host.Input.SetButton(0, true);
        host.Step();
        for (var i = 1; i <= frames; i++)
        {
            host.Input.PointerPosition = from + by * i / frames;
            host.Step();
        }
        host.Input.SetButton(0, false);
        host.Step();
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence Abs. Rounding can lift the dot
    /// product just above 1, where Acos would give NaN, hence Clamp.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        MathUtil.Deg(2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0, 1)));

    [Fact]
    public void Horizontal_and_vertical_drags_turn_about_their_axes_only_while_enabled()
    {
        using var t = new TestHost();
        var building = new GameObject("Building");
        var turn = building.AddComponent<DragTurn>();
        turn.degreesPerPixel = 0.5f;

        Drag(t.Host, new Vector2(100, 300), new Vector2(60, 0), 3);
        // 60 pixels at 0.5 degrees each make 30 degrees; a drag to the right turns about the
        // downward axis.
        var expected = Quaternion.CreateFromAxisAngle(new Vector3(0, -1, 0), MathUtil.Rad(30));
        Assert.True(AngleBetween(expected, building.Transform.LocalRotation) < 0.01f);

        building.Transform.LocalRotation = Quaternion.Identity;
        Drag(t.Host, new Vector2(100, 300), new Vector2(0, 40), 2);
        // 40 pixels give 20 degrees about X. The rotation was reset first, so the earlier turn
        // does not mix in.
        expected = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(20));
        Assert.True(AngleBetween(expected, building.Transform.LocalRotation) < 0.01f);

        building.Transform.LocalRotation = Quaternion.Identity;
        turn.Enabled = false;
        Drag(t.Host, new Vector2(100, 300), new Vector2(80, 80), 4);
        Assert.Equal(Quaternion.Identity, building.Transform.LocalRotation);
    }

    [Fact]
    public void A_drag_that_starts_over_the_UI_turns_nothing()
    {
        using var t = new TestHost();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(canvas.Transform);
        panel.AddComponent<RectTransform>();
        panel.AddComponent<Image>();
        var building = new GameObject("Building");
        building.AddComponent<DragTurn>();

        // The press at (270, 480) has to land on the panel for this test to mean anything.
        Drag(t.Host, new Vector2(270, 480), new Vector2(100, 0), 4);
        Assert.Equal(Quaternion.Identity, building.Transform.LocalRotation);
    }
}
