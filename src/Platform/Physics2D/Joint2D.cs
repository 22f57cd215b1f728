using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using Platform.Scenes;
using Platform.Timing;

namespace Platform.Physics2D;

/// <summary>
/// Ties the body on this object to <see cref="ConnectedBody"/> (or to a fixed point of the world
/// when that is null). Settings take effect at the next physics step, so a joint can be added and
/// configured in the same handler. Destroying either body destroys the joint.
/// </summary>
public abstract class Joint2D : Component
{
    private bool _enabled = true;
    private Rigidbody2D? _connectedBody;
    private bool _enableCollision;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _autoConfigureConnectedAnchor;

    [NonCloned]
    private PhysicsWorld2D? _world;

    [NonCloned]
    private bool _active;

    [NonCloned]
    private bool _dirty = true;

    [NonCloned]
    private Joint? _joint;

    protected Joint2D(bool autoConfigureConnectedAnchor) => _autoConfigureConnectedAnchor = autoConfigureConnectedAnchor;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            MarkDirty();
        }
    }

    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set
        {
            _connectedBody = value;
            MarkDirty();
        }
    }

    /// <summary>Whether the two connected bodies still collide with each other.</summary>
    public bool EnableCollision
    {
        get => _enableCollision;
        set
        {
            _enableCollision = value;
            if (_joint != null)
            {
                _joint.CollideConnected = value;
            }
        }
    }

    /// <summary>The joint's point on this object, in its local units.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            _anchor = value;
            MarkDirty();
        }
    }

    /// <summary>The joint's point on the connected object (in its local units), or in the world without one.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set
        {
            _connectedAnchor = value;
            MarkDirty();
        }
    }

    /// <summary>When set, the connected anchor is placed where this object's anchor is when the joint is made.</summary>
    public bool AutoConfigureConnectedAnchor
    {
        get => _autoConfigureConnectedAnchor;
        set
        {
            _autoConfigureConnectedAnchor = value;
            MarkDirty();
        }
    }

    public Rigidbody2D? AttachedRigidbody => GetComponent<Rigidbody2D>();

    internal Joint? AetherJoint => _joint;

    protected void MarkDirty() => _dirty = true;

    protected internal override void OnAttached()
    {
        _world = Engine.Current.GetSystem<PhysicsWorld2D>();
        _world.AddJoint(this);
    }

    protected internal override void OnActiveChanged(bool activeAndEnabled)
    {
        _active = activeAndEnabled;
        _dirty = true;
        if (!activeAndEnabled)
        {
            DropJoint();
        }
    }

    protected internal override void OnDetached()
    {
        _active = false;
        DropJoint();
        _world?.RemoveJoint(this);
    }

    internal void DropJoint()
    {
        if (_joint != null && _joint.World != null)
        {
            _world!.World.Remove(_joint);
        }
        _joint = null;
    }

    /// <summary>Makes the Aether joint again after a change, once both bodies exist.</summary>
    internal void BuildIfNeeded()
    {
        if (IsDestroyPending)
        {
            // Destroyed in a contact handler: let go before the next step, not at the end of the frame.
            DropJoint();
            return;
        }
        if (_joint != null && _joint.World == null)
        {
            _joint = null;
            _dirty = true;
        }
        if (!_dirty)
        {
            return;
        }
        DropJoint();
        if (!_active || !_enabled || IsDestroyed || IsDestroyPending)
        {
            _dirty = false;
            return;
        }
        Rigidbody2D? own = AttachedRigidbody;
        if (own == null || !own.EnsureBody())
        {
            return;
        }
        Body other;
        Vector2 worldB;
        Vector2 worldA = WorldPoint(own, _anchor);
        if (_connectedBody != null)
        {
            if (_connectedBody.IsDestroyed || !_connectedBody.EnsureBody())
            {
                return;
            }
            other = _connectedBody.Body!;
            worldB = _autoConfigureConnectedAnchor ? worldA : WorldPoint(_connectedBody, _connectedAnchor);
            if (_autoConfigureConnectedAnchor)
            {
                _connectedAnchor = _connectedBody.GetPoint(worldA);
            }
        }
        else
        {
            other = _world!.Ground;
            worldB = _autoConfigureConnectedAnchor ? worldA : _connectedAnchor;
            if (_autoConfigureConnectedAnchor)
            {
                _connectedAnchor = worldA;
            }
        }
        _joint = Create(own.Body!, other, worldA, worldB);
        _joint.CollideConnected = _enableCollision;
        _joint.Tag = this;
        _world!.World.Add(_joint);
        own.WakeUp();
        _connectedBody?.WakeUp();
        _dirty = false;
    }

    private static Vector2 WorldPoint(Rigidbody2D rb, Vector2 local) => rb.GetRelativePoint(local);

    /// <summary>Makes the library's joint between two bodies at two world points.</summary>
    private protected abstract Joint Create(Body a, Body b, Vector2 worldA, Vector2 worldB);
}
