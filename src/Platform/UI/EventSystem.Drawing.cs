/*
 * Draws the sorted root canvases, parents before children, carrying matrix, group alpha and clips
 * down each tree, and remembers a picture that hides the whole screen. Render orders the canvases
 * with Sort and hands them to DrawTree, which notes cover candidates that Render publishes once
 * the last canvas is done. CoversScreen starts from that earlier result but works out position and
 * alpha again, since both may have changed in between. Both paths end in IsCover, so the matrix
 * and alpha rules of DrawTree and CoversScreen have to stay in step.
 */
using Platform.Rendering;
using Platform.Scenes;

namespace Platform.UI;

// Drawing the canvases after the world's cameras, and the picture that may cover the whole screen.
public sealed partial class EventSystem
{
    /// <summary>
    /// Device-space clips of the masks above the object being drawn, innermost last. Each entry is
    /// already cut to the one before it, so the last one alone is the clip in force.
    /// </summary>
    private readonly List<Rect> _clips = new();
    private readonly List<Canvas> _drawWalk = new();

    // ----- a picture over the whole screen -----

    // The last frame's drawing found this picture covering the whole screen, solid, with nothing
    // clipping it; while it still does, the cameras drawing to the screen under it are not drawn.
    private Image? _cover;
    private Canvas? _coverCanvas;
    /// <summary>
    /// Candidate of the walk in progress, kept apart from _cover so that an unfinished walk does
    /// not replace the last complete answer.
    /// </summary>
    private Image? _coverFound;
    private Canvas? _coverFoundCanvas;

    /// <summary>Whether a picture drawn over everything hides the whole screen now.</summary>
    bool IScreenCover.CoversScreen(IGraphicsDevice device)
    {
        if (_cover is not { } img || _coverCanvas is not { } canvas || img.IsDestroyed || canvas.IsDestroyed
            || !img.IsActiveAndEnabled || !canvas.IsDrawn || !_sorted.Contains(canvas))
        {
            return false;
        }
        RectTransform rt = img.RectTransform;
        GameObject root = canvas.GameObject;
        Matrix4x4 m = Matrix4x4.Identity;
        float alpha = 1f;
        bool ignoreAbove = false;
        // Climbs from the picture to the canvas root, the reverse of DrawTree's descent. Group
        // alphas multiply until a group that ignores its parents ends the gathering: 0.5 under a
        // parent group of 0.8 gives 0.4, or 0.5 if the lower group ignores parents.
        for (Transform? t = rt.Transform; t != null; t = t.Parent)
        {
            if (!ignoreAbove)
            {
                IReadOnlyList<Component> components = t.GameObject.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                    {
                        alpha *= Mathf.Clamp01(g.Alpha);
                        ignoreAbove |= g.IgnoreParentGroups;
                    }
                }
            }
            // The root's groups count but its local matrix does not, because RootMatrix takes its
            // place after the loop.
            if (t.GameObject == root)
            {
                break;
            }
            m = OutOfLine.Multiply(m, t.GameObject.GetRectTransform().LocalMatrix());
            // The top was reached without meeting the canvas, so the picture no longer sits under
            // it.
            if (t.Parent == null)
            {
                return false;
            }
        }
        m = OutOfLine.Multiply(m, canvas.RootMatrix());
        Matrix4x4 toDevice = OutOfLine.Multiply(m, Matrix4x4.CreateScale(device.Width / (float)Screen.Width, -device.Height / (float)Screen.Height, 1f)
            * Matrix4x4.CreateTranslation(0f, device.Height, 0f));
        return IsCover(img, alpha, toDevice, device);
    }

    /// <summary>A plain or opaque picture, solid, upright, filling at least the device.</summary>
    private static bool IsCover(Image img, float alpha, Matrix4x4 toDevice, IGraphicsDevice device)
    {
        // M12 and M21 are non-zero under rotation or skew, where the bounding box below would be
        // larger than the picture and prove nothing.
        if (img.Type != ImageType.Simple || img.Color.A * alpha < 0.999f || img.PreserveAspect
            || MathF.Abs(toDevice.M12) > 1e-4f || MathF.Abs(toDevice.M21) > 1e-4f)
        {
            return false;
        }
        if (img.Sprite is { } sprite && !sprite.Texture.IsOpaque)
        {
            return false;
        }
        Rect box = DeviceBox(img.RectTransform.Rect, toDevice);
        return box.XMin <= 0f && box.YMin <= 0f && box.XMax >= device.Width && box.YMax >= device.Height;
    }

    private UIDrawContext? _drawContext;
    private Canvas? _drawing;

    public void Render(IGraphicsDevice device)
    {
        Sort();
        if (_sorted.Count == 0)
        {
            return;
        }
        // One context a device, kept: it holds only the walk's state, set afresh as it goes.
        if (_drawContext?.Device != device)
        {
            _drawContext = new UIDrawContext(device) { Clips = _clips };
        }
        UIDrawContext ctx = _drawContext;
        ctx.ToDevice = Matrix4x4.Identity;
        ctx.Alpha = 1f;
        ctx.Override = null;
        // Scales screen units to device pixels and turns y from up to down: with a screen 1080
        // high and a device 540 high, y 1080 lands on 0 and y 0 on 540. CoversScreen builds the
        // same matrix.
        Matrix4x4 toDevice = Matrix4x4.CreateScale(device.Width / (float)Screen.Width, -device.Height / (float)Screen.Height, 1f)
            * Matrix4x4.CreateTranslation(0f, device.Height, 0f);
        // Walks a copy, because reading Canvases during a draw refills _sorted. A buffer that is
        // not empty belongs to a Render still under way, so a nested call gets its own list.
        List<Canvas> walk = _drawWalk.Count == 0 ? _drawWalk : new List<Canvas>();
        walk.AddRange(_sorted);
        try
        {
            _coverFound = null;
            _coverFoundCanvas = null;
            foreach (Canvas c in walk)
            {
                _clips.Clear();
                _drawing = c;
                DrawTree(ctx, c.RectTransform, c.RootMatrix(), toDevice, 1f, true);
            }
            _drawing = null;
            _cover = _coverFound;
            _coverCanvas = _coverFoundCanvas;
        }
        finally
        {
            walk.Clear();
        }
    }

    private void DrawTree(UIDrawContext ctx, RectTransform rt, Matrix4x4 m, Matrix4x4 toDevice, float alpha, bool isRoot)
    {
        GameObject go = rt.GameObject;
        if (!go.ActiveInHierarchy)
        {
            return;
        }
        if (!isRoot)
        {
            // Vectors multiply from the left, so the local matrix comes first and the parent's
            // after it.
            m = OutOfLine.Multiply(rt.LocalMatrix(), m);
        }
        foreach (Component comp in go.Components.Indexed())
        {
            if (comp is CanvasGroup { Enabled: true, IsDestroyed: false } g)
            {
                alpha = (g.IgnoreParentGroups ? 1f : alpha) * Mathf.Clamp01(g.Alpha);
            }
        }
        // Leaves before any clip is begun, so the BeginClip and EndClip calls stay paired.
        if (alpha <= 0f)
        {
            return;
        }
        Matrix4x4 own = OutOfLine.Multiply(m, toDevice);
        ctx.ToDevice = own;
        ctx.Alpha = alpha;
        Mask? mask = go.GetComponent<Mask>();
        foreach (Component comp in go.Components.Indexed())
        {
            // A mask that hides its graphic skips only the drawing here; it still clips the
            // children below.
            if (comp is not Graphic { Enabled: true, IsDestroyed: false } g || (mask != null && mask.Enabled && !mask.ShowMaskGraphic))
            {
                continue;
            }
            try
            {
                // Shadows go first so that the graphic lands on top of them. The offset is applied
                // before m, so it is in the element's own units and turns and scales with it.
                foreach (Component fx in go.Components.Indexed())
                {
                    if (fx is Shadow { Enabled: true, IsDestroyed: false } shadow)
                    {
                        ctx.Override = shadow.EffectColor;
                        foreach (Vector2 d in shadow.Offsets())
                        {
                            ctx.ToDevice = OutOfLine.Multiply(OutOfLine.Multiply(Matrix4x4.CreateTranslation(d.X, d.Y, 0f), m), toDevice);
                            g.Draw(ctx);
                        }
                        ctx.Override = null;
                        ctx.ToDevice = own;
                    }
                }
                g.Draw(ctx);
                // A later match replaces an earlier one, so the top-most cover is kept. An open
                // clip or a mask on the object rules it out, as part of the picture might not
                // show.
                if (g is Image img && _clips.Count == 0 && ctx.Override == null && mask == null && IsCover(img, alpha, own, ctx.Device))
                {
                    _coverFound = img;
                    _coverFoundCanvas = _drawing;
                }
            }
            catch (Exception e)
            {
                // The throw may have come in the middle of a shadow, so its colour and offset are
                // undone before the next graphic draws.
                ctx.Override = null;
                ctx.ToDevice = own;
                Debug.LogError($"{g.GetType().Name} on {go.Name} failed to draw: {e.Message}");
            }
        }
        bool clip = Clips(go);
        if (clip)
        {
            // The device is given one clip at a time: the outer one is ended and the intersection
            // begun, then the outer one is begun again after the children. This follows the
            // object's own graphics, which its own mask therefore does not clip.
            Rect box = DeviceBox(rt.Rect, ctx.ToDevice);
            if (_clips.Count > 0)
            {
                box = Intersect(box, _clips[^1]);
                ctx.Device.EndClip();
            }
            _clips.Add(box);
            ctx.Device.BeginClip(box);
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].GameObject.ActiveSelf)
            {
                DrawTree(ctx, children[i].GameObject.GetRectTransform(), m, toDevice, alpha, false);
            }
        }
        if (clip)
        {
            ctx.Device.EndClip();
            _clips.RemoveAt(_clips.Count - 1);
            if (_clips.Count > 0)
            {
                ctx.Device.BeginClip(_clips[^1]);
            }
        }
    }

    // Apart from the tree's walk: with the corners worked out inside it, the ahead-of-time compiler
    // left the whole walk to be compiled at the first frame (about 20 ms of a start).
    private static Rect DeviceBox(Rect r, Matrix4x4 toDevice)
    {
        // All four corners are needed because a rotated rectangle has its extremes at any of them;
        // the result is the upright box around it.
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), toDevice);
        corners[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), toDevice);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), toDevice);
        corners[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), toDevice);
        return RectTransform.Bounds(corners);
    }

    /// <summary>
    /// Rectangles that do not meet give zero size, not a negative one: spans 0 to 10 and 20 to 30
    /// give 20 to 20.
    /// </summary>
    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.XMin, b.XMin), y0 = MathF.Max(a.YMin, b.YMin);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
