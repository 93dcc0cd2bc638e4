namespace Kelvora.Platform.Core;

/// <summary>
/// Uniform random numbers for behaviours, from one generator for each engine. Tests seed it so a
/// sequence of draws repeats exactly.
/// </summary>
public static class UniformRandom
{
    // 2^24 steps: every float in [0, 1] that the draw can give, with both ends reachable.
    private const int Steps = 1 << 24;

    /// <summary>An engine's generator.</summary>
    internal sealed class Source
    {
        public System.Random Generator = new();
    }

    private static System.Random Generator => Engine.Current.Services.Get<Source>().Generator;

    public static void Seed(int seed) => Engine.Current.Services.Get<Source>().Generator = new System.Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (Generator.Next(0, Steps + 1) / (float)Steps);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);
}
