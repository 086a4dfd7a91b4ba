namespace Corvel.Game.Landscape;

/// <summary>
/// Knuth's subtractive generator (the ran3 form, modulus 2^31 − 1): a fixed, portable stream of
/// reals in [0, 1) for a seed, so the same seed always dresses the map the same way. Counts its
/// draws so callers can check how many a step took.
/// </summary>
internal sealed class SubtractiveRandom
{
    const int Big = int.MaxValue;
    const int Seed = 161803398;

    readonly int[] state = new int[56];
    int next;
    int nextP;

    public SubtractiveRandom(int seed)
    {
        var sub = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        var mj = Seed - sub;
        state[55] = mj;
        var mk = 1;
        for (var i = 1; i < 55; i++)
        {
            var ii = 21 * i % 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = state[ii];
        }
        for (var k = 1; k < 5; k++)
        {
            for (var i = 1; i < 56; i++)
            {
                state[i] -= state[1 + (i + 30) % 55];
                if (state[i] < 0) state[i] += Big;
            }
        }
        next = 0;
        nextP = 21;
    }

    /// <summary>The number of draws taken so far.</summary>
    public long Draws { get; private set; }

    /// <summary>One draw in [0, 1).</summary>
    public double NextDouble()
    {
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        var v = state[next] - state[nextP];
        if (v == Big) v--;
        if (v < 0) v += Big;
        state[next] = v;
        Draws++;
        return v * (1.0 / Big);
    }

    /// <summary>One draw mapped to [a, b) in single precision.</summary>
    public float Range(float a, float b) => (b - a) * (float)NextDouble() + a;
}
