using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Interactive;

/// <summary>Switches a UI graphic on and off every <see cref="interval"/> seconds, starting after <see cref="startDelay"/>.</summary>
public sealed class Blink : Component
{
    /// <summary>The image or text switched on and off.</summary>
    public Graphic? imageToToggle;
    /// <summary>Seconds between two switches.</summary>
    public float interval = 1;
    /// <summary>Seconds before the first switch.</summary>
    public float startDelay = 0.5f;
    /// <summary>Whether the graphic is on before the first switch.</summary>
    public bool defaultState = true;

    private readonly SceneReferences _references = new();

    /// <summary>The repeating switch has been started; it is never stopped.</summary>
    public bool isBlinking { get; private set; }

    protected override void Start()
    {
        if (_references.Has(this, imageToToggle)) imageToToggle.Enabled = defaultState;
        StartBlink();
    }

    public void StartBlink()
    {
        if (isBlinking || imageToToggle is null) return;
        isBlinking = true;
        InvokeRepeating(nameof(ToggleState), startDelay, interval);
    }

    public void ToggleState()
    {
        if (_references.Has(this, imageToToggle)) imageToToggle.Enabled = !imageToToggle.Enabled;
    }
}
