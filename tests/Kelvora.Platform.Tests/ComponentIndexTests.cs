/*
 * Checks that the engine's index of enabled components and its walk through the scene keep up as
 * objects are disabled, deactivated, destroyed and given new parents.
 */
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Rendering;

namespace Kelvora.Platform.Tests;

public class ComponentIndexTests
{
    [Fact]
    public void The_index_follows_enabling_deactivation_and_destroys_and_lists_subclasses_under_their_base()
    {
        using var t = new TestHost();
        var index = t.Engine.Index;
        var box = new GameObject("Box").AddComponent<BoxCollider>();
        var ball = new GameObject("Ball").AddComponent<SphereCollider>();
        Assert.Equal([box, ball], index.Enabled<Collider>());
        Assert.Equal([box], index.Enabled<BoxCollider>());

        // The two colliders leave the index by different routes: one through its own Enabled flag,
        // the other through its object's activity.
        box.Enabled = false;
        ball.GameObject.SetActive(false);
        Assert.Empty(index.Enabled<Collider>());

        box.Enabled = true;
        ball.GameObject.SetActive(true);
        box.GameObject.Destroy();
        // A frame runs before the index is read, so the test does not demand that a destroyed
        // object vanish during the Destroy call itself.
        t.Host.Step();
        Assert.Equal([ball], index.Enabled<Collider>());
    }

    [Fact]
    public void A_reparented_object_is_met_once_by_a_scene_walk_and_an_unparented_one_still_is()
    {
        using var t = new TestHost();
        var group = new GameObject("Group");
        var shape = new GameObject("Shape");
        var renderer = shape.AddComponent<MeshRenderer>();

        shape.Transform.SetParent(group.Transform);
        Assert.Equal([renderer], t.Engine.FindAll<MeshRenderer>());
        // The shape is no longer a root, so a walk that still kept it among the roots would meet
        // its renderer twice.
        Assert.Equal([group], t.Engine.ActiveScene.RootObjects);

        shape.Transform.SetParent(null);
        Assert.Equal([renderer], t.Engine.FindAll<MeshRenderer>());
        Assert.Equal(t.Engine.FindAll<MeshRenderer>(), t.Engine.Index.Enabled<MeshRenderer>());
    }
}
