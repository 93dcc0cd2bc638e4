using Kelvora.Platform.Core;

namespace Kelvora.Interactive;

/// <summary>Data for the content's own use: a state, three values and a flag, all set in the scene.</summary>
public sealed class PropertyHolder : Component
{
    public enum Status
    {
        A = 0,
        B = 1,
        C = 2,
    }

    /// <summary>A state, A, B or C, for the content's own use.</summary>
    public Status state;
    /// <summary>A value for states A and B, for the content's own use.</summary>
    public int valForAB;
    /// <summary>A value for state A, for the content's own use.</summary>
    public int valForA;
    /// <summary>A value for state C, for the content's own use.</summary>
    public int valForC;
    /// <summary>A flag for the content's own use.</summary>
    public bool controllable;
}
