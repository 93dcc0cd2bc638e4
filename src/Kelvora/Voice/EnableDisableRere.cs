using Kelvora.Platform.Core;
using Kelvora.Platform.UI;

namespace Kelvora.Voice;

/// <summary>Disables its button while a page's fixed clip plays.</summary>
public sealed class EnableDisableRere : Component
{
    private Button _button = null!;

    protected override void Awake() => _button = GetComponent<Button>()!;

    protected override void Update() => _button.interactable = !RecordingManager.instance!.isPlaying;
}
