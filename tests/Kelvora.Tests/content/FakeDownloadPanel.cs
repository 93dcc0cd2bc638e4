using Kelvora.Platform;

namespace Kelvora.Tests;

/// <summary>Stand-ins for the download panel's controls that record what they were told.</summary>
public sealed class RecordingBar : Component, IProgressIndicator
{
    public List<float> Values { get; } = new();

    public void SetProgress(float value, bool instant) => Values.Add(value);
}

public sealed class RecordingLabel : Component, ITextLabel
{
    public string text { get; set; } = "unset";
}

public sealed class RecordingView : Component, IShowable
{
    public int Shown { get; private set; }

    public void Show(bool instant) => Shown++;
}

/// <summary>A component that runs the download routines, as the AR scene's components do.</summary>
public sealed class RoutineOwner : Component;
