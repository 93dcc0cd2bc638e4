using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;

namespace Kelvora.Platform.Animations;

/// <summary>
/// Plays an object's default clip on its own transform. The pose is sampled after all per-frame
/// work, so a clip started by a routine or an every-frame call shows its first pose in the same frame.
/// A clip that does not loop stops on its last pose.
/// </summary>
public sealed class Animation : Component
{
    /// <summary>The clip to play: a clip file among the assets, or the clip written out.</summary>
    public AnimationClip? clip;

    /// <summary>Start the clip when the object first runs.</summary>
    public bool playAutomatically;

    private int _playedInFrame = -1;
    private bool _reportedNoClip;

    public bool isPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; private set; }

    protected internal override void Start()
    {
        if (playAutomatically) Play();
    }

    /// <summary>Plays the clip from its start (again, if it is already playing).</summary>
    public void Play()
    {
        if (clip is null)
        {
            if (!_reportedNoClip) Log.Error($"Animation on '{Transform.Path}': 'clip' is not set; nothing to play.");
            _reportedNoClip = true;
            return;
        }
        time = 0;
        isPlaying = true;
        _playedInFrame = Time.frameCount;
        clip.Sample(Transform, 0);
    }

    /// <summary>Halts the clip where it is; the object keeps its current pose.</summary>
    public void Stop() => isPlaying = false;

    /// <summary>Back to the clip's first pose; a playing clip goes on from there.</summary>
    public void Rewind()
    {
        time = 0;
        clip?.Sample(Transform, 0);
    }

    protected internal override void LateUpdate()
    {
        if (!isPlaying || clip is null) return;
        // The frame that started the clip shows its first pose; time runs from the next frame.
        if (_playedInFrame == Time.frameCount) return;
        time += Time.deltaTime;
        var length = clip.Length;
        if (clip.loop)
        {
            if (length > 0) time %= length;
        }
        else if (time >= length)
        {
            time = length;
            isPlaying = false;
        }
        clip.Sample(Transform, time);
    }
}
