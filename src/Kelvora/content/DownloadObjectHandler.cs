using Kelvora.Platform;

namespace Kelvora;

/// <summary>Sits in the download view and moves its progress indicator (the loading bar).</summary>
public sealed class DownloadObjectHandler : Component
{
    /// <summary>The loading bar; a component implementing <see cref="IProgressIndicator"/>, set in the scene.</summary>
    public Component? progressor;

    public void UpdateProgress(float progress) => ((IProgressIndicator)progressor!).SetProgress(progress, false);
}
