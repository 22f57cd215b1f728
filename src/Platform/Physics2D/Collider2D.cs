using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using Platform.Scenes;
using Platform.Timing;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Platform.Physics2D;

/// <summary>
/// A 2D shape that touches others. It moves with the nearest <see cref="Rigidbody2D"/> on its object
/// or a parent; without one it stands still as part of the scenery (moving its transform moves it).
/// A trigger reports overlaps instead of pushing back. Colliders may be added, removed, switched on
/// and off, resized and moved to another layer at run time.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _enabled = true;
    private bool _isTrigger;
    private Vector2 _offset;
    private PhysicsMaterial2D? _sharedMaterial;

    [NonCloned]
    private PhysicsWorld2D? _world;

    [NonCloned]
    private bool _active;

    [NonCloned]
    private readonly List<Fixture> _fixtures = new();

    [NonCloned]
    private Body? _body;

    [NonCloned]
    private Rigidbody2D? _attached;

    [NonCloned]
    private bool _ownBody;

    [NonCloned]
    internal int SyncedVersion = int.MinValue;

    /// <summary>Counts the times the shapes were made; contacts of older shapes belong to an older pairing.</summary>
    [NonCloned]
    internal int Generation;

    [NonCloned]
    private int _layer = -1;

    // The object's layer count when its layer was last compared with ours: the check before every
    // step reads this collider and its transform only.
    [NonCloned]
    private int _layerEpochSeen;

    // Who takes this collider's contact callbacks: the handlers on its own object and on its body's,
    // and a bit for each kind of callback either takes. The physics world fills them in and keeps
    // them while no object anywhere gains or loses a contact handler and the body stays.
    [NonCloned]
    internal int TargetsEpoch;

    [NonCloned]
    internal Rigidbody2D? TargetsBody;

    [NonCloned]
    internal int TargetsWant;

    [NonCloned]
    internal ContactHandlers? OwnHandlers;

    [NonCloned]
    internal ContactHandlers? BodyHandlers;

    // The collider's frame in its body's frame when the shape was made (2x3, row vectors).
    [NonCloned]
    private Vector2 _relX;

    [NonCloned]
    private Vector2 _relY;

    [NonCloned]
    private Vector2 _relT;

    [NonCloned]
    private Vector3 _scaleSeen;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            Refresh();
        }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            // Made again, so touching pairs exit as what they were and enter as what they are.
            ShapeChanged();
        }
    }

    /// <summary>The shape's centre in the object's own units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            ShapeChanged();
        }
    }

    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            ApplyMaterial();
        }
    }

    /// <summary>The body this collider moves with, or null for scenery.</summary>
    public Rigidbody2D? AttachedRigidbody => _ownBody ? null : _attached;

    public bool IsActiveAndEnabled => _active && _enabled && !IsDestroyed;

    internal Body? Body => _body;

    internal IReadOnlyList<Fixture> Fixtures => _fixtures;

    /// <summary>Is the point (world) inside this collider?</summary>
    public bool OverlapPoint(Vector2 point)
    {
        AVec p = point.ToA();
        foreach (Fixture f in _fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Is this collider touching (or, for triggers, overlapping) the other one after the last step?</summary>
    public bool IsTouching(Collider2D other) => Touching(c => ReferenceEquals(c, other));

    /// <summary>Is this collider touching anything on the given layers after the last step?</summary>
    public bool IsTouchingLayers(int layerMask = -1) => Touching(c => (layerMask & (1 << (c.GameObject.Layer & 31))) != 0);

    private bool Touching(Func<Collider2D, bool> match)
    {
        for (ContactEdge? edge = _body?.ContactList; edge != null; edge = edge.Next)
        {
            Contact c = edge.Contact;
            if (!c.IsTouching)
            {
                continue;
            }
            object? mine = ReferenceEquals(c.FixtureA.Tag, this) ? c.FixtureB.Tag : ReferenceEquals(c.FixtureB.Tag, this) ? c.FixtureA.Tag : null;
            if (mine is Collider2D other && match(other))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The bounding box in world units (empty when the collider is off).</summary>
    public Rect Bounds
    {
        get
        {
            bool any = false;
            float minX = 0, minY = 0, maxX = 0, maxY = 0;
            foreach (Fixture f in _fixtures)
            {
                for (int i = 0; i < f.Shape.ChildCount; i++)
                {
                    f.GetAABB(out nkast.Aether.Physics2D.Collision.AABB box, i);
                    if (!any)
                    {
                        (minX, minY, maxX, maxY) = (box.LowerBound.X, box.LowerBound.Y, box.UpperBound.X, box.UpperBound.Y);
                        any = true;
                    }
                    else
                    {
                        minX = MathF.Min(minX, box.LowerBound.X);
                        minY = MathF.Min(minY, box.LowerBound.Y);
                        maxX = MathF.Max(maxX, box.UpperBound.X);
                        maxY = MathF.Max(maxY, box.UpperBound.Y);
                    }
                }
            }
            return any ? new Rect(minX, minY, maxX - minX, maxY - minY) : default;
        }
    }

    /// <summary>Makes the shapes in the body's frame: <paramref name="toBody"/> maps the collider's local (x, y) there.</summary>
    internal abstract void BuildShapes(Func<Vector2, Vector2> toBody, float scale, List<Shape> into);

    /// <summary>Subclasses call this when their size or points change.</summary>
    protected void ShapeChanged()
    {
        if (_active && _enabled && _body != null)
        {
            Build();
        }
    }

    // ----- life cycle -----

    protected internal override void OnAttached()
    {
        _world = Engine.Current.GetSystem<PhysicsWorld2D>();
        Engine.Current.GetSystem<Input.PointerEvents2D>();
    }

    protected internal override void OnActiveChanged(bool activeAndEnabled)
    {
        _active = activeAndEnabled;
        Refresh();
    }

    protected internal override void OnDetached()
    {
        _active = false;
        Teardown();
    }

    private void Refresh()
    {
        if (_active && _enabled && !IsDestroyed)
        {
            Build();
        }
        else
        {
            Teardown();
        }
    }

    /// <summary>(Re)makes the fixtures on the right body: the nearest body above, or one of its own.</summary>
    internal void Build()
    {
        Teardown();
        if (_world == null || IsDestroyed)
        {
            return;
        }
        Rigidbody2D? rb = FindBody();
        if (rb != null && rb.EnsureBody())
        {
            _attached = rb;
            _body = rb.Body;
            _ownBody = false;
        }
        else
        {
            (Vector2 pos, float angle) = AetherConvert.ReadPose(Transform);
            _body = _world.World.CreateBody(pos.ToA(), angle, BodyType.Static);
            _body.Tag = this;
            _ownBody = true;
            _attached = null;
        }
        MakeFixtures();
        _world.AddCollider(this);
        SyncedVersion = Transform.Version;
        _attached?.ApplyMass();
    }

    private Rigidbody2D? FindBody()
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            foreach (Component c in t.GameObject.Components)
            {
                if (c is Rigidbody2D rb && !rb.IsDestroyed && !rb.IsDestroyPending)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void MakeFixtures()
    {
        Body body = _body!;
        Vector2 bodyPos = body.Position.ToN();
        float bodyAngle = body.Rotation;
        if (!_ownBody)
        {
            // The body may not have caught up with a transform moved this frame.
            (bodyPos, bodyAngle) = AetherConvert.ReadPose(_attached!.Transform);
        }
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector2 origin = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.Zero), bodyPos, bodyAngle);
        Vector2 ax = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.UnitX), bodyPos, bodyAngle) - origin;
        Vector2 ay = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.UnitY), bodyPos, bodyAngle) - origin;
        _relX = ax;
        _relY = ay;
        _relT = origin;
        _scaleSeen = Transform.LossyScale;
        float scale = MathF.Max(ax.Length(), ay.Length());
        Vector2 ToBody(Vector2 local) => origin + (local.X + _offset.X) * ax + (local.Y + _offset.Y) * ay;
        var shapes = new List<Shape>();
        BuildShapes(ToBody, scale, shapes);
        Generation++;
        _layer = GameObject.Layer;
        foreach (Shape s in shapes)
        {
            var f = new Fixture(s)
            {
                IsSensor = _isTrigger,
                Tag = this,
            };
            body.Add(f);
            _world!.ApplyFilter(f, _layer);
            _fixtures.Add(f);
        }
        ApplyMaterial();
    }

    internal void Teardown()
    {
        if (_body == null)
        {
            _fixtures.Clear();
            return;
        }
        foreach (Fixture f in _fixtures)
        {
            if (f.Body != null)
            {
                _body.Remove(f);
            }
        }
        _fixtures.Clear();
        if (_ownBody && _body.World != null)
        {
            _world?.World.Remove(_body);
        }
        _world?.RemoveCollider(this);
        Rigidbody2D? was = _attached;
        _body = null;
        _attached = null;
        _ownBody = false;
        if (was != null && !was.IsDestroyed)
        {
            was.ApplyMass();
        }
    }

    internal void ApplyMaterial()
    {
        PhysicsMaterial2D m = _sharedMaterial ?? _attached?.SharedMaterial ?? PhysicsMaterial2D.Default;
        foreach (Fixture f in _fixtures)
        {
            f.Friction = m.Friction;
            f.Restitution = m.Bounciness;
        }
        // Touching contacts mixed their friction when they began; mix again with the new surface.
        for (var edge = _body?.ContactList; edge != null; edge = edge.Next)
        {
            Contact c = edge.Contact;
            if (ReferenceEquals(c.FixtureA.Tag, this) || ReferenceEquals(c.FixtureB.Tag, this))
            {
                c.ResetFriction();
                c.ResetRestitution();
            }
        }
    }

    internal void ApplyLayerFilter()
    {
        _layer = GameObject.Layer;
        foreach (Fixture f in _fixtures)
        {
            _world!.ApplyFilter(f, _layer);
        }
    }

    /// <summary>After a step that moved bodies: the move of the body this collider rides is not one to follow.</summary>
    internal void FollowBodyMove()
    {
        if (_body != null && !_ownBody)
        {
            SyncedVersion = Transform.Version;
        }
    }

    /// <summary>Before a step: follows a layer change and a transform moved by script.</summary>
    internal void SyncFromTransform()
    {
        if (_body == null)
        {
            return;
        }
        int layerEpoch = GameObject.LayerEpoch;
        if (layerEpoch != _layerEpochSeen)
        {
            _layerEpochSeen = layerEpoch;
            if (GameObject.Layer != _layer)
            {
                ApplyLayerFilter();
            }
        }
        int version = Transform.Version;
        if (version == SyncedVersion)
        {
            return;
        }
        SyncedVersion = version;
        if (_attached == null || !ReferenceEquals(Transform, _attached.Transform))
        {
            // Moved under another body (or out from under one): join the right body.
            Rigidbody2D? now = FindBody();
            if (!ReferenceEquals(now, _attached) && (now == null || now.EnsureBody()))
            {
                Build();
                return;
            }
        }
        if (_ownBody)
        {
            (Vector2 pos, float angle) = AetherConvert.ReadPose(Transform);
            AVec p = pos.ToA();
            _body.SetTransform(ref p, angle);
            if (ShapeMoved(pos, angle))
            {
                Build();
            }
            return;
        }
        if (ReferenceEquals(Transform, _attached!.Transform))
        {
            // On the body's own object only a change of scale reshapes it.
            if (Transform.LossyScale != _scaleSeen)
            {
                Build();
            }
            return;
        }
        (Vector2 bp, float ba) = AetherConvert.ReadPose(_attached.Transform);
        if (ShapeMoved(bp, ba))
        {
            Build();
        }
    }

    /// <summary>Has the collider moved, turned or been scaled relative to its body since the shape was made?</summary>
    private bool ShapeMoved(Vector2 bodyPos, float bodyAngle)
    {
        Matrix4x4 m = Transform.LocalToWorldMatrix;
        Vector2 origin = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.Zero), bodyPos, bodyAngle);
        Vector2 ax = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.UnitX), bodyPos, bodyAngle) - origin;
        Vector2 ay = AetherConvert.ToBodyLocal(AetherConvert.TransformPoint2D(m, Vector2.UnitY), bodyPos, bodyAngle) - origin;
        const float eps = 1e-4f;
        return Vector2.DistanceSquared(origin, _relT) > eps * eps
            || Vector2.DistanceSquared(ax, _relX) > eps * eps
            || Vector2.DistanceSquared(ay, _relY) > eps * eps;
    }
}
