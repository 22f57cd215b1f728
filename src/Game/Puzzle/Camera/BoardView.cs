namespace Game.Puzzle;

/// <summary>
/// The view the board's play is laid out for: 12.8 × 22.76 units, where the 16:9 camera shows.
/// What play reads from the view (the dropper's rail, where a glimmet has fallen out, where the
/// trench counts its glimmets and sinks) comes from here, so the window's shape changes what is
/// seen around the board, never how it plays. At the designed fit the camera's own answers are used.
/// </summary>
public static class BoardView
{
    /// <summary>True when the camera shows exactly the designed view.</summary>
    public static bool IsDesigned(Camera cam)
        => cam.Orthographic && cam.OrthographicSize == LevelScaler.DesignedFit && cam.Aspect == LevelScaler.DesignedAspect;

    /// <summary>A viewport point (0..1 across the designed view) to the world.</summary>
    public static Vector3 ViewportToWorld(Camera cam, Vector3 viewport)
    {
        if (IsDesigned(cam))
        {
            return cam.ViewportToWorldPoint(viewport);
        }
        float h = LevelScaler.DesignedFit;
        var view = new Vector3((viewport.X * 2f - 1f) * h * LevelScaler.DesignedAspect, (viewport.Y * 2f - 1f) * h, viewport.Z);
        return Centre(cam) + Vector3.Transform(view, cam.Transform.Rotation);
    }

    /// <summary>Where the camera stands at the designed fit: the board's root hung as at 16:9.</summary>
    private static Vector3 Centre(Camera cam)
    {
        Vector3 p = cam.Transform.Position;
        Transform? root = cam.Transform.Parent;
        if (root == null || root.GameObject.GetComponent<LevelScaler>() is not { } scaler)
        {
            return p;
        }
        // the story world keeps the board's root under its puzzle root, which stands at the origin
        float holder = root.Parent?.Position.Y ?? 0f;
        return new Vector3(p.X, holder + LevelScaler.DesignedRootY(scaler.FollowedScroll) + cam.Transform.LocalPosition.Y, p.Z);
    }
}
