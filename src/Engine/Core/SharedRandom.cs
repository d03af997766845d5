namespace Engine.Core;

/// <summary>The engine's shared random generator. Tests seed it; the game never does.</summary>
public sealed class SharedRandom
{
    private Random _random = new();

    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>An integer from [<paramref name="min"/>, <paramref name="max"/>); <paramref name="min"/> when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A real from [<paramref name="min"/>, <paramref name="max"/>], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble is in [0, 1); stretch the unit slightly so the top end can be drawn too.
        double u = _random.Next(0, int.MaxValue) / (double)(int.MaxValue - 1);
        return (float)(min + ((max - min) * Math.Min(u, 1.0)));
    }

    public double Value => _random.NextDouble();
}
