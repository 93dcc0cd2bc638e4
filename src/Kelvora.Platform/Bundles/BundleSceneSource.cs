using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>Lets the scene manager load an open bundle's scenes by their path or their name.</summary>
internal sealed class BundleSceneSource(BundleDocuments documents) : ISceneSource
{
    public (string Json, SceneBuildContext Context)? Open(string sceneName)
    {
        foreach (var path in documents.ScenePaths)
            if (path == sceneName || BundleFormat.DocumentName(path) == sceneName)
                return (documents.Text(path), documents.ContextFor(path));
        return null;
    }
}
