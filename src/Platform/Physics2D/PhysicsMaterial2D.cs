namespace Platform.Physics2D;

/// <summary>
/// Friction and bounciness of a surface. Put on a collider, or on a body as the fallback for its
/// colliders that have none. Two touching surfaces combine as the square root of the product of
/// their frictions and the larger of their bouncinesses. Assign the material again after changing
/// its numbers so the colliders pick them up.
/// </summary>
public sealed class PhysicsMaterial2D
{
    public PhysicsMaterial2D()
    {
    }

    public PhysicsMaterial2D(string name, float friction = 0.4f, float bounciness = 0f)
    {
        Name = name;
        Friction = friction;
        Bounciness = bounciness;
    }

    public string Name { get; set; } = "";

    public float Friction { get; set; } = 0.4f;

    public float Bounciness { get; set; }

    /// <summary>What a collider uses when neither it nor its body has a material.</summary>
    public static PhysicsMaterial2D Default { get; } = new("Default", 0.4f, 0f);
}
