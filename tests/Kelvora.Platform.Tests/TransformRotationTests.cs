/*
 * Checks that a Transform's world rotation, its direction vectors and its LocalToWorld matrix
 * agree, and that local and world turns differ in whose axes they use. Both tests build their
 * objects under a live TestHost and compare directions through Near, whose small distance
 * tolerance keeps float rounding from failing them.
 */
using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Tests;

public class TransformRotationTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_rotation_under_a_turned_parent_agrees_with_the_world_matrix_and_can_be_set_back()
    {
        using var t = new TestHost();
        var parent = new GameObject("Parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("Child");
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The order of the two turns shows here: pitch first and the parent's yaw second sends
        // forward to −Y, while the reverse order would send it to +X.
        child.Transform.LocalEulerAngles = new Vector3(90, 0, 0);

        Near(Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld), child.Transform.Forward);
        Near(Vector3.TransformNormal(Vector3.UnitX, child.Transform.LocalToWorld), child.Transform.Right);

        var wanted = MathUtil.FromEulerDegrees(new Vector3(10, 20, 30));
        child.Transform.Rotation = wanted;
        Near(Vector3.Transform(Vector3.UnitZ, wanted), child.Transform.Forward);
        // The setter has to take the parent's yaw out of the wanted world rotation. If it were
        // stored as the local one, the matrix would apply the yaw on top.
        Near(Vector3.Transform(Vector3.UnitZ, wanted), Vector3.TransformNormal(Vector3.UnitZ, child.Transform.LocalToWorld));
    }

    [Fact]
    public void Local_turns_use_the_objects_own_axes_and_world_turns_the_worlds()
    {
        using var t = new TestHost();
        var o = new GameObject("O");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // forward now points along +X
        o.Transform.RotateLocal(Vector3.UnitX, 90);            // pitch about its own right axis (world −Z)
        Near(new Vector3(0, -1, 0), o.Transform.Forward);

        var w = new GameObject("W");
        w.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        w.Transform.RotateWorld(Vector3.UnitX, 90);             // world X is its forward: no change to it
        Near(Vector3.UnitX, w.Transform.Forward);
    }
}
