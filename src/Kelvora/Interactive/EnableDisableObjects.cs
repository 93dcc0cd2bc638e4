using Kelvora.Platform.Core;

namespace Kelvora.Interactive;

/// <summary>
/// Steps through a list of objects, showing one and hiding the rest (or the reverse): forwards,
/// backwards or at random, on demand from controls or by itself once a second.
/// </summary>
public sealed class EnableDisableObjects : Component
{
    /// <summary>When false, every object of the list is hidden as soon as the component is created.</summary>
    public bool activeOnAwake;
    /// <summary>Step by itself once a second, the way autoplaySequence says.</summary>
    public bool autoplay;
    /// <summary>How the automatic stepping goes: show or hide the next, the previous or a random object.</summary>
    public PlayAutoSequence autoplaySequence;
    /// <summary>The objects stepped through, in order.</summary>
    public List<GameObject?> targetObject = new();

    private readonly SceneReferences _references = new();

    /// <summary>Index of the object last shown or hidden by a step.</summary>
    public int currentIndex { get; private set; }

    /// <summary>The operation the automatic stepping calls by name.</summary>
    public string sequenceName { get; private set; } = "";

    protected override void Awake()
    {
        if (!activeOnAwake) SetAll(false);
    }

    protected override void Start()
    {
        if (!autoplay) return;
        sequenceName = autoplaySequence switch
        {
            PlayAutoSequence.EnableNext => nameof(EnableNextInArray),
            PlayAutoSequence.EnablePrevious => nameof(EnablePreviousInArray),
            PlayAutoSequence.EnableRandom => nameof(RandomEnable),
            PlayAutoSequence.DisableNext => nameof(DisableNextInArray),
            PlayAutoSequence.DisablePrevious => nameof(DisablePreviousInArray),
            PlayAutoSequence.DisableRandom => nameof(RandomDisable),
            _ => "",
        };
        if (sequenceName.Length == 0)
        {
            _references.Report(this, nameof(autoplaySequence), $"has no operation for value {(int)autoplaySequence}");
            return;
        }
        InvokeRepeating(sequenceName, 1, 1);
    }

    public void EnableNextInArray()
    {
        if (StepNext()) ShowOnly(currentIndex, true);
    }

    public void EnablePreviousInArray()
    {
        if (StepPrevious()) ShowOnly(currentIndex, true);
    }

    public void DisableNextInArray()
    {
        if (StepNext()) ShowOnly(currentIndex, false);
    }

    public void DisablePreviousInArray()
    {
        if (StepPrevious()) ShowOnly(currentIndex, false);
    }

    public void RandomEnable()
    {
        if (StepRandom()) ShowOnly(currentIndex, true);
    }

    public void RandomDisable()
    {
        if (StepRandom()) ShowOnly(currentIndex, false);
    }

    public void EnableAllObjectsInArray() => SetAll(true);

    public void DisableAllObjectsInArray() => SetAll(false);

    /// <summary>Shows every object of the list except <paramref name="obj"/>, which is hidden.</summary>
    public void EnableObjectExcept(GameObject obj) => ForEach(o => o.SetActive(o != obj));

    /// <summary>Hides every object of the list except <paramref name="obj"/>, which is shown.</summary>
    public void DisableObjectExcept(GameObject obj) => ForEach(o => o.SetActive(o == obj));

    private bool StepNext()
    {
        if (!HasObjects()) return false;
        currentIndex++;
        if (currentIndex > targetObject.Count - 1) currentIndex = 0;
        return true;
    }

    private bool StepPrevious()
    {
        if (!HasObjects()) return false;
        currentIndex--;
        if (currentIndex < 0) currentIndex = targetObject.Count - 1;
        return true;
    }

    private bool StepRandom()
    {
        if (!HasObjects()) return false;
        currentIndex = UniformRandom.Range(0, targetObject.Count);
        return true;
    }

    private bool HasObjects()
    {
        if (targetObject.Count > 0) return true;
        _references.Report(this, nameof(targetObject), "is empty");
        return false;
    }

    /// <summary>Sets every object to the opposite of <paramref name="show"/>, then the chosen one to <paramref name="show"/>.</summary>
    private void ShowOnly(int index, bool show)
    {
        SetAll(!show);
        if (targetObject[index] is { IsDestroyed: false } chosen) chosen.SetActive(show);
    }

    private void SetAll(bool active) => ForEach(o => o.SetActive(active));

    private void ForEach(Action<GameObject> apply)
    {
        foreach (var o in targetObject)
        {
            if (_references.Has(this, o, nameof(targetObject))) apply(o);
        }
    }
}
