namespace Corvelle.Tests;

/// <summary>`corvelle --product` on a fresh data folder with no content URL: the built-in server supplies the sample content.</summary>
public class ProductRunTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [Fact]
    public void A_first_run_downloads_the_product_from_the_built_in_server_and_the_next_run_loads_it_locally()
    {
        var dir = Directory.CreateTempSubdirectory("corvelle-product-").FullName;
        var script = Path.Combine(dir, "wait.script");
        // The transfers and the bundle read run in wall time beside the frames, so the script waits for the content itself.
        File.WriteAllText(script, "waitfor /corvel poster/harbour_poster\nseconds 1\n");

        string[] Run(string log)
        {
            var result = CorvelleProcess.Run(Timeout, "--headless", "--product", "corvel poster", "--data-dir", Path.Combine(dir, "data"),
                "--script", script, "--log", Path.Combine(dir, log), "--dump-tree");
            Assert.True(result.ExitCode == 0, result.Errors);
            Assert.Contains("/corvel poster/harbour_poster [active] TrackableBehaviour, AudioSource", result.Output);
            // Its models came through the download and unfolded: a .gltf with its .bin and pictures, and a .glb.
            Assert.Contains("/corvel poster/harbour_poster/Content/Boat0/Body/Boat [", result.Output);
            Assert.Contains("/corvel poster/harbour_poster/Content/Crane/Body/Crane [", result.Output);
            return File.ReadAllLines(Path.Combine(dir, log));
        }

        var first = Run("first.log");
        Assert.Contains(first, l => l.StartsWith("Content URLhttps://127.0.0.1:", StringComparison.Ordinal));
        string[] visit = ["Initializing: corvel poster", "Downloading for: corvel poster", "corvel poster Completed", "All downloaded!",
            "corvel poster", "assetLoaded corvel poster", "datasetLoaded corvel poster"];
        Assert.Equal(visit, first.Where(visit.Contains).Distinct());

        var second = Run("second.log");
        Assert.Contains("corvel poster has local", second);
        Assert.DoesNotContain(second, l => l.StartsWith("Downloading for:", StringComparison.Ordinal));
        Assert.Contains("assetLoaded corvel poster", second);
        Directory.Delete(dir, recursive: true);
    }
}
