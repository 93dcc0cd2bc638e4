using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>
/// A bar between <see cref="minValue"/> and <see cref="maxValue"/>. Set values are clamped to the
/// range; the bar moves to the set value over a short animation (<see cref="DisplayedValue"/>).
/// </summary>
public sealed class ProgressIndicator : Component
{
    /// <summary>The value of an empty bar.</summary>
    public float minValue;
    /// <summary>The value of a full bar.</summary>
    public float maxValue = 1;

    /// <summary>Seconds the bar takes to cross its whole range.</summary>
    public float animationTime = 0.25f;

    /// <summary>The colour of the bar's filled part.</summary>
    public Color fillColor = new(0.2f, 0.6f, 1f);
    /// <summary>The colour of the bar's empty part.</summary>
    public Color backgroundColor = new(1, 1, 1, 0.2f);

    private float _value;
    private float _displayed;

    /// <summary>The value the bar shows, kept between minValue and maxValue.</summary>
    public float value
    {
        get => _value;
        set => _value = Math.Clamp(value, minValue, Math.Max(minValue, maxValue));
    }

    public float DisplayedValue => _displayed;

    /// <summary>Fraction of the range the bar shows now, 0 to 1.</summary>
    public float DisplayedFraction => maxValue > minValue ? (_displayed - minValue) / (maxValue - minValue) : 0;

    public void SetProgress(float progress) => value = progress;

    /// <summary>Sets the value with no animation.</summary>
    public void SetProgressInstant(float progress)
    {
        value = progress;
        _displayed = _value;
    }

    protected internal override void Update()
    {
        var range = Math.Max(1e-6f, maxValue - minValue);
        _displayed = animationTime <= 0 ? _value : MathUtil.MoveTowards(_displayed, _value, range * Time.deltaTime / animationTime);
    }
}
