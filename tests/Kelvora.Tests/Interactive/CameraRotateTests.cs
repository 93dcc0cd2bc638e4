/*
 * Tests the orbiting camera by setting pointer, button, key and wheel state on the host and
 * stepping frames. OrbitCamera places and configures the camera before it is enabled, because
 * enabling reads the starting angles. Input and the idle spin change the wanted angles and
 * distance at once, while the camera itself follows over many frames. Tests therefore check the
 * wanted values straight after a step and the camera's own after a few hundred.
 */
using System.Numerics;
using Kelvora.Interactive;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UserInput;

namespace Kelvora.Tests.Interactive;

public class CameraRotateTests
{
    /// <summary>
    /// The object stays inactive until its position, angles and settings are in place, so the
    /// component's enabling sees the final values rather than defaults.
    /// </summary>
    private static CameraRotate OrbitCamera(Vector3 position, Vector3 euler, Action<CameraRotate>? configure = null)
    {
        var o = new GameObject("Main Camera");
        o.SetActive(false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalEulerAngles = euler;
        o.AddComponent<Camera>();
        var orbit = o.AddComponent<CameraRotate>();
        configure?.Invoke(orbit);
        o.SetActive(true);
        return orbit;
    }

    private static int CountNamed(string name) => Engine.Current.ActiveScene.AllObjects().Count(o => o.Name == name);

    [Fact]
    public void Without_a_target_it_makes_one_in_front_and_orbits_it_at_the_average_distance()
    {
        using var t = new TestHost(frameTime: 1 / 60f);
        // Zero turns the idle spin off, so that only the drag moves the camera.
        var orbit = OrbitCamera(new Vector3(0, 0, -10), Vector3.Zero, o => o.rotateOnOff = 0);
        t.Host.Step(); // enable and first frame both ran Init
        Assert.Equal(1, CountNamed("Cam Target"));
        var target = orbit.targetObject!;
        Assert.Equal("Cam Target", target.GameObject.Name);
        // The camera stands at z = -10 facing along +z, and a distance of 5 puts the target at z =
        // -5.
        Assert.True(Vector3.Distance(new Vector3(0, 0, -5), target.Position) < 1e-4f);

        // Drag to the side for a while; the camera keeps its distance and looks at the target.
        t.Host.Input.PointerPosition = new Vector2(100, 400);
        t.Host.Input.SetButton(0, true);
        for (var i = 1; i <= 30; i++)
        {
            t.Host.Input.PointerPosition = new Vector2(100 + 5 * i, 400);
            t.Host.Step();
        }
        t.Host.Input.SetButton(0, false);
        // Leaves time for the smoothing to settle before the camera is measured.
        t.Host.StepFrames(200);
        var camera = orbit.Transform;
        Assert.Equal(5, Vector3.Distance(camera.Position, target.Position), 3);
        Assert.True(Vector3.Dot(Vector3.Normalize(target.Position - camera.Position), camera.Forward) > 0.9999f);
        Assert.True(orbit.xDeg > 10);

        // Enabling again keeps the created target.
        orbit.Enabled = false;
        orbit.Enabled = true;
        t.Host.Step();
        Assert.Same(target, orbit.targetObject);
        Assert.Equal(1, CountNamed("Cam Target"));
    }

    [Theory]
    [InlineData(10, 80)]   // dragging down lifts the camera over the target up to the highest angle
    [InlineData(-10, -80)] // dragging up stops at the lowest
    public void Vertical_drags_stop_at_the_angle_limits(int pixelsPerFrame, float limit)
    {
        using var t = new TestHost();
        var orbit = OrbitCamera(new Vector3(0, 0, -5), Vector3.Zero);
        t.Host.Step();
        t.Host.Input.PointerPosition = new Vector2(270, 480);
        t.Host.Input.SetButton(0, true);
        // One frame with the button down and the pointer at rest, so the first measured move is
        // the loop's own and not the jump to the start position.
        t.Host.Step();
        var last = orbit.yDeg;
        for (var i = 1; i <= 40; i++)
        {
            t.Host.Input.PointerPosition = new Vector2(270, 480 + pixelsPerFrame * i);
            t.Host.Step();
            // A step may go the drag's way or stand still at the limit, where the sign is 0; only
            // a step backwards fails.
            Assert.True(Math.Sign(orbit.yDeg - last) != -Math.Sign(pixelsPerFrame));
            last = orbit.yDeg;
        }
        // Compared without tolerance, since clamping returns the limit itself.
        Assert.Equal(limit, orbit.yDeg);
    }

    /// <summary>
    /// A negative wheel moves the camera away, up to 20; a positive one brings it in, down to 0.6.
    /// </summary>
    [Theory]
    [InlineData(-1000, false, 20)]
    [InlineData(1000, false, 0.6f)]
    [InlineData(-1000, true, 0.6f)] // zoom drag pulls in, and a wheel push out the same frame is clamped after both
    [InlineData(1000, true, 0.6f)]
    public void Zoom_never_leaves_the_distance_limits(float wheel, bool zoomDragIn, float expected)
    {
        using var t = new TestHost();
        var orbit = OrbitCamera(new Vector3(0, 0, -5), Vector3.Zero);
        t.Host.Step();
        if (zoomDragIn)
        {
            // A zoom drag is button 2 with left Alt and left Control held. The step below fixes
            // the starting pointer position, so the move after it counts as one frame's drag.
            t.Host.Input.SetButton(2, true);
            t.Host.Input.SetKey(Key.LeftAlt, true);
            t.Host.Input.SetKey(Key.LeftControl, true);
            t.Host.Input.PointerPosition = new Vector2(270, 480);
            t.Host.Step();
            // Moving up is a positive "Mouse Y": the zoom drag shrinks the distance by a multiple of itself.
            t.Host.Input.PointerPosition = new Vector2(270, 0);
        }
        // The wheel is cut to 10 in the drag cases, so that the drag decides the result whichever
        // way the wheel turns.
        t.Host.Input.ScrollWheel = zoomDragIn ? wheel / 100 : wheel;
        t.Host.Step();
        Assert.Equal(expected, orbit.desiredDistance, 4);
        // The limit holds for the wanted distance in the same frame; the current distance only
        // nears it, hence the looser check.
        t.Host.StepFrames(300);
        Assert.Equal(expected, orbit.currentDistance, 2);
    }

    [Fact]
    public void Idle_spin_waits_50_frames_then_ramps_to_full_speed_in_about_789()
    {
        using var t = new TestHost(frameTime: 1 / 30f);
        var orbit = OrbitCamera(new Vector3(0, 0, -5), Vector3.Zero);
        t.Host.Step(); // frame 1 of idling
        var start = orbit.xDeg;
        var spinStart = 0;
        // Stops at the first change of angle. If none comes by frame 60, spinStart stays 0 and the
        // range check fails.
        for (var frame = 2; frame <= 60 && spinStart == 0; frame++)
        {
            t.Host.Step();
            if (orbit.xDeg != start) spinStart = frame;
        }
        Assert.InRange(spinStart, 50, 51);

        var rampFrames = 1;
        // The cap of 2000 keeps a ramp that never finishes from hanging the test.
        while (orbit.idleSmooth < 1 && rampFrames < 2000)
        {
            t.Host.Step();
            rampFrames++;
        }
        // The ramp adds (s + 0.02) * 0.005 per frame, so s + 0.02 grows by a factor of 1.005 from
        // 0.02 to 1.02. That takes ln 51 / ln 1.005, about 788.3, so 789 frames.
        Assert.InRange(rampFrames, 780, 800);
        var before = orbit.xDeg;
        t.Host.Step();
        // At full ramp a frame turns 200 * 0.001 = 0.2 degrees.
        Assert.Equal(0.2f, orbit.xDeg - before, 4);

        // A zoom drag neither restarts nor advances the ramp; one frame of primary drag restarts it.
        var timer = orbit.idleTimer;
        t.Host.Input.SetButton(2, true);
        t.Host.Input.SetKey(Key.LeftAlt, true);
        t.Host.Input.SetKey(Key.LeftControl, true);
        t.Host.StepFrames(5);
        Assert.Equal(timer, orbit.idleTimer);
        Assert.Equal(1, orbit.idleSmooth);
        // Releases all buttons and keys, so that the wheel is tested alone; it leaves the ramp at
        // full.
        t.Host.Input = default;
        t.Host.Input.ScrollWheel = 1;
        t.Host.Step();
        Assert.Equal(1, orbit.idleSmooth);
        t.Host.Input.SetButton(0, true);
        t.Host.Step();
        Assert.Equal(0, orbit.idleTimer);
        Assert.Equal(0, orbit.idleSmooth);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 120f)]
    public void Speeds_are_per_frame_and_a_non_positive_delay_turns_the_idle_spin_off(float frameTime)
    {
        using var t = new TestHost(frameTime);
        var spinning = OrbitCamera(new Vector3(0, 0, -5), Vector3.Zero);
        var still = OrbitCamera(new Vector3(0, 0, -5), Vector3.Zero, o => o.rotateOnOff = 0);
        // The first 50 frames are the idle delay, which leaves 250 frames of spin. That is 10 s at
        // one frame time and 2.5 s at the other, with the same angle expected.
        t.Host.StepFrames(300);
        Assert.Equal(0, still.xDeg);
        // 250 frames into the spin, whatever the frame time.
        var smooth = 0f;
        var expected = 0f;
        for (var i = 0; i < 250; i++)
        {
            // Repeats the ramp's own rule. After 250 rounds smooth is about 0.05 and the summed
            // angle about 1 degree; the tolerance of 0.2 absorbs a start that is a frame off.
            smooth = Math.Clamp(smooth + (smooth + 0.02f) * 0.005f, 0, 1);
            expected += smooth * 200 * 0.001f;
        }
        Assert.InRange(spinning.xDeg, expected - 0.2f, expected + 0.2f);
    }

    [Fact]
    public void Initial_angles_are_unsigned_so_a_camera_turned_left_and_up_is_turned_right_and_down()
    {
        using var t = new TestHost();
        var orbit = OrbitCamera(new Vector3(0, 0, -5), new Vector3(-20, -30, 0), o => o.rotateOnOff = 0);
        // No frame has run yet, so these angles were set by enabling the camera.
        Assert.Equal(30, orbit.xDeg, 3);
        Assert.Equal(20, orbit.yDeg, 3);
        t.Host.StepFrames(300);
        var euler = orbit.Transform.Rotation;
        var expected = MathUtil.FromEulerDegrees(new Vector3(20, 30, 0));
        Assert.True(MathF.Abs(Quaternion.Dot(euler, expected)) > 0.99999f);
    }

    /// <summary>
    /// A turn is taken off only beyond 360 either way: -400 + 360 = -40, and 370 - 360 = 10. In the
    /// last case -750 + 360 = -390 is still out of range, so the clamp gives -360.
    /// </summary>
    [Theory]
    [InlineData(-400, -80, 80, -40)]
    [InlineData(400, -80, 80, 40)]
    [InlineData(370, 0, 360, 10)]
    [InlineData(-370, -360, 0, -10)]
    [InlineData(100, -80, 80, 80)]
    [InlineData(-750, -360, 360, -360)] // only one turn is taken off
    public void ClampAngle_takes_one_turn_off_then_clamps(float angle, float min, float max, float expected) =>
        Assert.Equal(expected, CameraRotate.ClampAngle(angle, min, max));
}
