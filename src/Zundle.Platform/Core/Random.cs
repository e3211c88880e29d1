namespace Zundle.Platform;

/// <summary>The uniform random generator the game draws from.</summary>
public interface IRandom
{
    /// <summary>An integer uniform over the half-open range [minInclusive, maxExclusive); returns min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>A real number uniform over the closed interval [min, max]; returns min when max is not above it.</summary>
    float Range(float min, float max);
}

/// <summary>The real generator, optionally seeded so that a run can be replayed.</summary>
public sealed class SystemRandom : IRandom
{
    private readonly System.Random _random;
    public SystemRandom() => _random = System.Random.Shared;
    public SystemRandom(int seed) => _random = new System.Random(seed);

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // One of 2^24 + 1 evenly spaced steps from 0 to 1 inclusive, so that max itself can be drawn (NextDouble
        // never gives 1). The bracket matters: + binds tighter than <<. Rounding of the sum may step one ulp out.
        var t = _random.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return Math.Clamp(min + (max - min) * t, min, max);
    }
}

/// <summary>A generator that answers from a script: queued integers and reals, then falls back to a seeded generator.</summary>
public sealed class ScriptedRandom : IRandom
{
    private readonly Queue<int> _ints = new();
    private readonly Queue<float> _floats = new();
    private readonly SystemRandom _fallback;

    public ScriptedRandom(int seed = 1) => _fallback = new SystemRandom(seed);

    /// <summary>The ranges asked for so far, in order (for assertions).</summary>
    public List<(int Min, int Max)> IntCalls { get; } = new();

    public ScriptedRandom QueueInt(params int[] values) { foreach (var v in values) _ints.Enqueue(v); return this; }
    public ScriptedRandom QueueFloat(params float[] values) { foreach (var v in values) _floats.Enqueue(v); return this; }

    public int Range(int minInclusive, int maxExclusive)
    {
        IntCalls.Add((minInclusive, maxExclusive));
        if (_ints.Count > 0)
        {
            var v = _ints.Dequeue();
            if (maxExclusive > minInclusive && (v < minInclusive || v >= maxExclusive))
                throw new InvalidOperationException($"scripted draw {v} is outside [{minInclusive}, {maxExclusive})");
            return v;
        }
        return _fallback.Range(minInclusive, maxExclusive);
    }

    public float Range(float min, float max) => _floats.Count > 0 ? Math.Clamp(_floats.Dequeue(), min, max) : _fallback.Range(min, max);
}
