/*
 * Checks geometry and motion helpers by their numbers, without a host or frames: the basic shapes,
 * normals computed from winding, smooth damping, Bezier curves and turning a vector. The expected
 * values follow from the inputs, so they can be worked out by hand when a helper changes.
 */
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

public class ShapesAndMotionTests
{
    /// <summary>
    /// The three numbers are the expected sizes along X, Y and Z; a flat shape has 0 on the axis it
    /// faces along.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Sphere, 1f, 1f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Capsule, 1f, 2f, 1f)]
    [InlineData(PrimitiveType.Plane, 10f, 0f, 10f)]
    [InlineData(PrimitiveType.Quad, 1f, 1f, 0f)]
    public void BasicShapesHaveTheirSizeAndFacesThatPointOutwards(PrimitiveType type, float x, float y, float z)
    {
        Mesh mesh = PrimitiveMeshes.For(type);
        // Checked first, because the loop below uses the triangle indices directly on the vertex
        // and normal arrays.
        Assert.True(mesh.IsValid(out string problem), problem);
        Vector3 size = mesh.Bounds.Size;
        Assert.Equal(x, size.X, 3);
        Assert.Equal(y, size.Y, 3);
        Assert.Equal(z, size.Z, 3);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        int[] t = mesh.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]];
            // The cross product of two edges points to the side given by the order of the corners,
            // so it shows which way the triangle faces.
            Vector3 face = Vector3.Cross(mesh.Vertices[t[i + 1]] - a, mesh.Vertices[t[i + 2]] - a);
            // A triangle with almost no area has no usable direction and is left out. The limit is
            // on the squared length.
            if (face.LengthSquared() < 1e-12f)
            {
                continue;
            }
            // The sum is not normalised, since only the sign of the dot product matters.
            Vector3 n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{type} triangle {i / 3} faces inwards");
        }
    }

    [Fact]
    public void NormalsRecalculatedFromAMeshBuiltByCodeFollowItsWinding()
    {
        var b = new PrimitiveMeshes.Builder();
        // The normals go in as zero, so the one checked below can only come from
        // RecalculateNormals.
        b.Add(new Vector3(0, 0, 0), Vector3.Zero, Vector2.Zero);
        b.Add(new Vector3(0, 1, 0), Vector3.Zero, Vector2.UnitY);
        b.Add(new Vector3(1, 0, 0), Vector3.Zero, Vector2.UnitX);
        b.Tri(0, 1, 2);
        Mesh m = b.Build("tri");
        m.RecalculateNormals();
        // The edges are (0, 1, 0) and (1, 0, 0), in that order, and their cross product is (0, 0,
        // -1).
        Assert.Equal(-Vector3.UnitZ, m.Normals[0]);
        // Only vertices 0 to 2 exist, so index 5 must make the mesh invalid.
        m.Triangles = new[] { 0, 1, 5 };
        Assert.False(m.IsValid(out _));
    }

    [Theory]
    [InlineData(0.5f, float.PositiveInfinity)]
    [InlineData(0.1f, float.PositiveInfinity)]
    [InlineData(0.5f, 2f)]
    public void SmoothDampArrivesWithoutOvershootAndKeepsToItsSpeed(float smoothTime, float maxSpeed)
    {
        var target = new Vector3(10f, -4f, 3f);
        Vector3 p = Vector3.Zero;
        Vector3 velocity = Vector3.Zero;
        float dt = 1f / 60f;
        float lastDistance = float.MaxValue;
        // Twenty seconds at 60 frames. The target is about 11.2 units away, so the case limited to
        // 2 units a second needs at least 5.6 of them.
        for (int i = 0; i < 60 * 20; i++)
        {
            Vector3 before = p;
            p = Vector3Math.SmoothDamp(p, target, ref velocity, smoothTime, maxSpeed, dt);
            float d = Vector3.Distance(p, target);
            // Overshooting would show up as the distance growing again.
            Assert.True(d <= lastDistance + 1e-4f);
            // At a speed limit of 2 a step may cover about 0.033 units. With no limit the right
            // side is infinite and the check passes by itself.
            Assert.True(Vector3.Distance(before, p) <= maxSpeed * dt * 1.01f + 1e-5f);
            lastDistance = d;
        }
        Assert.True(lastDistance < 0.01f, $"still {lastDistance} away");
    }

    [Fact]
    public void BezierCurvesRunFromStartToEndThroughTheirHandles()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(1, 2, 0);
        var c = new Vector3(2, 0, 0);
        // Values outside 0 to 1 are held at the ends of the curve: -1 gives the start and 2 the
        // end.
        Assert.Equal(a, Vector3Math.QuadraticBezier(a, b, c, -1f));
        Assert.Equal(c, Vector3Math.QuadraticBezier(a, b, c, 2f));
        // Halfway the weights are 1/4, 1/2 and 1/4, so X is 0.5 + 0.5 and Y is 0.5 * 2.
        Assert.Equal(new Vector3(1, 1, 0), Vector3Math.QuadraticBezier(a, b, c, 0.5f));
        // Halfway the weights are 1/8, 3/8, 3/8 and 1/8, which gives X = 0.75 + 0.25 = 1 and Y =
        // 0.375 + 0.375 = 0.75.
        Vector3 mid = Vector3Math.CubicBezier(a, new Vector3(0, 1, 0), new Vector3(2, 1, 0), c, 0.5f);
        Assert.Equal(1f, mid.X, 5);
        Assert.Equal(0.75f, mid.Y, 5);

        // Direction and length are limited separately: of the 90 degrees to the target 45 are
        // turned, and the length goes from 2 towards 1 by at most 0.5, to 1.5.
        Vector3 turned = Vector3Math.RotateTowards(Vector3.UnitX * 2f, Vector3.UnitZ, MathF.PI / 4f, 0.5f);
        Assert.Equal(1.5f, turned.Length(), 4);
        Assert.Equal(45f, MathF.Acos(Vector3.Dot(Vector3.Normalize(turned), Vector3.UnitX)) * Mathf.Rad2Deg, 2);
        // The angle from Acos has no sign, so this makes sure the turn went towards Z and not away
        // from it.
        Assert.True(turned.Z > 0f);
    }
}
