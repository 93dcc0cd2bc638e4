using Kelvora.Platform.Core;
using Kelvora.Platform.Interaction;

namespace Kelvora.Interactive;

/// <summary>
/// A building that can be selected: selection hides the pins, shows the building's extra objects
/// and lets the user turn it by dragging; after <see cref="timeLimit"/> seconds of selection it
/// deselects itself.
/// </summary>
public sealed class LerpBuilding : Component
{
    /// <summary>The markers hidden while the building is selected.</summary>
    public List<GameObject?> pin = new();
    /// <summary>The building's extra objects, shown while it is selected.</summary>
    public GameObject? objectsToEnable;
    /// <summary>Seconds selected; only set back to 0 when the time limit ends a selection.</summary>
    public float timeLegth;
    /// <summary>Seconds a selection lasts before the building deselects itself.</summary>
    public float timeLimit;
    /// <summary>Whether the building is selected; set while running.</summary>
    public bool isSelect;

    private readonly SceneReferences _references = new();
    private DragTurn? _dragTurn;

    protected override void Start() => _dragTurn = GetComponent<DragTurn>();

    public void SelectBuilding()
    {
        SetPins(false);
        if (_references.Has(this, objectsToEnable)) objectsToEnable.SetActive(true);
        SetDragTurn(true);
        isSelect = true;
    }

    public void DeselectBuilding()
    {
        if (_references.Has(this, objectsToEnable)) objectsToEnable.SetActive(false);
        SetDragTurn(false);
        SetPins(true);
        isSelect = false;
    }

    protected override void Update()
    {
        if (!isSelect) return;
        timeLegth += Time.deltaTime;
        if (timeLegth >= timeLimit)
        {
            DeselectBuilding();
            timeLegth = 0;
        }
    }

    private void SetPins(bool active)
    {
        foreach (var p in pin)
            if (_references.Has(this, p, nameof(pin))) p.SetActive(active);
    }

    private void SetDragTurn(bool enabled)
    {
        if (_references.Has(this, _dragTurn, "DragTurn (on the same object)")) _dragTurn.Enabled = enabled;
    }
}
