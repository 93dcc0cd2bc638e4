using Kelvora.Platform.Core;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;
using Kelvora.Platform.UI;

namespace Kelvora.Utility;

/// <summary>Shows the first-run view at the start of a scene until the reader dismisses it for good.</summary>
[NotInContent]
public sealed class FirstRun : Component
{
    public UIView? firstRunView;

    protected override void Awake()
    {
        if (!Prefs.HasKey("FirstRun")) ResetFirstRun();
    }

    protected override void Start()
    {
        if (Prefs.GetInt("FirstRun") != 0) return;
        firstRunView!.Show();
        firstRunView.Transform.GetChild(0).GameObject.SetActive(true);
    }

    public void EndFirstRun() => Prefs.SetInt("FirstRun", 1);

    public void ResetFirstRun() => Prefs.SetInt("FirstRun", 0);
}
