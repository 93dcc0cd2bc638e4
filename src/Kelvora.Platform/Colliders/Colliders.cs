using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Colliders;

/// <summary>A shape that ray casts and pointer presses can hit, while enabled on an active object.</summary>
public abstract class Collider : Component
{
    /// <summary>Distance along the world ray to the first surface point, if the ray hits.</summary>
    public float? Intersect(Ray worldRay)
    {
        // Intersect in local space, so rotation and non-uniform scale need no special cases.
        var toLocal = Transform.WorldToLocal;
        var origin = Vector3.Transform(worldRay.Origin, toLocal);
        var direction = Vector3.TransformNormal(worldRay.Direction, toLocal);
        var t = IntersectLocal(origin, direction);
        if (t is null) return null;
        var localPoint = origin + direction * t.Value;
        return Vector3.Distance(worldRay.Origin, Transform.TransformPoint(localPoint));
    }

    /// <summary>Parameter t along the (unnormalised) local ray of the first hit, t ≥ 0.</summary>
    protected abstract float? IntersectLocal(Vector3 origin, Vector3 direction);

    /// <summary>The shape's centre in world space.</summary>
    public abstract Vector3 WorldCenter { get; }
}

/// <summary>A box that touches and ray casts hit, in its object's space.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box's centre in its object's space.</summary>
    public Vector3 center;
    /// <summary>The box's size along x, y and z in its object's space.</summary>
    public Vector3 size = Vector3.One;

    public override Vector3 WorldCenter => Transform.TransformPoint(center);

    protected override float? IntersectLocal(Vector3 origin, Vector3 direction)
    {
        var min = center - size / 2;
        var max = center + size / 2;
        float tMin = 0, tMax = float.MaxValue;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis]) return null;
                continue;
            }
            var t1 = (min[axis] - o) / d;
            var t2 = (max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin;
    }
}

/// <summary>A sphere that touches and ray casts hit, in its object's space.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The sphere's centre in its object's space.</summary>
    public Vector3 center;
    /// <summary>The sphere's radius in its object's units.</summary>
    public float radius = 0.5f;

    public override Vector3 WorldCenter => Transform.TransformPoint(center);

    protected override float? IntersectLocal(Vector3 origin, Vector3 direction)
    {
        var oc = origin - center;
        var a = Vector3.Dot(direction, direction);
        var b = 2 * Vector3.Dot(oc, direction);
        var c = Vector3.Dot(oc, oc) - radius * radius;
        var disc = b * b - 4 * a * c;
        if (disc < 0) return null;
        var sqrt = MathF.Sqrt(disc);
        var t = (-b - sqrt) / (2 * a);
        if (t < 0) t = (-b + sqrt) / (2 * a);
        return t < 0 ? null : t;
    }
}
