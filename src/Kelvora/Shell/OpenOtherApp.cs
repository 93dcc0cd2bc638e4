using Kelvora.Platform.Core;
using Kelvora.Platform.Device;

namespace Kelvora.Shell;

/// <summary>Starts another installed app, or opens its store page when it is not installed.</summary>
public sealed class OpenOtherApp : Component
{
    /// <summary>The web address of the app store whose pages list apps by package name.</summary>
    public const string StoreAddress = "https://play.google.com";

    public void OpenApp(string packageName)
    {
        if (Application.LaunchApp(packageName)) return;
        Application.OpenURL(StorePage(packageName));
    }

    public void OpenIOSApp(string appName) => Application.OpenURL(appName);

    /// <summary>The store's page for a package; the name is escaped so it stays one query value.</summary>
    public static string StorePage(string packageName) =>
        StoreAddress + "/store/apps/details" + "?id=" + Uri.EscapeDataString(packageName) + "&hl=en";
}
