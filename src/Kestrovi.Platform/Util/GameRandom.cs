namespace Kestrovi.Platform;

/// <summary>A seedable random source (xoshiro256**), the same sequence for the same seed on every machine.</summary>
public sealed class GameRandom
{
    ulong s0, s1, s2, s3;

    public GameRandom(ulong seed)
    {
        ulong x = seed;
        s0 = SplitMix(ref x); s1 = SplitMix(ref x); s2 = SplitMix(ref x); s3 = SplitMix(ref x);
    }

    /// <summary>A copy that goes on with the same sequence from here.</summary>
    public GameRandom Copy() => new(0) { s0 = s0, s1 = s1, s2 = s2, s3 = s3 };

    /// <summary>Goes on with <paramref name="other"/>'s sequence from where it stands.</summary>
    public void SetFrom(GameRandom other)
    {
        s0 = other.s0; s1 = other.s1; s2 = other.s2; s3 = other.s3;
    }

    /// <summary>The four words of the generator's state, to carry a sequence into another process.</summary>
    public ulong[] GetState() => new[] { s0, s1, s2, s3 };

    /// <summary>A source that goes on from <paramref name="state"/> (as <see cref="GetState"/> gave it). All four words
    /// zero is no state of this generator (it would give zeros for ever) and is refused.</summary>
    public static GameRandom FromState(IReadOnlyList<ulong> state)
    {
        if (state == null || state.Count != 4) throw new ArgumentException("a random state has four words");
        if ((state[0] | state[1] | state[2] | state[3]) == 0) throw new ArgumentException("a random state cannot be all zero");
        return new GameRandom(0) { s0 = state[0], s1 = state[1], s2 = state[2], s3 = state[3] };
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public ulong NextULong()
    {
        ulong result = RotL(s1 * 5, 7) * 9;
        ulong t = s1 << 17;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3; s2 ^= t; s3 = RotL(s3, 45);
        return result;
    }

    static ulong RotL(ulong x, int k) => (x << k) | (x >> (64 - k));

    /// <summary>An integer in min..max−1 (min when the range is empty).</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)(NextULong() % span));
    }

    /// <summary>A float in min..max, both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>A float in 0..1.</summary>
    public float Value => (float)((NextULong() >> 40) / (double)((1UL << 24) - 1));

    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));
}

/// <summary>The running engine's match random source (<see cref="Engine.MatchRandom"/>): for what decides play only.</summary>
public static class Rng
{
    public static int Range(int min, int maxExclusive) => Engine.Current.MatchRandom.Range(min, maxExclusive);
    public static float Range(float min, float max) => Engine.Current.MatchRandom.Range(min, max);
    public static float Value => Engine.Current.MatchRandom.Value;
}

/// <summary>The running engine's cosmetic random source (<see cref="Engine.CosmeticRandom"/>): for what only shows or sounds.</summary>
public static class CosmeticRng
{
    public static int Range(int min, int maxExclusive) => Engine.Current.CosmeticRandom.Range(min, maxExclusive);
    public static float Range(float min, float max) => Engine.Current.CosmeticRandom.Range(min, max);
}
