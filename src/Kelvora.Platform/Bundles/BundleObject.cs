using System.Text.Json;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Scenes;

namespace Kelvora.Platform.Bundles;

/// <summary>
/// An object hierarchy loaded from a bundle: a template that places copies of itself in the scene.
/// It stays usable after its bundle is unloaded, since it holds its own document.
/// </summary>
public sealed class BundleObject
{
    private readonly JsonElement _document;
    private readonly SceneBuildContext _context;
    private bool? _active;

    internal BundleObject(string name, JsonElement document, SceneBuildContext context)
    {
        this.name = name;
        _document = document;
        _context = context;
    }

    public string name { get; }

    /// <summary>Whether copies start active: the document's flag unless <see cref="SetActive"/> overrode it.</summary>
    public bool activeSelf => _active ?? RootActiveFlag();

    public void SetActive(bool active) => _active = active;

    /// <summary>
    /// Places a copy at the root of the active scene. Its components are created and enabled now
    /// and start before their first frame, as for any placed object. Null (with an error line) if
    /// the document cannot be built.
    /// </summary>
    public GameObject? Instantiate()
    {
        List<GameObject> roots;
        try
        {
            roots = SceneBuilder.Build(_document, _context);
        }
        catch (SceneDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
        var copy = roots[0];
        copy.SetActive(activeSelf);
        var scene = Engine.Current.ActiveScene;
        scene.AttachRoot(copy);
        copy.PlaceInScene(scene);
        return copy;
    }

    private bool RootActiveFlag()
    {
        var root = _document.GetProperty("objects")[0];
        return !root.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;
    }

    public override string ToString() => name;
}
