/*
 * Checks ray, overlap and closest-point queries of the 3D physics against distances worked out by
 * hand. `Shape` places a collider of default size, and many expected numbers rest on those sizes:
 * a box 1 wide, a sphere of radius 0.5, a capsule of radius 0.5 and height 2. No test steps the
 * host, so a moved, turned, resized or disabled collider must count in the very next query.
 */
using Platform.Physics3D;
using Platform.Rendering;

namespace Platform.Tests.Physics3D;

public class PhysicsQueryTests
{
    private static T Shape<T>(string name, Vector3 position, int layer = 0) where T : Collider, new()
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<T>();
    }

    private static Camera PerspectiveCamera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("camera");
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        Camera cam = go.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 50f;
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, -10f)]
    [InlineData(12f, 4f, 20f)]
    [InlineData(-3f, -8f, 0f)]
    public void ARayThroughTheScreenCentreHitsTheBoxInFrontAndAMaskSkipsIt(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var camPos = new Vector3(x, y, z);
        var target = new Vector3(1f, 2f, 3f);
        Vector3 dir = Vector3.Normalize(target - camPos);
        BoxCollider front = Shape<BoxCollider>("front", target, layer: 8);
        BoxCollider back = Shape<BoxCollider>("back", target + dir * 4f, layer: 9);
        // Turning the box makes the ray meet it at a slant. The surface of a unit cube lies
        // between 0.5 and 0.87 from its centre in any direction, hence the range of 0.5 to 0.9
        // below.
        front.Transform.Rotation = Quat.Euler(20f, 35f, 10f);
        // Three units to the side of the ray, so it must not turn up in any result.
        Shape<BoxCollider>("aside", target + Vector3.Cross(dir, Vector3.UnitY).Normalized() * 3f);
        Camera cam = PerspectiveCamera(camPos, target);

        // The camera looks at the target, so the ray through the middle of the screen runs along
        // `dir` and through both boxes.
        Ray ray = cam.ScreenPointToRay(new Vector3(Screen.Width / 2f, Screen.Height / 2f, 0f));

        Assert.True(Physics.Raycast(ray, out RaycastHit hit));
        Assert.Same(front, hit.Collider);
        Assert.InRange(hit.Distance, Vector3.Distance(camPos, target) - 0.9f, Vector3.Distance(camPos, target) - 0.5f);
        Assert.Equal(1f, hit.Normal.Length(), 3);
        Assert.True(Vector3.Dot(hit.Normal, dir) < 0f);
        // The names are compared in order, nearest first.
        Assert.Equal(new[] { "front", "back" }, Physics.RaycastAll(ray).Select(h => h.GameObject.Name));

        // The mask takes in all layers but 8, so the ray passes through the front box to the one
        // behind.
        Assert.True(Physics.Raycast(ray, out hit, float.PositiveInfinity, ~(1 << 8)));
        Assert.Same(back, hit.Collider);
        Assert.False(Physics.Raycast(ray, out _, float.PositiveInfinity, 1 << 3));
        // The ray ends 1 short of the box's centre, while the surface is at most 0.87 from it.
        Assert.False(Physics.Raycast(ray, Vector3.Distance(camPos, target) - 1f));

        front.GameObject.SetActive(false);
        Assert.True(Physics.Raycast(ray, out hit));
        Assert.Same(back, hit.Collider);
    }

    [Fact]
    public void RaysMeetSpheresAndCapsulesOnTheirSurfaceAndTriggersCanBeLeftOut()
    {
        using var host = new HeadlessHost();
        SphereCollider ball = Shape<SphereCollider>("ball", new Vector3(0, 0, 10));
        ball.Radius = 1f;
        // The largest scale sets a sphere's radius: 1 x 2 = 2, so the ray along Z meets it at 10 -
        // 2 = 8.
        ball.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        CapsuleCollider pill = Shape<CapsuleCollider>("pill", new Vector3(5, 0, 0));
        pill.Direction = CapsuleDirection.X;
        // Height includes the round ends: lying along X around 5, the pill reaches from 3 to 7.
        pill.Height = 4f;
        pill.Radius = 0.5f;
        pill.IsTrigger = true;

        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out RaycastHit h));
        Assert.Equal(8f, h.Distance, 3);
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out h));
        Assert.Equal(3f, h.Distance, 3);
        Assert.Equal(-Vector3.UnitX, h.Normal);
        // Comes down on the straight part, whose top is at 0.5, so 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(new Ray(new Vector3(5.5f, 5f, 0f), -Vector3.UnitY), out h));
        Assert.Equal(4.5f, h.Distance, 3);
        // The same ray hit the pill above; only the trigger setting differs.
        Assert.False(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out _, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // A ray that starts inside a shape does not report it.
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 10), Vector3.UnitZ), out _));
    }

    [Fact]
    public void OverlapSphereFindsOnlyTheCollidersOnItsLayer()
    {
        using var host = new HeadlessHost();
        // The near face is at 1.4 - 0.5 = 0.9, inside the sphere of radius 1. The post comes
        // equally close, and "far" only to 2.5.
        BoxCollider wall = Shape<BoxCollider>("wall", new Vector3(1.4f, 0, 0), layer: 15);
        Shape<BoxCollider>("decor", new Vector3(-1.4f, 0, 0), layer: 0);
        CapsuleCollider post = Shape<CapsuleCollider>("post", new Vector3(0, 0, 1.4f), layer: 15);
        Shape<SphereCollider>("far", new Vector3(0, 0, -3f), layer: 15);
        BoxCollider turned = Shape<BoxCollider>("turned", new Vector3(0, 0, -1.75f), layer: 15);
        turned.Transform.Rotation = Quat.Euler(0f, 45f, 0f);

        // Sorted by name, so the test does not depend on the order of the results.
        string[] found = Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 15).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "post", "wall" }, found);
        Assert.Contains("decor", Physics.OverlapSphere(Vector3.Zero, 1f).Select(c => c.GameObject.Name));
        // The turned box's corner comes within 1.75 - 0.707 of the centre.
        Assert.Contains(turned, Physics.OverlapSphere(Vector3.Zero, 1.06f, 1 << 15));
        Assert.DoesNotContain(turned, Physics.OverlapSphere(Vector3.Zero, 1.02f, 1 << 15));
        Assert.False(Physics.CheckSphere(new Vector3(0, 10, 0), 1f));
        wall.Enabled = false;
        Assert.DoesNotContain(wall, Physics.OverlapSphere(Vector3.Zero, 1f, 1 << 15));
    }

    [Fact]
    public void ClosestPointsLieOnTheShapesAndAPointInsideIsItsOwn()
    {
        using var host = new HeadlessHost();
        BoxCollider box = Shape<BoxCollider>("box", new Vector3(0, 0, 0));
        box.Size = new Vector3(2, 2, 2);
        box.Transform.Rotation = Quat.Euler(0, 45, 0);
        SphereCollider ball = Shape<SphereCollider>("ball", new Vector3(10, 0, 0));
        CapsuleCollider pill = Shape<CapsuleCollider>("pill", new Vector3(0, 0, 10));

        Vector3 q = box.ClosestPoint(new Vector3(5, 0, 0));
        // Turned by 45 degrees, the box of side 2 points an edge along X, half a diagonal from the
        // centre.
        Assert.Equal(MathF.Sqrt(2f), q.X, 3);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.3f, 0.1f), box.ClosestPoint(new Vector3(0.2f, 0.3f, 0.1f))) < 1e-5f);
        Assert.Equal(new Vector3(10, 0.5f, 0), ball.ClosestPoint(new Vector3(10, 7, 0)));
        // The point is level with the end of the pill's straight part, so the nearest point is
        // straight across, one radius from the axis.
        Assert.Equal(new Vector3(0.5f, 0.5f, 10), Physics.ClosestPoint(new Vector3(3, 0.5f, 10), pill));
        Assert.Equal(new Vector3(0, 1f, 10), pill.ClosestPoint(new Vector3(0, 9, 10)));
    }
}
