using Kelvora.Platform;

namespace Kelvora;

/// <summary>Data for the content's own use: a state, three values and a flag, all set in the scene.</summary>
public sealed class PropertyHolder : Component
{
    public enum Status
    {
        A = 0,
        B = 1,
        C = 2,
    }

    public Status state;
    public int valForAB;
    public int valForA;
    public int valForC;
    public bool controllable;
}
