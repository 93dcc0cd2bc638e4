using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Kelvora.Shell;

/// <summary>Records the last menu button that reported itself.</summary>
[NotInContent]
public sealed class LoadingScreen : Component
{
    public void ChangeCurrentButton(string s)
    {
        Log.Info("Button pressed: " + s);
        Prefs.SetString("buttonName", s);
    }
}
