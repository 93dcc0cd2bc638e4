using System.Text.Json;
using Kelvora.Files;
using Kelvora.Platform.Bundles;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Routines;

namespace Kelvora.Platform.Scenes;

/// <summary>A source of scene documents by name (the app's scene folder, a loaded bundle).</summary>
public interface ISceneSource
{
    /// <summary>
    /// The document's text and a name for error lines, or null when this source lacks the scene; a
    /// <see cref="SceneDataException"/> when it has the scene but cannot read it.
    /// </summary>
    (string Json, SceneBuildContext Context)? Open(string sceneName);
}

/// <summary>The background load of a scene; done once the scene has replaced the current ones.</summary>
/// <remarks>Its progress rises to 0.9 while the file is read and parsed, and is 1 once the scene is active; a load that fails keeps the progress it had.</remarks>
public sealed class SceneLoadOperation : PendingOperation
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    /// <summary>While false, a read scene waits at 0.9 instead of replacing the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>Set when the scene could not be loaded; the current scene then stays.</summary>
    public bool Failed { get; internal set; }

    internal Task<JsonDocument?>? Reading { get; set; }

    internal SceneBuildContext? Context { get; set; }
}

/// <summary>
/// Loads scenes by name or by index in the scene list, in single mode: the new scene replaces every
/// loaded scene except the objects marked to survive. Changes take effect at the end of a frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<ISceneSource> _sources = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private string[]? _sceneList;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        _sources.Add(new SceneFolderSource(Path.Combine(engine.Folders.AssetsPath, "Scenes"), engine.Services.Get<ComponentTypes>()));
    }

    public void AddSource(ISceneSource source) => _sources.Insert(0, source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Scene names in build order, from "Scenes/scenes.json" in the assets folder.</summary>
    public IReadOnlyList<string> SceneList => _sceneList ??= ReadSceneList();

    public Scene ActiveScene => _engine.ActiveScene;

    public int SceneCountInBuildSettings => SceneList.Count;

    /// <summary>Replaces the current scenes at the end of this frame.</summary>
    public SceneLoadOperation LoadScene(string name) => Begin(name, background: false);

    public SceneLoadOperation LoadScene(int buildIndex) => LoadScene(NameAt(buildIndex));

    /// <summary>Parses the scene's text off the main thread (the text is read when the load begins); it replaces the current scenes at the end of the frame in which it is ready.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Begin(name, background: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => LoadSceneAsync(NameAt(buildIndex));

    /// <summary>Loads a scene at once, outside the frame loop (hosts at start-up, tests).</summary>
    public bool LoadNow(string name)
    {
        var op = Begin(name, background: false);
        if (op.Failed) return false;
        _pending.Remove(op);
        return Activate(op);
    }

    private string NameAt(int index) => index >= 0 && index < SceneList.Count ? SceneList[index] : $"#{index}";

    private SceneLoadOperation Begin(string name, bool background)
    {
        var op = new SceneLoadOperation(name);
        string json;
        SceneBuildContext context;
        try
        {
            // A source that has the scene but cannot read its file says why instead.
            (json, context) = Open(name)
                ?? throw new SceneDataException($"Scene '{name}' couldn't be loaded because it is not in the scene list or a loaded bundle.");
        }
        catch (SceneDataException e)
        {
            Log.Error(e.Message);
            op.Failed = true;
            op.Stop();
            return op;
        }
        op.Context = context;
        op.Reading = background
            ? _engine.Background.Run($"reading the scene {name}", () => ParseOrReport(json, context))
            : Task.FromResult(ParseOrReport(json, context));
        _pending.Add(op);
        return op;
    }

    private static JsonDocument? ParseOrReport(string json, SceneBuildContext context)
    {
        try
        {
            return SceneBuilder.Parse(json, context.Source);
        }
        catch (SceneDataException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    private (string, SceneBuildContext)? Open(string name)
    {
        foreach (var source in _sources)
            if (source.Open(name) is { } found) return found;
        return null;
    }

    /// <summary>Frame step 8: the first ready load whose activation is allowed replaces the current scenes.</summary>
    internal void ApplyPendingChange()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            if (!op.Reading!.IsCompleted) continue;
            op.Report(0.9f);
            if (!op.allowSceneActivation) continue;
            _pending.RemoveAt(i);
            Activate(op);
            return;
        }
    }

    private bool Activate(SceneLoadOperation op)
    {
        var document = op.Reading!.Result;
        if (document is null)
        {
            op.Failed = true;
            op.Stop();
            return false;
        }
        List<GameObject> roots;
        using (document)
        {
            try
            {
                roots = SceneBuilder.Build(document.RootElement, op.Context!);
            }
            catch (SceneDataException e)
            {
                Log.Error(e.Message);
                op.Failed = true;
                op.Stop();
                return false;
            }
        }
        var index = SceneList.ToList().IndexOf(op.SceneName);
        // A scene loaded by its path inside a bundle ("scenes/Ocean.json") is named by its file.
        var name = op.SceneName.Contains('/') ? Path.GetFileNameWithoutExtension(op.SceneName) : op.SceneName;
        var scene = new Scene(name, index);
        _engine.ReplaceScenes(scene);
        foreach (var root in roots)
        {
            scene.AttachRoot(root);
            root.PlaceInScene(scene);
        }
        op.Complete();
        return true;
    }

    private string[] ReadSceneList()
    {
        var file = Path.Combine(_engine.Folders.AssetsPath, "Scenes", "scenes.json");
        if (!File.Exists(file)) return [];
        try
        {
            return JsonSerializer.Deserialize<string[]>(RegularFile.ReadAllText(file, BundleFormat.MaxEntryBytes)) ?? [];
        }
        catch (JsonException e)
        {
            Log.Error($"{file}: not a list of scene names ({e.Message})");
            return [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The scene list cannot be read: {e.Message}");
            return [];
        }
    }

    /// <summary>Scene files "NAME.json" in a folder.</summary>
    private sealed class SceneFolderSource(string folder, ComponentTypes types) : ISceneSource
    {
        public (string, SceneBuildContext)? Open(string sceneName)
        {
            if (sceneName.Length == 0 || sceneName.IndexOfAny(['/', '\\']) >= 0 || sceneName.Contains("..")) return null;
            var file = Path.Combine(folder, sceneName + ".json");
            if (!File.Exists(file)) return null;
            var assets = Path.GetDirectoryName(folder)!;
            string json;
            try
            {
                json = RegularFile.ReadAllText(file, BundleFormat.MaxEntryBytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneDataException($"The scene '{sceneName}' cannot be read: {e.Message}");
            }
            return (json, new SceneBuildContext(file, types, isContent: false, strict: false, name => AssetPath(assets, name)));
        }

        private static string? AssetPath(string assets, string name)
        {
            var full = Path.GetFullPath(Path.Combine(assets, name));
            return full.StartsWith(Path.GetFullPath(assets) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full) ? full : null;
        }
    }
}

/// <summary>The running engine's scene manager.</summary>
public static class SceneLoader
{
    public static SceneManager Manager => Engine.Current.Scenes;

    public static SceneLoadOperation LoadScene(string name) => Manager.LoadScene(name);

    public static SceneLoadOperation LoadScene(int buildIndex) => Manager.LoadScene(buildIndex);

    public static SceneLoadOperation LoadSceneAsync(string name) => Manager.LoadSceneAsync(name);

    public static SceneLoadOperation LoadSceneAsync(int buildIndex) => Manager.LoadSceneAsync(buildIndex);

    public static Scene GetActiveScene() => Manager.ActiveScene;
}
