using Platform.Physics2D;
using Platform.Rendering;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Input;

// Pointer callbacks on 2D colliders (the level editor's hover and wheel handling). Called on the
// behaviours of the collider's object: enter when the pointer comes over it, over every frame while
// it stays (the enter frame included), exit when it leaves or the collider goes away.

public interface IPointerEnter2D
{
    void OnPointerEnter2D();
}

public interface IPointerOver2D
{
    void OnPointerOver2D();
}

public interface IPointerExit2D
{
    void OnPointerExit2D();
}

/// <summary>
/// Finds the collider under the pointer once a frame, right after input is read, through the main
/// camera; of several, the one nearest the camera wins. Layer 2 ("Ignore Raycast") is not hovered.
/// </summary>
public sealed class PointerEvents2D : IFrameStartSystem
{
    private Collider2D? _over;

    /// <summary>The collider under the pointer this frame, or null.</summary>
    public Collider2D? Current => _over;

    public void FrameStart()
    {
        Collider2D? hit = FindUnderPointer();
        if (!ReferenceEquals(hit, _over))
        {
            Collider2D? old = _over;
            _over = hit;
            if (old != null && !old.IsDestroyed)
            {
                Send(old.GameObject, static b => (b as IPointerExit2D)?.OnPointerExit2D());
            }
            if (hit != null)
            {
                Send(hit.GameObject, static b => (b as IPointerEnter2D)?.OnPointerEnter2D());
            }
        }
        if (_over != null && !_over.IsDestroyed)
        {
            Send(_over.GameObject, static b => (b as IPointerOver2D)?.OnPointerOver2D());
        }
    }

    private static Collider2D? FindUnderPointer()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            return null;
        }
        Vector3 mouse = Input.MousePosition;
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(mouse.X, mouse.Y, cam.NearClipPlane));
        Collider2D[] under = Physics2D.Physics2D.OverlapPointAll(new Vector2(world.X, world.Y), Physics2D.Physics2D.DefaultRaycastLayers);
        Collider2D? best = null;
        float bestDepth = float.MaxValue;
        Vector3 camPos = cam.Transform.Position;
        Vector3 fwd = cam.Transform.Forward;
        foreach (Collider2D c in under)
        {
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            float depth = Vector3.Dot(c.Transform.Position - camPos, fwd);
            if (depth < bestDepth)
            {
                bestDepth = depth;
                best = c;
            }
        }
        return best;
    }

    private static void Send(GameObject go, Action<Behaviour> call)
    {
        if (go.IsDestroyed)
        {
            return;
        }
        foreach (Component c in go.Components.ToArray())
        {
            if (c is Behaviour b && !b.IsDestroyed && b.IsActiveAndEnabled)
            {
                try
                {
                    call(b);
                }
                catch (Exception e)
                {
                    Debug.LogError($"{b.GetType().Name} pointer handler on {go.Name} failed: {e}");
                }
            }
        }
    }
}
