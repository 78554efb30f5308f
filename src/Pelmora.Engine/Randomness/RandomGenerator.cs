namespace Pelmora.Engine.Randomness;

/// <summary>
/// A seedable generator (xorshift128). An integer range excludes its maximum and gives the minimum when both
/// bounds are equal; a float range and the unit value include both ends.
/// </summary>
public sealed class RandomGenerator
{
    private uint x;
    private uint y;
    private uint z;
    private uint w;

    public RandomGenerator(int seed)
    {
        InitState(seed);
    }

    public void InitState(int seed)
    {
        // Spread the seed over the four words so neighbouring seeds give unrelated sequences.
        ulong s = (ulong)(uint)seed;
        x = (uint)SplitMix(ref s);
        y = (uint)SplitMix(ref s);
        z = (uint)SplitMix(ref s);
        w = (uint)SplitMix(ref s);
        if ((x | y | z | w) == 0)
        {
            w = 1;
        }
    }

    private static ulong SplitMix(ref ulong state)
    {
        ulong r = state += 0x9E3779B97F4A7C15UL;
        r = (r ^ (r >> 30)) * 0xBF58476D1CE4E5B9UL;
        r = (r ^ (r >> 27)) * 0x94D049BB133111EBUL;
        return r ^ (r >> 31);
    }

    public uint NextUInt()
    {
        uint t = x ^ (x << 11);
        x = y;
        y = z;
        z = w;
        w = w ^ (w >> 19) ^ t ^ (t >> 8);
        return w;
    }

    /// <summary>A value in [0, 1], both ends included.</summary>
    public float Value => (float)(NextUInt() / (double)uint.MaxValue);

    /// <summary>An integer in [min, max); min when max is not above min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        float v = min + (max - min) * Value;
        return Math.Clamp(v, Math.Min(min, max), Math.Max(min, max));
    }
}

/// <summary>The one game-wide generator, seeded by int.</summary>
public static class SharedRandom
{
    private static RandomGenerator generator = new(Environment.TickCount);

    public static void InitState(int seed) => generator.InitState(seed);

    public static float Value => generator.Value;

    public static int Range(int min, int max) => generator.Range(min, max);

    public static float Range(float min, float max) => generator.Range(min, max);

    internal static void Reset(int seed) => generator = new RandomGenerator(seed);
}
