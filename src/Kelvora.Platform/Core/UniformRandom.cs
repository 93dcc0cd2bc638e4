namespace Kelvora.Platform;

/// <summary>
/// Uniform random numbers for behaviours, from one generator for the run. Tests seed it so a
/// sequence of draws repeats exactly.
/// </summary>
public static class UniformRandom
{
    // 2^24 steps: every float in [0, 1] that the draw can give, with both ends reachable.
    private const int Steps = 1 << 24;
    private static System.Random _generator = new();

    static UniformRandom() => StaticState.Register(() => _generator = new System.Random());

    public static void Seed(int seed) => _generator = new System.Random(seed);

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>, both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * (_generator.Next(0, Steps + 1) / (float)Steps);

    /// <summary>An integer from <paramref name="min"/> (included) to <paramref name="max"/> (excluded); <paramref name="min"/> when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : _generator.Next(min, max);
}
