/*
 * Checks how content addresses and folders are put together: the joining rule itself, the single
 * Defines instance that logs the content URL and holds the local path, and the creation of the
 * content folder. Apart from the pure joining cases, each test runs on its own TestHost.
 */
using Kelvora.Platform.Core;
using Kelvora.Shell;
using Kelvora.Utility;

namespace Kelvora.Tests.Shell;

public class PathsTests
{
    /// <summary>
    /// Exactly one slash joins the parts whether or not the first ends in one, an empty part leaves
    /// the other unchanged, and a second part starting with a slash replaces the first.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/products/", "version1", "https://cdn.example/products/version1")]
    [InlineData("https://cdn.example/products", "version1", "https://cdn.example/products/version1")]
    [InlineData("", "version1", "version1")]
    [InlineData("https://cdn.example/", "", "https://cdn.example/")]
    [InlineData("https://cdn.example/", "/abs", "/abs")]
    public void Path_join(string a, string b, string expected) => Assert.Equal(expected, PathJoin.Join(a, b));

    private const string TwoDefines = """
        { "objects": [
            { "name": "First", "components": [ { "type": "Defines" } ] },
            { "name": "Second", "components": [ { "type": "Defines" } ] } ] }
        """;

    [Fact]
    public void Second_defines_leaves_one_instance_and_logs_the_same_content_url()
    {
        using var t = new TestHost();
        // Set before the scene loads, because the components log the URL built from it as they
        // start.
        Defines.defaultURL = "https://cdn.example/products/";
        t.WriteScene("Start", TwoDefines);
        Assert.True(t.Host.LoadScene("Start"));
        t.Host.Step();

        Assert.Equal("First", Defines.instance!.GameObject.Name);
        var second = GameObject.Find("Second")!;
        // Only the extra component goes; its object stays in the scene.
        Assert.Null(second.GetComponent<Defines>());
        Assert.Equal(["Content URLhttps://cdn.example/products/version1", "Content URLhttps://cdn.example/products/version1"],
            t.Log.Texts.Where(l => l.StartsWith("Content URL")));
        Assert.Equal(t.Host.Folders.PersistentDataPath + "/content/", Defines.localPath);
        Assert.True(Directory.Exists(Defines.localPath));
        // The instance sits in the engine's Survivors scene, not in "Start".
        Assert.Same(t.Engine.Survivors, Defines.instance.GameObject.Scene);
    }

    [Fact]
    public void Content_root_keeps_what_it_holds()
    {
        using var t = new TestHost();
        var root = Path.Combine(t.Host.Folders.PersistentDataPath, "content");
        Directory.CreateDirectory(root);
        // Written before the component is added, so a start that emptied or recreated the folder
        // would lose it.
        File.WriteAllText(Path.Combine(root, "kept"), "x");
        new GameObject("P").AddComponent<PathDefineManager>();
        Assert.True(File.Exists(Path.Combine(root, "kept")));
        // An empty name asks about the content root itself, while "Android" asks for a subfolder
        // that nothing has made.
        Assert.True(PathDefineManager.IsLocalPathExist(""));
        Assert.False(PathDefineManager.IsLocalPathExist("Android"));
    }

    [Fact]
    public void GetInstance_makes_exactly_one_object_named_Defines()
    {
        using var t = new TestHost();
        var first = Defines.GetInstance();
        var second = Defines.GetInstance();
        Assert.Same(first, second);
        Assert.Equal("Defines", first.GameObject.Name);
        Assert.Single(t.Engine.LoadedScenes.SelectMany(s => s.AllObjects()), o => o.Name == "Defines");
    }
}
