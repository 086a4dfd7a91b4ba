namespace Corvel.Harness;

/// <summary>A small deterministic generator (SplitMix64): the same seed gives the same draws on every platform.</summary>
public sealed class SeededRandom
{
    ulong state;

    public SeededRandom(int seed) => state = unchecked((ulong)(long)seed);

    ulong NextBits()
    {
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform draw from 0 to count − 1 (count at least 1); rejection keeps it exactly uniform.</summary>
    public int Next(int count)
    {
        if (count <= 1) return 0;
        ulong n = (ulong)count;
        ulong limit = ulong.MaxValue - ulong.MaxValue % n;
        ulong bits;
        do bits = NextBits();
        while (bits >= limit);
        return (int)(bits % n);
    }
}
