using nkast.Aether.Physics2D.Dynamics;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Physics2D;

/// <summary>
/// Puts an object under 2D physics: its colliders (on it and on children without a body of their
/// own) move with it. The body follows the transform when a script moves the transform (synchronised
/// before each step, or at once through <see cref="Physics2D.SyncTransforms"/>), and the transform
/// follows the body after each step (x, y and the rotation about z). Mass is set directly unless
/// <see cref="UseAutoMass"/> asks for it to come from the colliders' areas.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private bool _simulated = true;
    private float _mass = 1f;
    private bool _useAutoMass;
    private float _gravityScale = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private RigidbodyConstraints2D _constraints;
    private CollisionDetectionMode2D _collisionDetectionMode;
    private PhysicsMaterial2D? _sharedMaterial;

    // Velocity given before the body exists; a copy starts at rest.
    [NonCloned]
    private Vector2 _pendingVelocity;

    [NonCloned]
    private float _pendingAngularVelocity;

    [NonCloned]
    private Body? _body;

    [NonCloned]
    private PhysicsWorld2D? _world;

    [NonCloned]
    internal int SyncedVersion = int.MinValue;

    [NonCloned]
    private Vector2? _movePosition;

    [NonCloned]
    private float? _moveRotation;

    internal Body? Body => _body;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            if (_bodyType == value)
            {
                return;
            }
            _bodyType = value;
            if (_body != null)
            {
                _body.BodyType = ToAether(value);
                ApplyMass();
                ApplyDetection();
                _body.Awake = true;
            }
        }
    }

    public bool IsKinematic
    {
        get => _bodyType == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>A body that is not simulated takes no part in physics: it neither moves nor touches anything.</summary>
    public bool Simulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            if (_body != null)
            {
                _body.Enabled = value && GameObject.ActiveInHierarchy;
            }
        }
    }

    public float Mass
    {
        get => _useAutoMass && _body != null ? _body.Mass : _mass;
        set
        {
            _mass = MathF.Max(value, 0.0001f);
            ApplyMass();
        }
    }

    public bool UseAutoMass
    {
        get => _useAutoMass;
        set
        {
            _useAutoMass = value;
            if (_body != null)
            {
                _body.ResetMassData();
                ApplyMass();
            }
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set
        {
            _gravityScale = value;
            if (_body != null)
            {
                _body.IgnoreGravity = value != 1f;
            }
        }
    }

    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            if (_body != null)
            {
                _body.LinearDamping = _drag;
            }
        }
    }

    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (_body != null)
            {
                _body.AngularDamping = _angularDrag;
            }
        }
    }

    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (_body != null)
            {
                _body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            }
        }
    }

    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        set => Constraints = value ? _constraints | RigidbodyConstraints2D.FreezeRotation : _constraints & ~RigidbodyConstraints2D.FreezeRotation;
    }

    public CollisionDetectionMode2D CollisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            ApplyDetection();
        }
    }

    /// <summary>The material of this body's colliders that have none of their own.</summary>
    public PhysicsMaterial2D? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _world?.RefreshMaterials(this);
        }
    }

    /// <summary>Linear velocity in units per second.</summary>
    public Vector2 Velocity
    {
        get => _body != null ? _body.LinearVelocity.ToN() : _pendingVelocity;
        set
        {
            _pendingVelocity = value;
            if (_body != null)
            {
                _body.LinearVelocity = value.ToA();
            }
        }
    }

    /// <summary>Angular velocity in degrees per second (counter-clockwise positive).</summary>
    public float AngularVelocity
    {
        get => _body != null ? _body.AngularVelocity * Mathf.Rad2Deg : _pendingAngularVelocity;
        set
        {
            _pendingAngularVelocity = value;
            if (_body != null)
            {
                _body.AngularVelocity = value * Mathf.Deg2Rad;
            }
        }
    }

    /// <summary>The body's position; setting it moves the body and its transform at once.</summary>
    public Vector2 Position
    {
        get
        {
            if (_body != null)
            {
                return _body.Position.ToN();
            }
            Vector3 p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            AetherConvert.WritePose(Transform, value, _body?.Rotation ?? AetherConvert.AngleOf(Transform.Rotation));
            SyncFromTransform();
        }
    }

    /// <summary>The body's rotation about z, in degrees.</summary>
    public float Rotation
    {
        get => (_body?.Rotation ?? AetherConvert.AngleOf(Transform.Rotation)) * Mathf.Rad2Deg;
        set
        {
            AetherConvert.WritePose(Transform, Position, value * Mathf.Deg2Rad);
            SyncFromTransform();
        }
    }

    public bool IsAwake => _body?.Awake ?? false;

    public void Sleep()
    {
        if (_body != null)
        {
            _body.Awake = false;
        }
    }

    public void WakeUp()
    {
        if (_body != null)
        {
            _body.Awake = true;
        }
    }

    /// <summary>
    /// A force (applied over the next physics step, then cleared) or an impulse (an instant change of
    /// momentum), through the centre of mass. Static and kinematic bodies ignore both.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null || _bodyType != RigidbodyType2D.Dynamic || !_body.Enabled)
        {
            return;
        }
        if (mode == ForceMode2D.Impulse)
        {
            _body.ApplyLinearImpulse(force.ToA());
        }
        else
        {
            _body.ApplyForce(force.ToA());
        }
    }

    /// <summary>Moves the body to a point during the next step (a kinematic body sweeps there and pushes what it meets).</summary>
    public void MovePosition(Vector2 position) => _movePosition = position;

    public void MoveRotation(float degrees) => _moveRotation = degrees * Mathf.Deg2Rad;

    public Vector2 GetPoint(Vector2 worldPoint) => AetherConvert.ToBodyLocal(worldPoint, Position, Rotation * Mathf.Deg2Rad);

    public Vector2 GetRelativePoint(Vector2 localPoint) => Position + RotateBy(localPoint, Rotation * Mathf.Deg2Rad);

    private static Vector2 RotateBy(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    internal static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };

    // ----- life cycle -----

    protected internal override void OnAttached() => _world = Engine.Current.GetSystem<PhysicsWorld2D>();

    protected internal override void OnActiveChanged(bool activeAndEnabled)
    {
        if (activeAndEnabled)
        {
            if (!EnsureBody())
            {
                return;
            }
            _body!.Enabled = _simulated;
            if (_simulated && _bodyType == RigidbodyType2D.Dynamic)
            {
                _body.Awake = true;
            }
        }
        else if (_body != null)
        {
            _body.Enabled = false;
        }
    }

    protected internal override void OnDetached()
    {
        if (_body != null)
        {
            _world?.RemoveBody(this, _body);
            _body = null;
        }
    }

    /// <summary>Creates the body on first need (its own activation, or a collider that wants to join it).</summary>
    internal bool EnsureBody()
    {
        if (_body != null)
        {
            return true;
        }
        if (IsDestroyed || IsDestroyPending || !GameObject.ActiveInHierarchy || _world == null)
        {
            return false;
        }
        (Vector2 pos, float angle) = AetherConvert.ReadPose(Transform);
        _body = _world.World.CreateBody(pos.ToA(), angle, ToAether(_bodyType));
        _body.Tag = this;
        _body.LinearDamping = _drag;
        _body.AngularDamping = _angularDrag;
        _body.IgnoreGravity = _gravityScale != 1f;
        _body.FixedRotation = (_constraints & RigidbodyConstraints2D.FreezeRotation) != 0;
        _body.Enabled = _simulated;
        ApplyDetection();
        if (_bodyType != RigidbodyType2D.Static)
        {
            _body.LinearVelocity = _pendingVelocity.ToA();
            _body.AngularVelocity = _pendingAngularVelocity * Mathf.Deg2Rad;
        }
        SyncedVersion = Transform.Version;
        _world.AddBody(this);
        ApplyMass();
        return true;
    }

    /// <summary>Mass set directly keeps the shape's spread: the rotational inertia is scaled with it.</summary>
    internal void ApplyMass()
    {
        if (_body == null || _bodyType != RigidbodyType2D.Dynamic || _useAutoMass)
        {
            return;
        }
        float computed = _body.Mass;
        float inertia = _body.Inertia;
        _body.Mass = _mass;
        if (computed > 0f && inertia > 0f && !_body.FixedRotation)
        {
            _body.Inertia = inertia * _mass / computed;
        }
    }

    private void ApplyDetection()
    {
        if (_body == null)
        {
            return;
        }
        bool continuous = _collisionDetectionMode == CollisionDetectionMode2D.Continuous && _bodyType == RigidbodyType2D.Dynamic;
        _body.IsBullet = continuous;
        _body.IgnoreCCD = !continuous;
    }

    /// <summary>Called before a step: the transform moved by script moves the body.</summary>
    internal void SyncFromTransform()
    {
        if (_body == null)
        {
            return;
        }
        int version = Transform.Version;
        if (version == SyncedVersion)
        {
            return;
        }
        SyncedVersion = version;
        (Vector2 pos, float angle) = AetherConvert.ReadPose(Transform);
        var p = pos.ToA();
        _body.SetTransform(ref p, angle);
        if (_bodyType == RigidbodyType2D.Dynamic && _body.Enabled)
        {
            _body.Awake = true;
        }
    }

    /// <summary>Before a step: gravity scaling and script moves.</summary>
    internal void PreStep(float dt, Vector2 gravity)
    {
        Body b = _body!;
        if (_gravityScale != 1f && _bodyType == RigidbodyType2D.Dynamic && b.Awake && b.Enabled)
        {
            b.ApplyForce((gravity * (_gravityScale * b.Mass)).ToA());
        }
        if (_movePosition is { } target && dt > 0f)
        {
            b.LinearVelocity = ((target - b.Position.ToN()) / dt).ToA();
            b.Awake = true;
        }
        if (_moveRotation is { } angle && dt > 0f)
        {
            b.AngularVelocity = Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, angle * Mathf.Rad2Deg) * Mathf.Deg2Rad / dt;
            b.Awake = true;
        }
    }

    /// <summary>After a step: the transform follows the body; a script move ends at rest. True when it wrote the pose.</summary>
    internal bool PostStep()
    {
        Body b = _body!;
        if (_movePosition != null)
        {
            _movePosition = null;
            b.LinearVelocity = default;
        }
        if (_moveRotation != null)
        {
            _moveRotation = null;
            b.AngularVelocity = 0f;
        }
        if (_bodyType == RigidbodyType2D.Static || !b.Awake || !b.Enabled)
        {
            return false;
        }
        Vector2 pos = b.Position.ToN();
        if ((_constraints & RigidbodyConstraints2D.FreezePosition) != 0)
        {
            Vector3 was = Transform.Position;
            var v = b.LinearVelocity;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0)
            {
                pos.X = was.X;
                v.X = 0f;
            }
            if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0)
            {
                pos.Y = was.Y;
                v.Y = 0f;
            }
            b.LinearVelocity = v;
            var ap = pos.ToA();
            b.SetTransform(ref ap, b.Rotation);
        }
        AetherConvert.WritePose(Transform, pos, b.Rotation);
        SyncedVersion = Transform.Version;
        return true;
    }
}
