/*
 * Creates particle systems on new child objects and returns them stopped, for the caller to keep
 * and play. Trail and Burst both place their object through GameObjectUnder and differ in how they
 * emit: one loops at a steady rate, the other lets its whole count out at once. Both simulate in
 * world space, so dots already released do not move along with the parent.
 */
using FxSystem = Platform.Particles.ParticleSystem;

namespace Game.Scenes.Puzzle.Tiles;

/// <summary>The particle effects of the special tiles: trails of small bubbles and short bursts.</summary>
public static class TileEffects
{
    /// <summary>A steady stream of small bubbles rising behind a moving part; starts stopped.</summary>
    public static FxSystem Trail(GameObject parent, string name, Vector3 at)
    {
        GameObject go = GameObjectUnder(parent, name, at);
        FxSystem ps = go.AddComponent<FxSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = true;
        ps.Main.Duration = 1f;
        ps.Main.StartLifetime = new MinMaxCurve(0.5f, 0.9f);
        ps.Main.StartSpeed = new MinMaxCurve(0.2f, 0.6f);
        ps.Main.StartSize = new MinMaxCurve(0.05f, 0.12f);
        ps.Main.StartColor = new Color(0.8f, 0.95f, 1f, 0.7f);
        // Negative gravity makes the bubbles drift upwards.
        ps.Main.GravityModifier = -0.05f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // With lives of at most 0.9 seconds, about 22 bubbles are alive at once.
        ps.Emission.RateOverTime = 24f;
        ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
        ps.Shape.Radius = 0.12f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SortingOrder = -6;
        return ps;
    }

    /// <summary>One burst of <paramref name="count"/> dots flying out; played on demand.</summary>
    public static FxSystem Burst(GameObject parent, string name, Color color, int count, float speed, float size)
    {
        GameObject go = GameObjectUnder(parent, name, Vector3.Zero);
        FxSystem ps = go.AddComponent<FxSystem>();
        ps.Main.PlayOnAwake = false;
        ps.Main.Loop = false;
        ps.Main.Duration = 0.3f;
        ps.Main.StartLifetime = new MinMaxCurve(0.3f, 0.6f);
        // The given speed and size are upper limits: a speed of 4 yields dots between 2 and 4.
        ps.Main.StartSpeed = new MinMaxCurve(speed * 0.5f, speed);
        ps.Main.StartSize = new MinMaxCurve(size * 0.5f, size);
        ps.Main.StartColor = color;
        ps.Main.Drag = 2f;
        ps.Main.SimulationSpace = ParticleSystemSimulationSpace.World;
        // A zero rate leaves the burst at time 0 as the only source of dots.
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new Burst(0f, count));
        ps.Shape.ShapeType = ParticleSystemShapeType.Circle;
        ps.Shape.Radius = 0.2f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new Gradient((0f, Color.White), (1f, new Color(1f, 1f, 1f, 0f)));
        ps.SortingOrder = 8;
        return ps;
    }

    /// <summary>
    /// Copies the parent's layer at this moment, so set that layer before adding an effect. The
    /// position is local to the parent.
    /// </summary>
    internal static GameObject GameObjectUnder(GameObject parent, string name, Vector3 at)
    {
        var go = new GameObject(name) { Layer = parent.Layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        return go;
    }
}
