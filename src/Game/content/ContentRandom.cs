namespace ShatterAlley.Game.Content;

/// <summary>Small seeded xorshift generator, so generated content is the same on every run.</summary>
internal struct ContentRandom
{
    private uint state;

    public ContentRandom(uint seed)
    {
        // Scramble the seed so that nearby seeds give unrelated sequences; never let the state be zero.
        state = Hash(seed) | 1u;
    }

    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * Next();

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => Next() * 2f - 1f;

    public static uint Hash(uint x)
    {
        x ^= x >> 16;
        x *= 0x7feb352dU;
        x ^= x >> 15;
        x *= 0x846ca68bU;
        x ^= x >> 16;
        return x;
    }

    /// <summary>A stable value in [0, 1) for a lattice point, used by the texture noise.</summary>
    public static float Hash01(int x, int y, uint seed) =>
        (Hash((uint)x * 73856093u ^ Hash((uint)y * 19349663u ^ seed)) >> 8) * (1f / 16777216f);
}
