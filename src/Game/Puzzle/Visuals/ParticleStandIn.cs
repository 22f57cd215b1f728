/*
 * Keeps a list of fading dots in world space. The first Step releases the burst, and every Step
 * then ages, moves and slows the dots, while Draw only reads the ages that Step left.
 */
namespace Game.Puzzle;

/// <summary>A burst of dots that live a short while; stands in for the board's particle effects.</summary>
public sealed class ParticleSystem : Renderer
{
    public MainSettings Main = new();
    public int BurstCount = 12;
    public float Lifetime = 0.6f;
    public float Speed = 2.5f;
    public float DotSize = 0.12f;

    private readonly List<(Vector2 P, Vector2 V, float Age)> _dots = new();
    private bool _burst;

    public sealed class MainSettings
    {
        public Color StartColor = Color.White;
    }

    public void Emit(int count)
    {
        Random rng = Random.Shared;
        Vector3 at = Transform.Position;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2);
            // Between 0.4 and 1 times Speed, so 1 to 2.5 units a second by default, which spreads
            // the dots instead of forming a ring.
            float s = Speed * (0.4f + (float)rng.NextDouble() * 0.6f);
            _dots.Add((new Vector2(at.X, at.Y), new Vector2(MathF.Cos(a), MathF.Sin(a)) * s, 0f));
        }
    }

    /// <summary>
    /// True before the first Step too, so an effect whose burst is still to come does not count as
    /// finished.
    /// </summary>
    public bool IsAlive(bool withChildren = true) => !_burst || _dots.Count > 0;

    /// <summary>Advances the dots; the effect's controller calls it each frame.</summary>
    public void Step(float dt)
    {
        if (!_burst)
        {
            _burst = true;
            Emit(BurstCount);
        }
        // Runs backwards because RemoveAt shifts the later dots down, and those have already been
        // handled.
        for (int i = _dots.Count - 1; i >= 0; i--)
        {
            (Vector2 p, Vector2 v, float age) = _dots[i];
            age += dt;
            if (age >= Lifetime)
            {
                _dots.RemoveAt(i);
                continue;
            }
            _dots[i] = (p + v * dt, v * 0.95f, age);
        }
    }

    public override void Draw(Camera camera, IGraphicsDevice device)
    {
        foreach ((Vector2 p, _, float age) in _dots)
        {
            Color c = Main.StartColor;
            // Halfway through its life a dot has half its alpha and three quarters of its size.
            c.A *= 1f - age / Lifetime;
            device.DrawCircle(p, DotSize * (1f - 0.5f * age / Lifetime), c);
        }
    }
}
