using Kelvora.Content;
using Kelvora.Platform.Device;
using Kelvora.Platform.Hosting;
using Kelvora.Platform.UI;

namespace Kelvora.Tests.Shell;

/// <summary>A headless host with the app's own scenes, started on the main menu.</summary>
internal sealed class MenuHost : IDisposable
{
    /// <param name="catalogue">Changes the shipped catalogue (in the assets' "Catalogue/") before the menu starts.</param>
    public MenuHost(Action<string>? catalogue = null)
    {
        Test = new TestHost(frameTime: 0.05f);
        var shipped = Path.Combine(AppContext.BaseDirectory, "assets");
        foreach (var file in Directory.GetFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(Test.Assets, Path.GetRelativePath(shipped, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        // The catalogue the program ships: with no content server the menu lists it.
        SampleContent.ShipCatalogue(Test.Assets);
        catalogue?.Invoke(Path.Combine(Test.Assets, CatalogueStore.FolderName));
        Test.Engine.Shell.Shell = Shell;
        Assert.True(Test.Host.LoadScene("MainMenu"));
        Test.Host.Step();
    }

    public TestHost Test { get; }

    public HeadlessHost Host => Test.Host;

    public RecordingShell Shell { get; } = new();

    public string PlatformFolder => Path.Combine(Host.Folders.PersistentDataPath, "content", "Android");

    public T Find<T>(string path) where T : class => ScriptTargets.FindPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public UIView View(string name) => Find<UIView>("/Canvas/" + name);

    /// <summary>Runs script lines, then lets views finish their animations.</summary>
    public void Run(string script)
    {
        var parsed = InputScript.Parse(script, "test");
        Host.RunScript(parsed, 2_000);
        Assert.True(parsed.IsFinished, "the script did not finish");
        Host.StepSeconds(0.4);
    }

    public IEnumerable<string> Lines => Test.Log.Texts;

    public void Dispose() => Test.Dispose();
}

/// <summary>Records what the app asks the desktop to open; "installed" apps start, others do not.</summary>
internal sealed class RecordingShell : IOsShell
{
    public List<string> Opened { get; } = new();

    public List<string> Launched { get; } = new();

    public HashSet<string> Installed { get; } = new();

    public bool OpenUrl(string url)
    {
        Opened.Add(url);
        return true;
    }

    public bool LaunchApp(string appId)
    {
        if (!Installed.Contains(appId)) return false;
        Launched.Add(appId);
        return true;
    }
}
