namespace Game.Puzzle;

/// <summary>One impact-force number for a 2D contact.</summary>
public static class ContactExtensions
{
    /// <summary>The normal impulses of the contact's points together, divided by the fixed time step.</summary>
    public static float GetImpactForce(this Collision2D collision)
    {
        float sum = 0f;
        foreach (ContactPoint2D p in collision.Contacts)
        {
            sum += p.NormalImpulse;
        }
        return sum / Time.FixedDeltaTime;
    }
}

/// <summary>A radial push with linear fall-off.</summary>
public static class PhysicsBodyExtension
{
    public static void AddExplosionForce(this Rigidbody2D body, float explosionForce, Vector3 explosionPosition, float explosionRadius)
    {
        Vector3 d = body.Transform.Position - explosionPosition;
        float len = d.Length();
        if (len == 0f)
        {
            return;
        }
        float wearoff = 1f - len / explosionRadius;
        Vector3 u = d / len;
        body.AddForce(new Vector2(u.X, u.Y) * explosionForce * wearoff);
    }
}
