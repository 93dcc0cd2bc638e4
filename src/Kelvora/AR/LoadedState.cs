namespace Kelvora.AR;

/// <summary>Outcome of loading the product's content or the target datasets.</summary>
public enum LoadedState
{
    SUCCEEDED = 0,
    FAILED = 1,
    LOADING = 2,
}
