namespace Game.Puzzle;

/// <summary>
/// Keeps the level's background pictures, laid out for the 16:9 view, covering whatever the
/// window shows: a taller or wider view enlarges them evenly about the view's centre, and a view
/// they already cover leaves them at their own size. Sits on the puzzle's level root, where the
/// level start hangs its background; the drifting backdrop has its own scaler.
/// </summary>
public class BackgroundFill : Behaviour
{
    public Camera? cam;

    protected override void LateUpdate()
    {
        Camera? c = cam ?? Camera.Main;
        if (c == null)
        {
            return;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform child = Transform.GetChild(i);
            if (child.GameObject.GetComponent<BackgroundScaler>() != null
                || child.GameObject.GetComponent<SpriteRenderer>() is not { Sprite: { } sprite })
            {
                continue;
            }
            float k = CoverScale(c.OrthographicSize, c.Aspect, sprite.Size);
            if (child.LocalScale.X != k || child.LocalScale.Y != k)
            {
                child.LocalScale = new Vector3(k, k, 1f);
            }
        }
    }

    /// <summary>The even scale at which a picture of this size covers a view of this half height and aspect, never below 1.</summary>
    public static float CoverScale(float orthographicSize, float aspect, Vector2 size)
    {
        if (size.X <= 0f || size.Y <= 0f)
        {
            return 1f;
        }
        float height = 2f * orthographicSize;
        return MathF.Max(1f, MathF.Max(height * aspect / size.X, height / size.Y));
    }
}
