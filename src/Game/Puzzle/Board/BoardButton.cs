namespace Game.Puzzle;

/// <summary>A button of the board drawn in the world: a press on its collider runs its action.</summary>
public class BoardButton : Behaviour
{
    public Action? onClick;

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || Camera.Main is not { } cam)
        {
            return;
        }
        Vector3 w = cam.ScreenToWorldPoint(Input.MousePosition);
        foreach (Collider2D c in GetComponents<Collider2D>())
        {
            if (c.OverlapPoint(new Vector2(w.X, w.Y)))
            {
                onClick?.Invoke();
                return;
            }
        }
    }
}
