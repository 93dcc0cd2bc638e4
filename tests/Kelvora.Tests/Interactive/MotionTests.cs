/*
 * Checks two components that change over time: SpinObject, which turns its object, and Blink,
 * which switches an image on and off. The tests build their objects in code, step a host with 0.1
 * s frames, and compare the rotation or the image state with values worked out from speed, delay
 * and interval. The pointer test also needs a camera and a collider, because the press has to land
 * on the object.
 */
using System.Numerics;
using Kelvora.Interactive;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;

namespace Kelvora.Tests.Interactive;

public class MotionTests
{
    /// <summary>
    /// The W part of a unit quaternion is the cosine of half the angle, so a W of 0.9848 gives 20
    /// degrees. The absolute value makes q and -q, which are the same rotation, give one answer.
    /// The clamp keeps a W rounded slightly above 1 from producing NaN.
    /// </summary>
    private static float TurnedDegrees(Quaternion q) =>
        MathUtil.Deg(2 * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0, 1)));

    /// <summary>
    /// Ten frames of 0.1 s at speed 20 give 20 degrees. Opposite flags cancel each other out, and
    /// no flag means no turn.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("up down", 0)]
    [InlineData("left right forward back", 0)]
    [InlineData("up", 20)]
    [InlineData("forward", 20)]
    public void Spin_turns_by_speed_times_frame_time_per_chosen_axis(string flags, float degrees)
    {
        using var t = new TestHost(frameTime: 0.1f);
        var model = new GameObject("Model");
        var spin = model.AddComponent<SpinObject>();
        spin.speed = 20;
        // The words are field names set through reflection, so renaming a field breaks this test
        // only when it runs.
        foreach (var flag in flags.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            typeof(SpinObject).GetField(flag)!.SetValue(spin, true);
        t.Host.StepFrames(10);
        Assert.Equal(degrees, TurnedDegrees(model.Transform.LocalRotation), 2);
    }

    [Fact]
    public void Spin_pauses_while_the_pointer_is_held_on_the_object()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.Transform.LocalPosition = new Vector3(0, 0, -5);
        var model = new GameObject("Model");
        model.AddComponent<SphereCollider>();
        var spin = model.AddComponent<SpinObject>();
        spin.up = true;
        t.Host.Step();

        t.Host.Input.PointerPosition = new Vector2(270, 480);
        t.Host.Input.SetButton(0, true);
        t.Host.Step();
        // Read after the press frame, so the comparison covers only frames in which the pointer
        // was already held.
        var held = model.Transform.LocalRotation;
        t.Host.StepFrames(5);
        Assert.False(spin.enableRotate);
        Assert.Equal(held, model.Transform.LocalRotation);

        t.Host.Input.PointerPosition = new Vector2(10, 10); // released off the object: still resumes
        t.Host.Input.SetButton(0, false);
        t.Host.Step();
        Assert.True(spin.enableRotate);
        // The release frame turns the flag back on; one more frame gives the spin time to show.
        t.Host.Step();
        Assert.NotEqual(held, model.Transform.LocalRotation);
    }

    /// <summary>
    /// The object stays inactive until the fields are set, so Blink does not become active with its
    /// default values.
    /// </summary>
    private static Image BlinkingHint(bool defaultState, float startDelay, float interval)
    {
        var hint = new GameObject("Hint");
        hint.SetActive(false);
        var image = hint.AddComponent<Image>();
        var blink = hint.AddComponent<Blink>();
        blink.imageToToggle = image;
        blink.defaultState = defaultState;
        blink.startDelay = startDelay;
        blink.interval = interval;
        hint.SetActive(true);
        return image;
    }

    [Fact]
    public void Blink_starting_off_shows_after_the_delay_then_switches_every_interval()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var image = BlinkingHint(defaultState: false, startDelay: 0.5f, interval: 0.3f);
        var states = new List<bool>();
        // Entry i is read after frame i + 1, so the sixth character stands for 0.6 s.
        for (var i = 0; i < 12; i++)
        {
            t.Host.Step();
            states.Add(image.Enabled);
        }
        // Started in frame 1 (0.1 s): on at 0.6 s, off at 0.9 s, on at 1.2 s.
        Assert.Equal("000001110001", string.Concat(states.Select(s => s ? "1" : "0")));

        var blink = image.GetComponent<Blink>()!;
        blink.StartBlink(); // already blinking: no second timer
        // The image went on at 1.2 s, so one timer alone has it off at 1.5 s.
        t.Host.StepFrames(3);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void Blink_without_a_graphic_logs_once_and_never_starts()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var blink = new GameObject("Hint").AddComponent<Blink>();
        t.Host.StepFrames(20);
        // Called directly as well, to show that the missing image does not add a second line.
        blink.ToggleState();
        Assert.False(blink.isBlinking);
        Assert.Equal(["Blink on '/Hint': 'imageToToggle' is not set; skipping that step."], t.Log.Errors);
    }
}
