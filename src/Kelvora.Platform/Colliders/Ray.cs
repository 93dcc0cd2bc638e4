/*
 * Describes a ray and the hit that Physics.Raycast reports for it.
 */
using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Colliders;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>
    /// Distance counts in lengths of Direction, which is not normalised here: (0, 0, 2) at 3 lies 6
    /// units away.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public readonly record struct RaycastHit(Collider Collider, Vector3 Point, float Distance)
{
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;
}
