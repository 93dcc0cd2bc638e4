using System.Numerics;
using Kelvora.Platform.Core;

namespace Kelvora.Platform.UI;

/// <summary>
/// A panel that shows and hides with a fade and a short slide. A hidden view stays active (what
/// runs under it keeps running) but is not drawn and takes no input. The instant flag skips the
/// animation; a view that starts hidden does not animate its first hide.
/// </summary>
public sealed class UIView : Component
{
    /// <summary>Start hidden, without animating the first hide.</summary>
    public bool startHidden;
    /// <summary>Seconds the fade and slide take.</summary>
    public float animationTime = 0.3f;

    /// <summary>A panel over the scene that the back key (Escape) closes before it does anything else.</summary>
    public bool closesOnBack;

    /// <summary>The card's own Close, Cancel or Done control, which the back key presses to close it; without one it only hides the view.</summary>
    public Button? backButton;

    /// <summary>Where the view slides in from, in reference pixels relative to its place.</summary>
    public Vector2 slideFrom = new(0, 48);

    /// <summary>
    /// Seconds a hidden view waits after it is shown before it fades in: a card for work that is
    /// usually done at once (opening what is already on this computer) appears only when the work
    /// takes longer, and never flashes over what comes up.
    /// </summary>
    public float showDelay;

    private float _shown = 1;
    private bool _visible = true;
    private long _waitTicks;

    /// <summary>Shown or showing.</summary>
    public bool IsVisible => _visible;

    /// <summary>0 hidden to 1 shown, along the animation.</summary>
    public float Visibility => _shown;

    public float Alpha => Ease(_shown);

    public Vector2 SlideOffset => slideFrom * (1 - Ease(_shown));

    /// <summary>Visible and not fading out: it takes input.</summary>
    public bool IsInteractive => _visible && _shown > 0.5f;

    protected internal override void Awake()
    {
        if (!startHidden) return;
        _visible = false;
        _shown = 0;
    }

    public void Show() => Show(false);

    /// <summary>Shows the view; a view whose object was switched off is switched back on, since it is wanted again.</summary>
    public void Show(bool instant)
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (!_visible && _shown <= 0) _waitTicks = instant ? 0 : Engine.ToTicks(showDelay);
        _visible = true;
        if (instant || (animationTime <= 0 && _waitTicks <= 0)) _shown = 1;
    }

    public void Hide() => Hide(false);

    public void Hide(bool instant)
    {
        _visible = false;
        if (instant || animationTime <= 0) _shown = 0;
    }

    public void Toggle() => (_visible ? (Action)Hide : Show)();

    protected internal override void Update()
    {
        var target = _visible ? 1f : 0f;
        if (_shown == target) return;
        if (_visible && _waitTicks > 0)
        {
            _waitTicks -= Engine.Current.DeltaTicks;
            return;
        }
        // Along the animation in whole ticks of game time, so a fade of N frames' time takes N frames.
        var length = Engine.ToTicks(animationTime);
        if (length <= 0)
        {
            _shown = target;
            return;
        }
        var at = (long)Math.Round(_shown * (double)length);
        var step = Engine.Current.DeltaTicks;
        at = _visible ? Math.Min(length, at + step) : Math.Max(0, at - step);
        _shown = (float)((double)at / length);
    }

    private static float Ease(float t) => 1 - (1 - t) * (1 - t);
}
