using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.Animations;

/// <summary>
/// One pose of an animation clip at a time. A key may leave a channel out; each channel is
/// interpolated between the keys that set it.
/// </summary>
public sealed class AnimationKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    /// <summary>The local position at this time, [x, y, z]; left out, the position is not keyed here.</summary>
    public Vector3? position;
    /// <summary>The local rotation at this time, Euler degrees [x, y, z] or a quaternion [x, y, z, w]; left out, not keyed here.</summary>
    public Quaternion? rotation;
    /// <summary>The local scale at this time, [x, y, z]; left out, not keyed here.</summary>
    public Vector3? scale;
}

/// <summary>
/// Keyframed local position, rotation and scale of one object. Scene files give it inline or as a
/// clip file among their assets (<see cref="AnimationClipAsset"/>).
/// </summary>
public sealed class AnimationClip
{
    /// <summary>The clip's name; a clip file left unnamed takes its file's name.</summary>
    public string name = "";
    /// <summary>Start again from the first key after the last one, instead of stopping on it.</summary>
    public bool loop;
    /// <summary>The clip's poses, each at its time.</summary>
    public List<AnimationKey> keys = new();

    /// <summary>Time of the last key, in seconds.</summary>
    public float Length => keys.Count == 0 ? 0 : keys.Max(k => k.time);

    /// <summary>Puts <paramref name="target"/> in the clip's pose at <paramref name="time"/> seconds (clamped to the clip).</summary>
    public void Sample(Transform target, float time)
    {
        if (Sample(time, k => k.position, Vector3.Lerp) is { } p) target.LocalPosition = p;
        if (Sample(time, k => k.rotation, Quaternion.Slerp) is { } r) target.LocalRotation = Quaternion.Normalize(r);
        if (Sample(time, k => k.scale, Vector3.Lerp) is { } s) target.LocalScale = s;
    }

    private T? Sample<T>(float time, Func<AnimationKey, T?> channel, Func<T, T, float, T> lerp) where T : struct
    {
        // Keys are few (a handful per clip), so a scan in time order costs less than a cache.
        AnimationKey? before = null, after = null;
        foreach (var key in keys)
        {
            if (channel(key) is null) continue;
            if (key.time <= time && (before is null || key.time >= before.time)) before = key;
            if (key.time > time && (after is null || key.time < after.time)) after = key;
        }
        if (before is null) return after is null ? null : channel(after);
        if (after is null) return channel(before);
        var span = after.time - before.time;
        return lerp(channel(before)!.Value, channel(after)!.Value, span <= 0 ? 1 : (time - before.time) / span);
    }
}
