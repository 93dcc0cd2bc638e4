namespace Kelvora.Interactive;

/// <summary>Which stepping operation <see cref="EnableDisableObjects"/> runs every second.</summary>
public enum PlayAutoSequence
{
    EnableNext = 0,
    EnablePrevious = 1,
    EnableRandom = 2,
    DisableNext = 3,
    DisablePrevious = 4,
    DisableRandom = 5,
}
