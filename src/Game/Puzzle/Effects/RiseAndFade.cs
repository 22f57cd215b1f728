/*
 * Lifts its object each frame and destroys it once its age reaches the lifetime.
 */
namespace Game.Puzzle;

/// <summary>A pop-up that floats up, fades and removes itself.</summary>
public class RiseAndFade : Behaviour
{
    public float lifetime = 1f;
    public float speed = 1.2f;

    private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        Transform.Position += new Vector3(0f, speed * Time.DeltaTime, 0f);
        WorldText? t = GetComponent<WorldText>();
        if (t != null)
        {
            // Alpha is 1 until the last half second, or fades over the whole of a shorter life:
            // with lifetime 1, age 0.75 gives 0.25 / 0.5 = 0.5.
            t.Color = t.Color.WithAlpha(Math.Clamp((lifetime - _age) / MathF.Min(0.5f, lifetime), 0f, 1f));
        }
        if (_age >= lifetime)
        {
            Destroy(GameObject);
        }
    }
}
