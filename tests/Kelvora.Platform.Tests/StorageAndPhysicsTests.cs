/*
 * Tests saved preferences and the path from a screen point to the collider under it. The
 * preferences test reopens the same file with new Preferences objects to imitate a restart, then
 * cuts the file to imitate damage. The pointer tests build objects inside a TestHost and check the
 * camera's ray, the collider it meets first and the press that PressProbe records.
 */
using System.Numerics;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Rendering;
using Kelvora.Platform.Storage;

namespace Kelvora.Platform.Tests;

/// <summary>
/// Notes pointer callbacks in the order they arrive, so a test can tell which object received a
/// press.
/// </summary>
public sealed class PressProbe : Component
{
    public readonly List<string> Presses = new();
    protected internal override void OnPointerDown() => Presses.Add("down");
    protected internal override void OnPointerUp() => Presses.Add("up");
}

public class StorageAndPhysicsTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_a_cut_file_reads_as_empty_once()
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory().FullName, "preferences.json");
        var prefs = new Preferences(file);
        prefs.SetString("ProductTitle", "corvel poster");
        prefs.SetInt("FirstRun", 1);
        var again = new Preferences(file);
        Assert.Equal("corvel poster", again.GetString("ProductTitle"));
        Assert.Equal(1, again.GetInt("FirstRun"));
        Assert.Equal(7, again.GetInt("Missing", 7));
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(AtomicFile.TempName(file)));

        var text = File.ReadAllText(file);
        // Half of the text is no longer valid JSON.
        File.WriteAllText(file, text[..(text.Length / 2)]);
        // The host is made before the damaged file is opened, so that its log receives the one
        // error counted below.
        using var t = new TestHost();
        var cut = new Preferences(file);
        Assert.False(cut.HasKey("ProductTitle"));
        Assert.Equal("", cut.GetString("ProductTitle"));
        Assert.Equal(0, cut.GetInt("FirstRun"));
        Assert.Single(t.Log.Errors);
    }

    [Fact]
    public void Pointer_press_reaches_the_first_collider_hit_through_the_camera()
    {
        using var t = new TestHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -5);
        var front = new GameObject("Front");
        front.AddComponent<BoxCollider>();
        var frontProbe = front.AddComponent<PressProbe>();
        var back = new GameObject("Back of the page");
        back.Transform.LocalPosition = new Vector3(0, 0, 3);
        back.AddComponent<SphereCollider>();
        var backProbe = back.AddComponent<PressProbe>();

        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(270, 480)), out var hit));
        Assert.Same(front, hit.GameObject);
        // The camera is at z = -5, so the ray starts at -4.99 and meets the box's near face at
        // -0.5, which gives 4.49.
        Assert.Equal(4.49f, hit.Distance, 3); // rays start on the near plane, 0.01 in front of the camera

        // On the ignore-raycast layer the front box lets the ray through to the sphere.
        front.Layer = Physics.IgnoreRaycastLayer;
        t.Host.RunScript(InputScript.Parse("click /Back of the page", "test"), 10);
        Assert.Equal(["down", "up"], backProbe.Presses);
        Assert.Empty(frontProbe.Presses);

        // Back on the ordinary layer the box would be hit again, so the next hit on the sphere is
        // due to the disabled collider alone.
        front.Layer = 0;
        front.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Physics.Raycast(cam.ScreenPointToRay(new Vector2(270, 480)), out hit));
        Assert.Same(back, hit.GameObject);
    }

    [Fact]
    public void Screen_x_grows_to_the_right_of_the_camera()
    {
        using var t = new TestHost();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The point lies to the right of and above the view's axis; X above 270 and Y below 480
        // show that screen Y grows downwards.
        var right = cam.WorldToScreenPoint(new Vector3(1, 1, 5), out var inFront);
        Assert.True(inFront);
        Assert.True(right.X > 270);
        Assert.True(right.Y < 480);
    }
}
