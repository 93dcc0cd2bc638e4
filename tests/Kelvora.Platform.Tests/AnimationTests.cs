/*
 * Drives the Animation component with fixed frame times, so the pose after a number of steps can
 * be worked out by hand and compared within a small tolerance. Two tests load scenes whose clip is
 * written inline or kept in its own JSON file, and cover single and looping playback. The other
 * two check that a bad clip keeps its scene from loading, while a missing clip is only logged.
 * Each test makes its own host.
 */
using System.Numerics;
using Kelvora.Platform.Animations;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Tests;

public class AnimationTests
{
    /// <summary>
    /// The object stands at x = 1 while the keys hold x = 0, so the moment the clip takes over is
    /// visible. The middle key sets only the position, which leaves scale to run straight from the
    /// first key to the last.
    /// </summary>
    private const string Recoil = """
        { "objects": [ { "name": "Cannon", "position": [1, 0, 0], "components": [
            { "type": "Animation", "clip": { "name": "recoil", "keys": [
                { "time": 0, "position": [0, 0, 0], "scale": [1, 1, 1] },
                { "time": 0.2, "position": [0, 0, -1] },
                { "time": 0.6, "position": [0, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2] } ] } } ] } ] }
        """;

    /// <summary>
    /// Interpolated floats rarely land exactly on the expected value, so a distance below 0.0001
    /// counts as equal; for angles that is in degrees.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_clip_from_a_scene_file_plays_once_by_the_clock_and_rests_on_its_last_pose()
    {
        using var t = new TestHost(frameTime: 0.1f);
        t.WriteScene("S", Recoil);
        Assert.True(t.Host.LoadScene("S"));
        t.Host.Step();
        var cannon = GameObject.Find("Cannon")!;
        var animation = cannon.GetComponent<Animation>()!;
        Assert.False(animation.isPlaying);
        Near(new Vector3(1, 0, 0), cannon.Transform.LocalPosition); // nothing plays by itself

        animation.Play();
        Assert.True(animation.isPlaying);
        // Play applies the pose of time 0 at once, before any step: x has gone from 1 to 0.
        Near(Vector3.Zero, cannon.Transform.LocalPosition);
        t.Host.Step();
        // 0.1 s is halfway between the keys at 0 and 0.2, so z is half of -1.
        Near(new Vector3(0, 0, -0.5f), cannon.Transform.LocalPosition);
        t.Host.StepFrames(4);
        // At 0.5 s the clip is three quarters of the way from 0.2 to 0.6, which leaves a quarter
        // of -1.
        Near(new Vector3(0, 0, -0.25f), cannon.Transform.LocalPosition);
        // Channels a key leaves out are interpolated between the keys that set them.
        Near(new Vector3(1, 1, 1) * (1 + 0.5f / 0.6f), cannon.Transform.LocalScale);

        // Seven steps make 0.7 s, past the last key at 0.6, so playback has ended by itself.
        t.Host.StepFrames(2);
        Assert.False(animation.isPlaying);
        Near(Vector3.Zero, cannon.Transform.LocalPosition);
        Near(new Vector3(0, 90, 0), cannon.Transform.LocalEulerAngles);
        t.Host.StepFrames(3);
        Near(Vector3.Zero, cannon.Transform.LocalPosition);

        // Rewind applies the first key at once, taking the scale from 2 back to 1, and does not
        // start playback.
        animation.Rewind();
        Near(Vector3.One, cannon.Transform.LocalScale);
        Assert.False(animation.isPlaying);
    }

    [Fact]
    public void A_looping_clip_from_a_clip_file_wraps_and_stop_keeps_the_pose()
    {
        using var t = new TestHost(frameTime: 0.25f);
        Directory.CreateDirectory(Path.Combine(t.Assets, "clips"));
        File.WriteAllText(Path.Combine(t.Assets, "clips", "bob.json"),
            """{ "loop": true, "keys": [ { "time": 0, "position": [0, 0, 0] }, { "time": 1, "position": [0, 1, 0] } ] }""");
        t.WriteScene("S", """{ "objects": [ { "name": "Bob", "components": [ { "type": "Animation", "clip": "clips/bob.json", "playAutomatically": true } ] } ] }""");
        Assert.True(t.Host.LoadScene("S"));
        var o = GameObject.Find("Bob")!;
        var animation = o.GetComponent<Animation>()!;
        // The file holds no name, so the clip takes that of its file without the extension.
        Assert.Equal("bob", animation.clip!.name);
        t.Host.Step(); // starts playing in its first frame
        t.Host.StepFrames(5); // 1.25 s into a 1 s loop
        Assert.True(animation.isPlaying);
        // The starting frame adds no time: five steps of 0.25 s give 1.25, which wraps to 0.25.
        // Had it counted, y would be 0.5.
        Near(new Vector3(0, 0.25f, 0), o.Transform.LocalPosition);

        animation.Stop();
        // Two more frames would have carried a playing clip on to 0.75.
        t.Host.StepFrames(2);
        Assert.False(animation.isPlaying);
        Near(new Vector3(0, 0.25f, 0), o.Transform.LocalPosition);
    }

    [Theory]
    [InlineData("\"clips/none.json\"", "no animation clip asset 'clips/none.json'")]
    [InlineData("{ \"keys\": [ { \"time\": 0, \"offset\": [0, 0, 0] } ] }", "a key has no field 'offset'")]
    [InlineData("{ \"keys\": [ { \"time\": 0, \"position\": [0, 0] } ] }", "expected [x, y, z]")]
    public void A_bad_clip_stops_the_scene_with_its_reason(string clip, string reason)
    {
        using var t = new TestHost();
        // The clip text is pasted in as raw JSON, so a case can be a quoted asset path or a whole
        // object.
        t.WriteScene("Bad", $$"""{ "objects": [ { "name": "Bob", "components": [ { "type": "Animation", "clip": {{clip}} } ] } ] }""");
        Assert.False(t.Host.LoadScene("Bad"));
        Assert.Contains(t.Log.Errors, e => e.Contains("/Bob") && e.Contains(reason));
        // A refused scene leaves no half-built object behind.
        Assert.Null(GameObject.Find("Bob"));
    }

    [Fact]
    public void Play_without_a_clip_logs_once_and_does_nothing()
    {
        using var t = new TestHost();
        var animation = new GameObject("Empty").AddComponent<Animation>();
        animation.Play();
        animation.Play();
        t.Host.Step();
        Assert.False(animation.isPlaying);
        // Comparing the whole list shows both that the second Play added no line and that nothing
        // else was logged.
        Assert.Equal(["Animation on '/Empty': 'clip' is not set; nothing to play."], t.Log.Errors);
    }
}
