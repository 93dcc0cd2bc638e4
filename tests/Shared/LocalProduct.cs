using Kelvora.Platform.Bundles;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.Scenes;
using Kelvora.Platform.Storage;

namespace Kelvora.Testing;

/// <summary>
/// A sample product already on this computer, as a first visit leaves it: its bundle, built from
/// the repository's content, in the platform folder with the products' video beside it, and chosen
/// as the product to visit. Its scene then opens it from this computer.
/// </summary>
public static class LocalProduct
{
    public static void Place(HeadlessHost host, string title)
    {
        var platformFolder = Path.Combine(host.Folders.PersistentDataPath, "content", "Android");
        BundleBuilder.Build(host.Engine.Services.Get<ComponentTypes>(), Path.Combine(RepoFolder.Root, "content", title), Path.Combine(platformFolder, title), title);
        File.WriteAllBytes(Path.Combine(platformFolder, "Corvel_Video.mp4"), new byte[4096]);
        Prefs.SetString("ProductTitle", title);
    }

    /// <summary>Runs frames until the product's content stands in the scene and its controls are offered.</summary>
    public static bool StepUntilPlaced(HeadlessHost host, string title)
    {
        if (!host.StepUntilBackground(() => ScriptTargets.FindPath("/" + title) is not null, TimeSpan.FromSeconds(60))) return false;
        host.StepFrames(3);
        return true;
    }
}
