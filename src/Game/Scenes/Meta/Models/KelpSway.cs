namespace Game.Scenes.Meta.Models;

/// <summary>
/// Rocks the sea floor's fronds in the swell: one component turns every frond about its foot, each
/// on its own phase, so the whole forest moves for a handful of rotations a frame.
/// </summary>
public sealed class KelpSway : Behaviour
{
    private readonly List<(Transform Frond, Quaternion Still, float Phase, float Reach)> _fronds = new();
    private float _time;

    /// <summary>Swings of the swell per second (radians).</summary>
    public float pace = 0.9f;

    public int Count => _fronds.Count;

    /// <summary>Sways <paramref name="frond"/> about its current rotation by up to <paramref name="reachDegrees"/>.</summary>
    public void Add(Transform frond, float phase, float reachDegrees) => _fronds.Add((frond, frond.LocalRotation, phase, reachDegrees));

    protected override void Update()
    {
        _time += Time.DeltaTime;
        foreach ((Transform frond, Quaternion rest, float phase, float reach) in _fronds)
        {
            // the swell runs along the scroll axis: fronds further on lag behind, so a wave passes through the forest
            float a = _time * pace + phase;
            frond.LocalRotation = rest * Quat.Euler(MathF.Sin(a) * reach * 0.5f, 0f, MathF.Sin(a * 0.8f + 1.3f) * reach);
        }
    }
}
