using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Content;

/// <summary>Sits in the download view and moves its progress indicator (the loading bar).</summary>
public sealed class DownloadObjectHandler : Component
{
    /// <summary>The loading bar, set in the scene.</summary>
    public ProgressIndicator? progressor;

    public void UpdateProgress(float progress) => progressor!.SetProgress(progress);
}
