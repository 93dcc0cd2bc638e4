/*
 * Drives a Cannon_Firing component through lighting, burning, firing and reset in a simulated
 * host, and checks the objects, lights, particles, audio and log lines it affects. Except for the
 * bare cannon in the last test, a test builds a TestHost with a chosen frame time, calls Load to
 * open the page, and works through the Scene wrapper it returns. It presses the cannon directly
 * with OnPress or by a simulated touch, steps frames, and reads the result. Time advances by
 * stepping the host, so a frame limit times the frame time gives the seconds a test allows.
 */
using System.Numerics;
using Kelvora.Interactive;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Audio;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Effects;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.UI;
using Kelvora.TrackedPages;

namespace Kelvora.Tests.Interactive;

public class CannonFiringTests
{
    /// <summary>
    /// The component's fields refer to other objects by path, so renaming or moving a node here
    /// means changing the matching path, and the paths used in the tests, as well. The two cameras
    /// stand 100 units apart, so a ray through the middle of the screen meets the cannon from one
    /// and the Anchor's place from the other. Sparks emits for only 0.5 s but its particles live 5
    /// s, which leaves some alive for the reset test to clear.
    /// </summary>
    private const string Page = """
        { "objects": [
            { "name": "Main Camera", "position": [0, 0, -5], "components": [ { "type": "Camera" } ] },
            { "name": "PersistentCamera", "position": [100, 0, -5],
              "components": [ { "type": "Camera", "depth": 1, "clearFlags": "Depth" } ],
              "children": [ { "name": "Anchor", "position": [0, 0, 5] } ] },
            { "name": "Other", "position": [3, 0, 0], "components": [ { "type": "BoxCollider" } ] },
            { "name": "Cannon", "components": [
                { "type": "BoxCollider" },
                { "type": "Cannon_Firing",
                  "indicator": "/Cannon/Indicator", "CannonObject": "/Cannon/Barrel",
                  "CannonMuzzleFlash": "/Cannon/Barrel/MuzzleFlash", "MuzzleFlashLight": "/Cannon/Barrel/FlashLight",
                  "SparkParticles": "/Cannon/Barrel/Sparks", "SmokeParticles": "/Cannon/Barrel/Smoke",
                  "FuseObject": "/Cannon/Fuse", "FuseCentre": "/Cannon/Fuse/Centre",
                  "FuseSmokeParticles": "/Cannon/FuseSmokeNode/FuseSmoke", "FuseSmokeParticlesNode": "/Cannon/FuseSmokeNode",
                  "FuseLight": "/Cannon/Fuse/Centre/Glow",
                  "CannonFireAudio": "/Cannon/FireAudio", "BurningFuseAudio": "/Cannon/FuseAudio",
                  "persistentCamera": "/PersistentCamera" } ],
              "children": [
                { "name": "Indicator", "components": [ { "type": "ParticleSystem" } ] },
                { "name": "Barrel", "components": [ { "type": "Animation", "clip": { "keys": [
                      { "time": 0, "position": [0, 0, 0] }, { "time": 0.1, "position": [0, 0, -0.2] }, { "time": 0.5, "position": [0, 0, 0] } ] } } ],
                  "children": [
                    { "name": "MuzzleFlash", "components": [ { "type": "ParticleSystem", "playOnAwake": false, "loop": false, "duration": 0.2,
                        "emissionRate": 0, "bursts": [ { "time": 0, "count": 20 } ] } ] },
                    { "name": "FlashLight", "components": [ { "type": "Light", "lightType": "Point", "intensity": 2 } ] },
                    { "name": "Sparks", "components": [ { "type": "ParticleSystem", "playOnAwake": false, "loop": false, "duration": 0.5, "startLifetime": 5 } ] },
                    { "name": "Smoke", "components": [ { "type": "ParticleSystem", "playOnAwake": false, "loop": false, "duration": 1 } ] } ] },
                { "name": "Fuse", "components": [ { "type": "MeshRenderer", "primitive": "Cylinder" } ],
                  "children": [ { "name": "Centre", "active": false, "position": [0, 0.5, 0],
                      "children": [ { "name": "Glow", "components": [ { "type": "Light", "lightType": "Point" } ] } ] } ] },
                { "name": "FuseSmokeNode", "active": false, "children": [ { "name": "FuseSmoke", "components": [ { "type": "ParticleSystem" } ] } ] },
                { "name": "FireAudio", "components": [ { "type": "AudioSource" } ] },
                { "name": "FuseAudio", "components": [ { "type": "AudioSource", "loop": true } ] } ] } ] }
        """;

    /// <summary>
    /// Gives a test short ways to reach the loaded page by path. It looks objects up in the active
    /// scene at every call, so it is only usable while the page is the active scene.
    /// </summary>
    private sealed class Scene
    {
        public required TestHost Test;
        public required Cannon_Firing Cannon;
        /// <summary>
        /// A wrong path or a missing component is not reported here: the null is let through and
        /// shows up as a null reference where the result is first used.
        /// </summary>
        public T Get<T>(string path) where T : Component => Object(path).GetComponent<T>()!;
        public GameObject Object(string path) => Test.Engine.ActiveScene.FindPath(path)!;
        public Light Flash => Get<Light>("/Cannon/Barrel/FlashLight");
        /// <summary>
        /// The burn shows as a shift of the fuse's main texture, so the X part of this offset tells
        /// how far the fuse has burnt.
        /// </summary>
        public Vector2 FuseOffset => Get<MeshRenderer>("/Cannon/Fuse").material.GetTextureOffset("_MainTex");
        /// <summary>
        /// Folds the two integer flags into one word. A pair outside the three expected ones, such
        /// as fired but not lit, comes out as "(1, 0)", so a failed comparison shows the actual
        /// flags.
        /// </summary>
        public string State => (Cannon.cannonfired, Cannon.fuseLit) switch
        {
            (0, 0) => "ready",
            (0, 1) => "burning",
            (1, 1) => "fired",
            var other => other.ToString(),
        };

        /// <summary>Presses and releases the primary pointer at a screen point over two frames.</summary>
        public void Touch(Vector2 at)
        {
            // Press and release each get a frame of their own, so the input is seen to go down and
            // then up. With a frame time of 0.1 s one touch therefore also burns 0.2 s of fuse
            // time.
            var host = Test.Host;
            host.Input.PointerPosition = at;
            host.Input.SetButton(0, true);
            host.Step();
            host.Input.SetButton(0, false);
            host.Step();
        }

        /// <summary>
        /// At this point the main camera looks straight at the cannon at the origin.
        /// </summary>
        public void TouchCentre() => Touch(new Vector2(270, 480));
    }

    /// <summary>
    /// Opens the page in the given host and returns it one frame after loading, ready for the first
    /// press.
    /// </summary>
    private static Scene Load(TestHost t)
    {
        // The cannon picks its fuse glow at random, so a fixed seed makes every run draw the same
        // values.
        UniformRandom.Seed(11);
        t.WriteScene("CannonPage", Page);
        Assert.True(t.Host.LoadScene("CannonPage"));
        var scene = new Scene { Test = t, Cannon = GameObject.Find("Cannon")!.GetComponent<Cannon_Firing>()! };
        // 22050 mono samples at 22050 Hz make one second of sound. The page names no clips, so
        // without this the two sources would have nothing to play. The fuse source loops and so
        // outlasts the clip, while the shot plays it once.
        var tone = AudioClip.FromSamples("tone", Enumerable.Range(0, 22050).Select(i => MathF.Sin(i * 0.1f) * 0.2f).ToArray(), 1, 22050);
        scene.Get<AudioSource>("/Cannon/FireAudio").clip = tone;
        scene.Get<AudioSource>("/Cannon/FuseAudio").clip = tone;
        t.Host.Step();
        return scene;
    }

    /// <summary>
    /// The control and the cannon's collider share the same screen point, so the touch could reach
    /// both; only the button may react.
    /// </summary>
    [Fact]
    public void A_touch_on_a_control_in_front_of_the_cannon_is_the_control_s_alone()
    {
        using var t = new TestHost(frameTime: 1 / 60f);
        var s = Load(t);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var control = new GameObject("Take photo");
        control.Transform.SetParent(canvas.Transform);
        // Both anchors at one half pin the control to the middle of the canvas, and the size of
        // 200 by 200 puts the centre touch inside it.
        var rect = control.AddComponent<RectTransform>();
        (rect.anchorMin, rect.anchorMax, rect.sizeDelta) = (new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        var presses = 0;
        control.AddComponent<Button>().onClick.AddListener(() => presses++);
        t.Host.Step();

        s.TouchCentre();
        Assert.Equal(1, presses);
        Assert.Equal("ready", s.State);
    }

    /// <summary>
    /// Walks one full cycle and checks every effect at each stage: idle, burning, fired, and ready
    /// again after the second press.
    /// </summary>
    [Fact]
    public void Press_lights_the_fuse_the_cannon_fires_and_the_next_press_resets_it()
    {
        using var t = new TestHost(frameTime: 1 / 60f);
        var s = Load(t);
        var fuseAudio = s.Get<AudioSource>("/Cannon/FuseAudio");
        Assert.Equal("ready", s.State);
        // The page gives this light an intensity of 2, so reading 0 before any press shows that
        // the cannon puts it out itself.
        Assert.Equal(0, s.Flash.intensity);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Indicator").isPlaying);

        s.Cannon.OnPress();
        Assert.Equal("burning", s.State); // the fuse's first step ran inside the press
        Assert.False(s.Object("/Cannon/Indicator").ActiveSelf);
        Assert.True(s.Object("/Cannon/Fuse/Centre").ActiveSelf);
        Assert.True(s.Object("/Cannon/FuseSmokeNode").ActiveSelf);
        Assert.True(s.Get<ParticleSystem>("/Cannon/FuseSmokeNode/FuseSmoke").isPlaying);
        Assert.True(fuseAudio.isPlaying);
        // The page leaves the smoke node at the cannon's own position and the fuse centre 0.5
        // above it, so equal positions mean that the press moved the node to the burning point.
        Assert.Equal(s.Object("/Cannon/Fuse/Centre").Transform.Position, s.Object("/Cannon/FuseSmokeNode").Transform.Position);
        Assert.InRange(s.Get<Light>("/Cannon/Fuse/Centre/Glow").intensity, 0.2f, 0.4f);

        // The burn takes 0.43 / 0.11, about 3.9 s or 235 frames of 1/60 s; 300 frames leave some
        // room.
        Assert.True(t.Host.StepUntil(() => s.State == "fired", 300));
        Assert.False(s.Object("/Cannon/Fuse/Centre").ActiveSelf);
        Assert.False(s.Get<ParticleSystem>("/Cannon/FuseSmokeNode/FuseSmoke").isPlaying);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Barrel/MuzzleFlash").isPlaying);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Barrel/Sparks").isPlaying);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Barrel/Smoke").isPlaying);
        Assert.True(s.Get<AudioSource>("/Cannon/FireAudio").isPlaying);
        Assert.True(s.Get<Animation>("/Cannon/Barrel").isPlaying);
        // The fade has already taken its first step in the firing frame: 3 - 3 / 60 = 2.95.
        Assert.True(s.Flash.intensity > 2.9f);
        Assert.Equal(0, s.Cannon.fuselightintensity);
        // Two seconds on, the fade and the Sparks emission are over, but sparks that live 5 s are
        // still in the air. That makes the zero count after the reset a real check that the
        // particles were cleared.
        t.Host.StepFrames(120);
        Assert.True(fuseAudio.isPlaying); // the burning sound goes on after the shot until a reset
        Assert.False(s.Object("/Cannon/Indicator").ActiveSelf);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Barrel/Sparks").particleCount > 0);

        s.Cannon.OnPress();
        Assert.Equal("ready", s.State);
        Assert.False(fuseAudio.isPlaying);
        Assert.Equal(0, s.Get<ParticleSystem>("/Cannon/Barrel/Sparks").particleCount);
        Assert.True(s.Object("/Cannon/Indicator").ActiveSelf);
        Assert.True(s.Get<ParticleSystem>("/Cannon/Indicator").isPlaying);
        Assert.False(s.Object("/Cannon/FuseSmokeNode").ActiveSelf);
        Assert.Equal(Vector2.Zero, s.FuseOffset);
        Assert.Equal(0, s.Flash.intensity);
        // The number in the line agrees with cannonfired at the moment of the press: 0 for the
        // press that lights the fuse, 1 for the one that resets.
        Assert.Equal(["Press0", "Press1"], t.Log.Texts.Where(l => l.StartsWith("Press")));
        // The reset press still chose a new glow.
        Assert.InRange(s.Get<Light>("/Cannon/Fuse/Centre/Glow").intensity, 0.2f, 0.4f);
        // 300 frames are 5 s, longer than a whole burn, so a fuse left running by the reset would
        // have fired by now.
        t.Host.StepFrames(300);
        Assert.Equal("ready", s.State);
    }

    /// <summary>
    /// The same limits must hold from 144 frames a second down to 10, which they do only if burn
    /// and fade advance by elapsed time and not by a fixed amount per frame.
    /// </summary>
    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 60f)]
    [InlineData(1 / 144f)]
    [InlineData(0.1f)]
    public void The_fuse_burns_for_043_over_011_seconds_and_the_flash_fades_over_fadeTime_whatever_the_frame_time(float frameTime)
    {
        using var t = new TestHost(frameTime);
        var s = Load(t);
        var pressedAt = t.Engine.GameTime;
        s.Cannon.OnPress();
        // The peak is collected inside the polled condition, so it is caught in whichever frame it
        // falls, even if the offset is changed again later.
        var maxOffset = 0f;
        Assert.True(t.Host.StepUntil(() =>
        {
            maxOffset = Math.Max(maxOffset, s.FuseOffset.X);
            return s.State == "fired";
        }, 2000));
        var burnt = t.Engine.GameTime - pressedAt;
        // The shot can only come on a frame boundary, so it may be up to one frame late. With 0.1
        // s frames the range is about 3.908 to 4.010 s.
        Assert.InRange(burnt, 0.43 / 0.11 - 1e-3, 0.43 / 0.11 + frameTime + 1e-3);
        // The offset grows by 0.11 times the frame time per step, so it may pass 0.43 by one step
        // at most: up to 0.441 with 0.1 s frames.
        Assert.InRange(maxOffset, 0.43f, 0.43f + 0.11f * frameTime + 1e-4f);

        // The flash starts just under fadeStart and is out one fadeTime after the shot.
        var firedAt = t.Engine.GameTime;
        // One fade step may already have been taken from the starting value of 3: with 0.1 s
        // frames the lowest accepted intensity is about 2.7.
        Assert.InRange(s.Flash.intensity, 3 - 3 * frameTime - 1e-3f, 3);
        Assert.True(t.Host.StepUntil(() => s.Flash.intensity == 0, 2000));
        // Because that first step falls in the firing frame, the light can go out one frame short
        // of a full second, after 0.9 s with 0.1 s frames.
        Assert.InRange(t.Engine.GameTime - firedAt, 1 - frameTime - 1e-3, 1 + 1e-3);
    }

    /// <summary>
    /// Covers two ways to interfere with a burning fuse: a second press, which must leave the burn
    /// alone, and disabling the component, which must end it for good.
    /// </summary>
    [Fact]
    public void A_press_while_burning_does_not_restart_the_fuse_and_a_disable_mid_burn_never_fires()
    {
        using var t = new TestHost(frameTime: 0.05f);
        var s = Load(t);
        s.Cannon.OnPress();
        t.Host.StepSeconds(2);
        var glow = s.Get<Light>("/Cannon/Fuse/Centre/Glow");
        var before = glow.intensity;
        s.Cannon.OnPress();
        // No frame passes between the two readings, so the change comes from the press itself,
        // which draws a new glow even though the fuse burns on.
        Assert.NotEqual(before, glow.intensity);
        Assert.False(s.Object("/Cannon/Indicator").ActiveSelf);
        // 2 s of the 3.9 s are gone, which leaves about 39 frames of 0.05 s. A restarted fuse
        // would need about 79 frames and would miss the limit of 45.
        Assert.True(t.Host.StepUntil(() => s.State == "fired", 45)); // 2 s more at most, not a new 3.9 s
        // This press resets the fired cannon; the next one lights it again for the second half of
        // the test.
        s.Cannon.OnPress();

        s.Cannon.OnPress();
        t.Host.StepSeconds(2);
        s.Cannon.Enabled = false;
        // Checked without stepping a frame: the reset has to happen as part of disabling.
        Assert.Equal("ready", s.State);
        Assert.True(s.Object("/Cannon/Indicator").ActiveSelf);
        // 4 s is more than a whole burn, so a fuse that survived the disabling would show up as a
        // shot here.
        t.Host.StepSeconds(4);
        Assert.Equal("ready", s.State);
        Assert.False(s.Get<AudioSource>("/Cannon/FireAudio").isPlaying);
        Assert.False(s.Get<Animation>("/Cannon/Barrel").isPlaying);
        Assert.Equal(0, s.Cannon.offset);

        // Enabled again, the cannon fires normally.
        s.Cannon.Enabled = true;
        s.Cannon.OnPress();
        Assert.True(t.Host.StepUntil(() => s.State == "fired", 100));
    }

    /// <summary>
    /// Pins down that the reset does not stop a running fade: the light goes dark at once, returns
    /// on the next frame and then runs out as usual.
    /// </summary>
    [Fact]
    public void A_reset_soon_after_the_shot_zeroes_the_flash_but_the_fade_goes_on_to_its_end()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var s = Load(t);
        s.Cannon.OnPress();
        Assert.True(t.Host.StepUntil(() => s.State == "fired", 100));
        // The fade drops by 0.3 per 0.1 s frame, so three frames after the shot the light is still
        // well above zero when the reset comes.
        t.Host.StepFrames(3);
        s.Cannon.OnPress();
        Assert.Equal(0, s.Flash.intensity);
        t.Host.Step();
        Assert.True(s.Flash.intensity > 0); // the fade's next step set it again
        // The fade lasts 1 s, so ten more frames take it past its end.
        t.Host.StepFrames(10);
        Assert.Equal(0, s.Flash.intensity);
        Assert.Equal(0, s.Cannon.t);
    }

    [Fact]
    public void A_touch_on_any_collider_presses_the_cannon_and_a_touch_on_nothing_does_not()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var s = Load(t);
        var camera = s.Get<Camera>("/Main Camera");
        // The collider hit belongs to Other and not to the cannon, yet the cannon is pressed. The
        // name of the object hit is logged before the press line.
        s.Touch(camera.WorldToScreenPoint(new Vector3(3, 0, 0), out _));
        Assert.Equal(["Other", "Press0"], t.Log.Texts);
        Assert.Equal("burning", s.State);

        // The fuse is already burning, so State could not reveal another press. The log can,
        // because a hit adds a name and a press line.
        s.Touch(new Vector2(5, 5));
        Assert.Equal(2, t.Log.Texts.Count());
    }

    /// <summary>
    /// The same screen point is touched three times, and the first name logged tells which camera
    /// the ray went through. The touches take 0.6 s in all, well within one burn, so every press
    /// line reads Press0.
    /// </summary>
    [Fact]
    public void While_content_sits_at_the_anchor_touches_go_through_the_persistent_camera()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var s = Load(t);
        s.TouchCentre();
        Assert.Equal("Cannon", t.Log.Texts.First());

        // Persistent content at the anchor, in front of the persistent camera.
        var held = new GameObject("Held");
        held.AddComponent<BoxCollider>();
        // Not keeping the world pose leaves the object at the anchor's own position, 5 units in
        // front of the persistent camera.
        held.Transform.SetParent(s.Object("/PersistentCamera/Anchor").Transform, keepWorldPose: false);
        t.Log.Clear();
        s.TouchCentre();
        Assert.Equal(["Held", "Press0"], t.Log.Texts);

        // Detached and moved far from both cameras' centre lines, the object no longer redirects
        // touches, and the main camera is used again.
        held.Transform.SetParent(null);
        held.Transform.Position = new Vector3(50, 50, 50);
        t.Log.Clear();
        s.TouchCentre();
        Assert.Equal(["Cannon", "Press0"], t.Log.Texts);
    }

    [Fact]
    public void Content_that_cannot_name_the_persistent_camera_finds_it_through_the_anchor_of_persistent_content()
    {
        using var t = new TestHost(frameTime: 0.1f);
        var s = Load(t);
        // With the field cleared, the way to the camera leads through the manager's objectTarget,
        // the Anchor, which is a child of the persistent camera.
        s.Cannon.persistentCamera = null;
        var manager = new GameObject("PersistentObjects").AddComponent<PersistentObjectManager>();
        manager.objectTarget = s.Object("/PersistentCamera/Anchor");
        var held = new GameObject("Held");
        held.AddComponent<BoxCollider>();
        held.Transform.SetParent(manager.objectTarget.Transform, keepWorldPose: false);
        t.Log.Clear();
        s.TouchCentre();
        Assert.Equal(["Held", "Press0"], t.Log.Texts);
    }

    /// <summary>
    /// Missing references must neither stop the cycle nor flood the log, so a cannon with only a
    /// collider is taken through two full rounds.
    /// </summary>
    [Fact]
    public void A_cannon_with_nothing_set_runs_its_whole_cycle_with_one_line_per_missing_field()
    {
        using var t = new TestHost(frameTime: 0.1f);
        new GameObject("Main Camera").AddComponent<Camera>().Transform.LocalPosition = new Vector3(0, 0, -5);
        var bare = new GameObject("Bare");
        bare.AddComponent<BoxCollider>();
        var cannon = bare.AddComponent<Cannon_Firing>();
        t.Host.Step();
        // The second round meets the same missing fields again, so a line logged per use instead
        // of per field would show up as a duplicate.
        for (var round = 0; round < 2; round++)
        {
            t.Host.Input.PointerPosition = new Vector2(270, 480);
            t.Host.Input.SetButton(0, true);
            t.Host.Step();
            t.Host.Input.SetButton(0, false);
            Assert.True(t.Host.StepUntil(() => cannon.cannonfired == 1, 100));
            cannon.OnPress();
            Assert.Equal(0, cannon.cannonfired);
        }
        var errors = t.Log.Errors.ToArray();
        Assert.Equal(errors.Distinct(), errors);
        // One line for each reference field that the test page fills in. A new reference field
        // that reports itself when unset changes this count.
        Assert.Equal(14, errors.Length);
        Assert.All(errors, e => Assert.StartsWith("Cannon_Firing on '/Bare': '", e));
        Assert.Contains("Cannon_Firing on '/Bare': 'persistentCamera' is not set; skipping that step.", errors);
    }
}
