using Kelvora.Platform.Hosting;

namespace Kelvora.Testing;

internal static class BackgroundSteps
{
    /// <summary>
    /// Steps frames until the condition holds while real background work (encoding, writing,
    /// decoding) finishes. Between frames it waits until something has been posted to the main
    /// thread, up to a millisecond, so frames do not run far ahead of that work. Fails after
    /// <paramref name="maxFrames"/> frames.
    /// </summary>
    public static bool StepUntilLanded(this HeadlessHost host, Func<bool> condition, int maxFrames = 20_000)
    {
        var queue = host.Engine.MainThread;
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => !queue.IsEmpty, TimeSpan.FromMilliseconds(1));
            host.Step();
        }
        return condition();
    }
}
