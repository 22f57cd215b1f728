namespace Platform.Physics2D;

// Contact callbacks. A behaviour implements the ones it wants; the physics world calls them after
// each step, on the behaviours of the collider's object and of its body's object (when that is
// another object), on both sides of the contact. Disabled behaviours are called too, so a handler
// may switch its component on in response; behaviours of destroyed or inactive objects are not.

public interface ICollisionEnter2D
{
    void OnCollisionEnter2D(Collision2D collision);
}

public interface ICollisionStay2D
{
    void OnCollisionStay2D(Collision2D collision);
}

public interface ICollisionExit2D
{
    void OnCollisionExit2D(Collision2D collision);
}

public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

public interface ITriggerStay2D
{
    void OnTriggerStay2D(Collider2D other);
}

public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

public enum CollisionDetectionMode2D
{
    /// <summary>Bodies move by whole steps; a fast small body may pass through a thin one.</summary>
    Discrete,

    /// <summary>The body is swept between steps against everything, so it cannot tunnel.</summary>
    Continuous,
}

public enum ForceMode2D
{
    /// <summary>A force applied over the next physics step.</summary>
    Force,

    /// <summary>An instant change of momentum.</summary>
    Impulse,
}

public enum SimulationMode2D
{
    /// <summary>One physics step per fixed step of the frame.</summary>
    FixedUpdate,

    /// <summary>Nothing moves until a script calls <see cref="Physics2D.Simulate"/>.</summary>
    Script,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}
