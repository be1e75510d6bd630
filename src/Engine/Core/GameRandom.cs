namespace Paintrail.Engine;

// The seeded source is built on the system's generator; everything else draws from this one.
#pragma warning disable RS0030

/// <summary>The one seedable random source, so that a run with the same seed repeats exactly.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) { Seed = seed; _random = new Random(seed); }

    /// <summary>The seed the draws since the last start or <see cref="Reseed"/> follow from.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the draws again from <paramref name="seed"/>, as a source made with it would.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [a, b), b excluded; a when b equals a (and when b is below a).</summary>
    public int Range(int a, int b) => b <= a ? a : _random.Next(a, b);

    /// <summary>A float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        if (b == a) return a;
        // 2^24 + 1 equally likely steps over the closed interval: both ends can come out.
        int k = _random.Next(0, (1 << 24) + 1);
        float t = k / (float)(1 << 24);
        return a + (b - a) * t;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => Range(0f, 1f);
}
