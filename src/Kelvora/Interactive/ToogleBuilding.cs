using System.Numerics;
using Kelvora.Platform.Core;
using Kelvora.Platform.Interaction;

namespace Kelvora.Interactive;

/// <summary>
/// Stands a building up or lays it down: its parent (the tilting pivot) goes between no rotation
/// and 90° about x, and the drag-turn component on its grandparent (the turning root) gets the
/// matching axis for horizontal drags.
/// </summary>
public sealed class ToogleBuilding : Component
{
    /// <summary>The building; its parent is the pivot that lays it down and its grandparent the root that turns.</summary>
    public GameObject? currentBuilding;
    /// <summary>Whether the building stands up; the next toggle lays it down.</summary>
    public bool isRotate;

    private readonly SceneReferences _references = new();

    public void ToggleRotate()
    {
        if (isRotate)
        {
            isRotate = false;
            RotateBuilding90();
        }
        else
        {
            isRotate = true;
            RotateBuilding0();
        }
    }

    public void RotateBuilding90() => Apply(MathUtil.FromEulerDegrees(new Vector3(90, 0, 0)), axisY: 0, axisZ: -1);

    public void RotateBuilding0() => Apply(Quaternion.Identity, axisY: -1, axisZ: 0);

    private void Apply(Quaternion pivotRotation, float axisY, float axisZ)
    {
        if (!_references.Has(this, currentBuilding)) return;
        var pivot = currentBuilding!.Transform.Parent;
        var root = pivot?.Parent;
        if (pivot is null || root is null)
        {
            _references.Report(this, nameof(currentBuilding), "needs a parent (the pivot) and a grandparent (the turning root)");
            return;
        }
        root.Rotation = Quaternion.Identity;
        pivot.Rotation = pivotRotation;
        var dragTurn = root.GameObject.GetComponent<DragTurn>();
        if (!_references.Has(this, dragTurn, "DragTurn (on the grandparent of currentBuilding)")) return;
        dragTurn!.horizontalAxis = dragTurn.horizontalAxis with { Y = axisY, Z = axisZ };
    }
}
