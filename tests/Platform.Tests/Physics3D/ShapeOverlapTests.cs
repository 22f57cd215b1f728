/*
 * Pins the collider overlap test down with distances just inside and just outside contact. A row
 * names two shapes, the second one's offset in x and z and its yaw; Make builds both colliders,
 * and the theory runs the test in both argument orders, so the answer may not depend on which
 * comes first.
 */
using Platform.Physics3D;

namespace Platform.Tests.Physics3D;

public class ShapeOverlapTests
{
    private static Collider Make(string kind, Vector3 at, float yaw)
    {
        var go = new GameObject(kind);
        go.Transform.Position = at;
        go.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        // Any kind other than "box" or "sphere" builds a capsule. Box and sphere keep their
        // default size, which the rows take as reaching 0.5 from the centre.
        return kind switch
        {
            "box" => go.AddComponent<BoxCollider>(),
            "sphere" => go.AddComponent<SphereCollider>(),
            // Lying along x: 3 long, 0.5 thick.
            _ => Capsule(go),
        };

        static Collider Capsule(GameObject go)
        {
            CapsuleCollider c = go.AddComponent<CapsuleCollider>();
            c.Direction = CapsuleDirection.X;
            c.Height = 3f;
            c.Radius = 0.25f;
            return c;
        }
    }

    /// <summary>
    /// At yaw 30 the box reaches 0.5 * (cos 30 + sin 30) = 0.683 along z; the capsule's radius of
    /// 0.25 makes that 0.933, so 0.74 touches and 1.1 does not.
    /// </summary>
    [Theory]
    [InlineData("box", "box", 0.99f, 0f, 0f, true)]
    [InlineData("box", "box", 1.01f, 0f, 0f, false)]
    // A box turned by 45 degrees reaches 0.707 along x: together 1.207.
    [InlineData("box", "box", 1.2f, 0f, 45f, true)]
    [InlineData("box", "box", 1.22f, 0f, 45f, false)]
    // The capsule runs from x -1.5 to 1.5; turned, the second one runs along z.
    [InlineData("capsule", "capsule", 1.74f, 0f, 90f, true)]
    [InlineData("capsule", "capsule", 1.76f, 0f, 90f, false)]
    [InlineData("capsule", "box", 1.99f, 0f, 0f, true)]
    [InlineData("capsule", "box", 2.01f, 0f, 0f, false)]
    [InlineData("capsule", "box", 0f, 0.74f, 30f, true)]
    [InlineData("capsule", "box", 0f, 1.1f, 30f, false)]
    [InlineData("capsule", "sphere", 1.99f, 0f, 0f, true)]
    [InlineData("capsule", "sphere", 2.01f, 0f, 0f, false)]
    public void ShapesTouchExactlyWhenTheirSurfacesMeet(string a, string b, float x, float z, float yawB, bool touching)
    {
        using var host = new HeadlessHost();
        Collider first = Make(a, Vector3.Zero, 0f);
        Collider second = Make(b, new Vector3(x, 0f, z), yawB);
        Assert.Equal(touching, ShapeOverlap.Test(first, second));
        Assert.Equal(touching, ShapeOverlap.Test(second, first));
    }
}
