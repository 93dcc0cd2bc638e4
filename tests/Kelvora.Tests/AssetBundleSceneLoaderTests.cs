using Kelvora.Platform;

namespace Kelvora.Tests;

public class AssetBundleSceneLoaderTests
{
    [Fact]
    public void Debug_run()
    {
        using var t = new RepoHost();
        Assert.True(t.Host.LoadScene("Brimlet"));
        var b = ScriptTargets.FindByText("Open with manifest copy");
        var p = b is null ? null : ScriptTargets.Locate(b);
        var hit = p is null ? null : UiPointer.ElementAt(p.Value);
        t.Host.RunScript(InputScript.Parse("frames 1\nclicktext Open with manifest copy\nframes 10\n", "test"), 50);
        Assert.Equal($"{b} {p} {hit} {AssetBundleSceneLoader.instance}", string.Join("\n", t.Log.Lines));
    }
}
