namespace Game.Core;

/// <summary>
/// The game's one pseudo-random generator, one per engine: the scene switch, the results, the
/// flying icons and the story world all draw from it, so reseeding it (the shop does so with the
/// date) moves every later draw of the game. The puzzle board keeps its own seeded draws, so a
/// level plays the same whatever the world drew before.
/// </summary>
public sealed class SharedRandom : Random
{
    private Random _inner;

    private SharedRandom(int seed) => _inner = new Random(seed);

    private sealed class RunState
    {
        public readonly SharedRandom Rng = new(Random.Shared.Next());
    }

    /// <summary>The current engine's generator.</summary>
    public static SharedRandom Current => Engine.Current.State<RunState>().Rng;

    /// <summary>Starts the sequence again from a seed; every holder of the generator follows.</summary>
    public void Reseed(int seed) => _inner = new Random(seed);

    public override int Next() => _inner.Next();

    public override int Next(int maxValue) => _inner.Next(maxValue);

    public override int Next(int minValue, int maxValue) => _inner.Next(minValue, maxValue);

    public override long NextInt64() => _inner.NextInt64();

    public override long NextInt64(long maxValue) => _inner.NextInt64(maxValue);

    public override long NextInt64(long minValue, long maxValue) => _inner.NextInt64(minValue, maxValue);

    public override double NextDouble() => _inner.NextDouble();

    public override float NextSingle() => _inner.NextSingle();

    public override void NextBytes(byte[] buffer) => _inner.NextBytes(buffer);

    public override void NextBytes(Span<byte> buffer) => _inner.NextBytes(buffer);

    protected override double Sample() => _inner.NextDouble();
}
