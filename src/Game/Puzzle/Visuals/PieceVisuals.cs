namespace Game.Puzzle;

/// <summary>Shared rules of the small visual components on a glimmet's children.</summary>
internal static class PieceVisuals
{
    /// <summary>
    /// Holds a sprite upright: its world rotation becomes a turn about the view axis by the z
    /// component of its current rotation, which stays within a degree of upright.
    /// </summary>
    public static void Upright(Transform t) => t.Rotation = Quat.Euler(0f, 0f, t.Rotation.Z);

    /// <summary>
    /// <see cref="Upright"/> and then <see cref="ShowFrame"/>, with one write of the rotation instead
    /// of two: the upright rotation is worked out as the transform would keep it, and the frame is
    /// chosen from that, so the rotation, the frame and the picture come out bit for bit the same.
    /// </summary>
    public static int UprightAndShowFrame(Transform t, Sprite?[] frames, int shift, ref RendererSlot renderer)
    {
        Transform? parent = t.Parent;
        int n = frames.Length;
        if (parent is null || n == 0)
        {
            Upright(t);
            return ShowFrame(t, frames, shift, ref renderer);
        }
        Quaternion p = parent.Rotation;
        // what the transform keeps when the upright rotation is written, and its world rotation then
        Quaternion local = Quaternion.Normalize(Quaternion.Inverse(p) * Quat.Euler(0f, 0f, t.Rotation.Z));
        Quaternion world = Quaternion.Normalize(p * local);
        float a = ZAngle360(local);
        int frame = (int)(a / 360f * n) + shift;
        t.Rotation = Quat.Euler(0f, 0f, frame / (float)n * 360f - a + world.Z);
        return ShowPicture(t, frames, frame, ref renderer);
    }

    private static int ShowPicture(Transform t, Sprite?[] frames, int frame, ref RendererSlot renderer)
    {
        int n = frames.Length;
        while (frame < 0)
        {
            frame += n;
        }
        frame %= n;
        SpriteRenderer? r = renderer.Of(t.GameObject);
        if (r != null)
        {
            r.Sprite = frames[frame];
        }
        return frame;
    }

    /// <summary>Equal bit for bit (a zero's sign counts, and a not-a-number equals itself).</summary>
    public static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
            && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
            && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
            && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public static float ZAngle360(Quaternion q)
    {
        float z = Quat.EulerZ(q) % 360f;
        return z < 0f ? z + 360f : z;
    }

    /// <summary>Shows the frame for the angle and turns the sprite back by the part the frame does not show.</summary>
    public static int ShowFrame(Transform t, Sprite?[] frames, int shift, ref RendererSlot renderer)
    {
        int n = frames.Length;
        if (n == 0)
        {
            return 0;
        }
        float a = ZAngle360(t.LocalRotation);
        int frame = (int)(a / 360f * n) + shift;
        t.Rotation = Quat.Euler(0f, 0f, frame / (float)n * 360f - a + t.Rotation.Z);
        return ShowPicture(t, frames, frame, ref renderer);
    }
}

/// <summary>
/// An object's first sprite renderer, looked up once: components join at the end and a
/// destroyed one never comes back, so the one found stays the first until it is destroyed.
/// Where there is none, it is looked for again each time.
/// </summary>
internal struct RendererSlot
{
    private GameObject? _of;
    private SpriteRenderer? _renderer;

    public SpriteRenderer? Of(GameObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            return null;
        }
        if (!ReferenceEquals(go, _of) || _renderer is null || _renderer.IsDestroyed)
        {
            _of = go;
            _renderer = go.GetComponent<SpriteRenderer>();
        }
        return _renderer;
    }
}

/// <summary>
/// Lets a visual's per-frame upkeep skip while nothing it reads has changed: the upkeep last left
/// its transform's rotation exactly as it found it, and the transform (and every parent) has not
/// moved since. Doing the upkeep again would then compute and write the same rotation.
/// </summary>
internal struct StillPose
{
    private int _version;
    private bool _still;

    public readonly bool Holds(Transform t) => _still && t.Version == _version;

    public void After(Transform t, Quaternion localBefore)
    {
        _still = t.LocalRotation == localBefore;
        _version = t.Version;
    }
}

/// <summary>A glimmet's child picture that stays upright while the piece rolls.</summary>
public abstract class UprightVisual : Behaviour
{
    private StillPose _still;

    // The last upright turn worked out on this thread: the rotation written is a function of the
    // parent's rotation and the picture's own alone, so a picture that meets the same two, bit for
    // bit, writes the same rotation. A piece's shadow and highlight start upright together and are
    // turned alike, so the second of them meets the first one's every frame.
    [ThreadStatic]
    [ProcessWide("a memo kept per thread, of the last turn that thread worked out")]
    private static UprightTurn? t_last;

    private sealed class UprightTurn
    {
        public Quaternion Parent;
        public Quaternion Local;
        public Quaternion Written;
        public bool LeftAsFound;
        public bool Known;
    }

    protected override void Update()
    {
        Transform t = Transform;
        if (_still.Holds(t))
        {
            return;
        }
        Quaternion before = t.LocalRotation;
        Transform? parent = t.Parent;
        if (parent is null)
        {
            PieceVisuals.Upright(t);
            _still.After(t, before);
            return;
        }
        Quaternion p = parent.Rotation;
        UprightTurn last = t_last ??= new UprightTurn();
        if (last.Known && PieceVisuals.SameBits(last.Parent, p) && PieceVisuals.SameBits(last.Local, before))
        {
            // A turn that left the rotation as it found it would write that same rotation again.
            if (!last.LeftAsFound)
            {
                t.LocalRotation = last.Written;
            }
        }
        else
        {
            // What PieceVisuals.Upright does, with the value handed to the local rotation kept.
            Quaternion world = Quat.Euler(0f, 0f, t.Rotation.Z);
            Quaternion written = Quaternion.Inverse(p) * world;
            t.LocalRotation = written;
            last.Parent = p;
            last.Local = before;
            last.Written = written;
            last.LeftAsFound = PieceVisuals.SameBits(t.LocalRotation, before);
            last.Known = true;
        }
        _still.After(t, before);
    }
}

/// <summary>Keeps the glimmet's highlight upright while the piece rolls.</summary>
public class glimmet_highlight_script : UprightVisual
{
}

/// <summary>Keeps the glimmet's shadow upright; carries the stone kind's shadow picture.</summary>
public class glimmet_shadow_script : UprightVisual
{
    public Sprite? marbleShadowSprite;
}

/// <summary>Turns the body texture with the sideways speed, which reads as rolling.</summary>
public class glimmet_fabric_script : Behaviour
{
    public float initial_rotation;

    private Rigidbody2D? _body;
    private StillPose _still;
    private float _lastVx;
    private float _lastInitial;

    protected override void Start()
    {
        initial_rotation = (game_controller.Instance?.Rng ?? Random.Shared).Next(0, 360);
        _body = GetComponentInParent<Rigidbody2D>();
    }

    protected override void Update()
    {
        float vx = _body != null ? _body.Velocity.X : 0f;
        if (_still.Holds(Transform) && vx == _lastVx && initial_rotation == _lastInitial)
        {
            return;
        }
        Quaternion before = Transform.LocalRotation;
        Transform.Rotation = Quat.Euler(0f, 0f, initial_rotation - Transform.Rotation.Z + 6f * vx);
        _still.After(Transform, before);
        _lastVx = vx;
        _lastInitial = initial_rotation;
    }
}

/// <summary>The rune glow pulses once a second between alpha 0 and 0.75.</summary>
public class rune_glowing : Behaviour
{
    public Color c = Color.White;

    private SpriteRenderer? _sprite;

    protected override void Start()
    {
        c = new Color(1f, 1f, 1f, c.A);
        _sprite = GetComponent<SpriteRenderer>();
    }

    // Every glow of the board pulses alike: the pulse of the clock's time is worked out once for all.
    // Kept per thread: the pulse is the time's alone, so engines on other threads work out their own.
    [ThreadStatic]
    [ProcessWide("a memo per thread of a pure function of the time")]
    private static bool _pulseKnown;
    [ThreadStatic]
    [ProcessWide("a memo per thread of a pure function of the time")]
    private static float _pulseTime;
    [ThreadStatic]
    [ProcessWide("a memo per thread of a pure function of the time")]
    private static float _pulse;

    protected override void Update()
    {
        float t = Time.TimeSinceStart;
        if (!_pulseKnown || BitConverter.SingleToInt32Bits(t) != BitConverter.SingleToInt32Bits(_pulseTime))
        {
            _pulse = (MathF.Sin(2f * MathF.PI * t) * 0.5f + 0.5f) * 0.75f;
            _pulseTime = t;
            _pulseKnown = true;
        }
        c.A = _pulse;
        if (_sprite != null)
        {
            _sprite.Color = c;
        }
    }
}

/// <summary>The bubble decoration, drawn from pre-rendered frames chosen by the piece's angle.</summary>
public class bubble_anim_script : Behaviour
{
    public Sprite?[] frames = Array.Empty<Sprite?>();
    public int frame;

    private StillPose _still;
    private Sprite?[]? _lastFrames;
    private RendererSlot _renderer;

    protected override void Start()
    {
        glimmet_script? g = GetComponentInParent<glimmet_script>();
        if (g != null && g.id == GlimmetKind.PLAIN)
        {
            Destroy(GameObject);
        }
    }

    protected override void Update()
    {
        if (_still.Holds(Transform) && ReferenceEquals(frames, _lastFrames) && ShowsFrame())
        {
            return;
        }
        Quaternion before = Transform.LocalRotation;
        frame = PieceVisuals.UprightAndShowFrame(Transform, frames, 0, ref _renderer);
        _still.After(Transform, before);
        _lastFrames = frames;
    }

    /// <summary>The frame last chosen is still the one drawn (and still the one chosen).</summary>
    private bool ShowsFrame()
    {
        if (frames.Length == 0)
        {
            return true;
        }
        SpriteRenderer? r = _renderer.Of(GameObject);
        return frame >= 0 && frame < frames.Length && (r == null || ReferenceEquals(r.Sprite, frames[frame]));
    }
}

/// <summary>Frame-by-angle drawing for the kind visuals, with a fixed frame shift.</summary>
public class special_anim_script : Behaviour
{
    public Sprite?[] frames = Array.Empty<Sprite?>();
    public int frame;
    public float frame_shift;

    private RendererSlot _renderer;

    protected override void Update() => frame = PieceVisuals.ShowFrame(Transform, frames, (int)frame_shift, ref _renderer);
}
