namespace Kelvora.Platform.Device;

/// <summary>Hooks that a host sets so engine-level requests reach its caches.</summary>
public sealed class AssetHooks
{
    /// <summary>Frees cached textures, models and sounds that no object uses.</summary>
    public Action? UnloadUnused { get; set; }
}
