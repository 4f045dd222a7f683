namespace Vireo.Core;

/// <summary>The engine's random generator: one seeded sequence for the whole program.</summary>
public static class EngineRandom
{
    private static System.Random _random = new();

    public static void InitState(int seed) => _random = new System.Random(seed);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Inclusive01();

    /// <summary>A float between the bounds; either bound may come out.</summary>
    public static float Range(float min, float max) => min + ((max - min) * Inclusive01());

    /// <summary>A whole number from <paramref name="min"/> up to but never <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    // NextDouble never returns 1; stretching it slightly lets the upper bound come out too.
    private static float Inclusive01() => (float)Math.Min(1.0, _random.NextDouble() * (1.0 + 1e-7));
}
