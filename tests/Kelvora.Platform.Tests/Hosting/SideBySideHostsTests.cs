/*
 * Checks that engines in one process stay apart and that each flow of execution finds its own
 * current engine. The first test runs two hosts at once on separate threads, with a barrier
 * keeping both alive while each looks around, and compares what they saw afterwards. The other two
 * cover the errors given when the wrong engine is current, and when there is none.
 */
using System.Numerics;
using Kelvora.Platform.Colliders;
using Kelvora.Platform.Core;
using Kelvora.Platform.Logging;
using Kelvora.Platform.Net;
using Kelvora.Platform.Tests.Net;

namespace Kelvora.Platform.Tests.Hosting;

/// <summary>Two hosts in one process, each on its own thread, see only their own engine's state.</summary>
public sealed class SideBySideHostsTests
{
    /// <summary>
    /// Carries each host's findings out as plain values, since the host is gone by the time they
    /// are compared.
    /// </summary>
    private sealed record Seen(bool OtherObjectFound, string? RayHit, string[] Completions, string[] LogLines);

    [Fact]
    public async Task Two_hosts_see_only_their_own_objects_colliders_downloads_and_log()
    {
        using var server = LoopbackServer.Start();
        server.WriteFile("version1/Android/left.bin", LoopbackServer.RandomBytes(200_000, seed: 1));
        server.WriteFile("version1/Android/right.bin", LoopbackServer.RandomBytes(200_000, seed: 2));
        // Both hosts are running when either looks around, and neither ends before the other has looked.
        using var bothRunning = new Barrier(2);

        // Runs one host from start to end. Both runs must reach the barrier twice, as each meeting
        // waits for the other side.
        Seen Run(string name, string other)
        {
            using var test = new TestHost();
            NetSettings.TrustedCertificateFile = LoopbackServer.CertificatePath;
            var box = new GameObject(name);
            // Both hosts put their box in the same place, so with shared colliders the ray could
            // hit the other host's box.
            box.Transform.Position = new Vector3(0, 0, 5);
            box.AddComponent<BoxCollider>();
            Log.Info($"{name} is up");
            using var events = new DownloadRecorder();
            using var downloader = new FileDownloader();
            downloader.DownloadInQueue(server.Url($"version1/Android/{name}.bin"), Path.Combine(test.Root, $"{name}.bin"));
            bothRunning.SignalAndWait();

            var otherFound = GameObject.Find(other) is not null;
            var hit = Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h) ? h.GameObject.Name : null;
            Assert.True(test.Host.StepUntilBackground(() => events.Completions.Count > 0, TimeSpan.FromSeconds(60)));
            // The extra frames give a completion that belongs to the other host time to turn up
            // here by mistake.
            test.Host.StepFrames(3);
            bothRunning.SignalAndWait();
            return new Seen(otherFound, hit, events.Completions.Select(e => Path.GetFileName(e.SavePath)).ToArray(), test.Log.Texts.ToArray());
        }

        // LongRunning asks for a dedicated thread. Each run blocks at the barrier until the other
        // arrives, which should not depend on free pool threads.
        var left = Task.Factory.StartNew(() => Run("left", "right"), TaskCreationOptions.LongRunning);
        var right = Task.Factory.StartNew(() => Run("right", "left"), TaskCreationOptions.LongRunning);
        var seenBy = await Task.WhenAll(left, right);

        // WhenAll returns results in the order of its tasks, not of their completion, so pairing
        // them with the names by position is correct.
        foreach (var (seen, name) in seenBy.Zip(["left", "right"]))
        {
            Assert.False(seen.OtherObjectFound);
            Assert.Equal(name, seen.RayHit);
            Assert.Equal([$"{name}.bin"], seen.Completions);
            Assert.Contains($"{name} is up", seen.LogLines);
            Assert.DoesNotContain(seen.LogLines, l => l.Contains(name == "left" ? "right" : "left"));
        }
    }

    [Fact]
    public void A_frame_of_an_engine_that_is_not_current_fails_at_once_and_names_the_fix()
    {
        using var first = new TestHost();
        var seen = new GameObject("First's");
        // Starting the second host makes its engine current, which leaves the first one unable to
        // step.
        using var second = new TestHost();

        var wrong = Assert.Throws<InvalidOperationException>(() => first.Host.Step());
        Assert.Contains("another engine is current here", wrong.Message);
        Assert.Contains("MakeCurrent", wrong.Message);
        // The refused step did not count as a frame.
        Assert.Equal(0, first.Engine.FrameCount);

        first.Engine.MakeCurrent();
        first.Host.Step();
        Assert.Same(seen, GameObject.Find("First's"));
        second.Engine.MakeCurrent();
        Assert.Null(GameObject.Find("First's"));
    }

    [Fact]
    public void Work_outside_every_hosts_flow_of_execution_hears_how_to_reach_an_engine()
    {
        using var t = new TestHost();
        Exception? failure = null;
        // As an OS callback runs: on a thread that does not share the host's flow.
        var outside = new Thread(() => failure = Record.Exception(() => Engine.Current));
        // A new thread normally inherits the starter's execution context, and with it the current
        // engine. The suppression covers Start alone, because that is when the context is
        // captured.
        using (ExecutionContext.SuppressFlow()) outside.Start();
        outside.Join();
        // The exception is recorded on the other thread and checked here, since one left unhandled
        // there would end the process.
        Assert.IsType<InvalidOperationException>(failure);
        Assert.Contains("call MakeCurrent on its engine", failure.Message);
    }
}
