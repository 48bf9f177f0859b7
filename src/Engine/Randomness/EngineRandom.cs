namespace Bounceline.Engine.Randomness;

/// <summary>
/// The engine's one source of random numbers (xoshiro128**), seedable so that a seeded
/// headless match plays the same way every time.
/// </summary>
public sealed class EngineRandom
{
    private uint _s0, _s1, _s2, _s3;

    public EngineRandom(int seed)
    {
        Reseed(seed);
    }

    public EngineRandom()
        : this(Environment.TickCount)
    {
    }

    public void Reseed(int seed)
    {
        // splitmix64 spreads a small seed over the whole state
        var x = (ulong)(uint)seed;
        _s0 = (uint)Next(ref x);
        _s1 = (uint)Next(ref x);
        _s2 = (uint)Next(ref x);
        _s3 = (uint)Next(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0)
            _s0 = 1;

        static ulong Next(ref ulong state)
        {
            var z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    public uint NextUInt()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A uniform float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        var unit = NextUInt() / (float)uint.MaxValue;
        return min + (max - min) * unit;
    }

    /// <summary>A uniform integer in the half-open range [min, max); min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min)
            return min;
        var span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));
}
