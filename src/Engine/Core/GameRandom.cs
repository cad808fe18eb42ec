namespace Empire.Engine.Core;

/// <summary>
/// Where the game's random choices come from (a delay, a curve, a particle's spread): the shared generator in normal
/// play; a run that must repeat exactly seeds it, so every run makes the same choices in the same order. Effects
/// that keep a generator of their own take its seed from here. Main thread only once seeded.
/// </summary>
public static class GameRandom
{
    public static Random Current { get; private set; } = Random.Shared;

    /// <summary>From now on the choices follow <paramref name="seed"/>.</summary>
    public static void Seed(int seed) => Current = new Random(seed);

    /// <summary>Back to the shared generator (tests).</summary>
    public static void Unseed() => Current = Random.Shared;
}
