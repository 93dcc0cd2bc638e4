namespace Kelvora.Platform;

/// <summary>
/// Uniform random numbers for behaviours, from one generator for each engine. Tests seed it so a
/// sequence of draws repeats exactly.
/// </summary>
public static class UniformRandom
{
    // 2^24 steps: every float in [0, 1] that the draw can give, with both ends reachable.
    private const int Steps = 1 << 24;
    private static readonly EngineLocal<System.Random> Generator = new(_ => new System.Random());

    public static void Seed(int seed) => Generator.Value = new System.Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (Generator.Value.Next(0, Steps + 1) / (float)Steps);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Value.Next(min, max);
}
