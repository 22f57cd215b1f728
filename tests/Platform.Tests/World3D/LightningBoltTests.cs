/*
 * Tests the shape and the life of a lightning bolt. One test triggers a strike between two fixed
 * points and measures its points at once, without a frame passing. The other ties the ends to
 * objects and steps time in 0.02 s frames through the flicker interval, the fade and the end of
 * the strike.
 */
using Platform.Rendering.World3D;

namespace Platform.Tests.World3D;

public class LightningBoltTests
{
    private static LightningBolt Bolt(Vector3 from, Vector3 to)
    {
        LightningBolt bolt = new GameObject("bolt").AddComponent<LightningBolt>();
        // A fixed seed, set before the strike is triggered, gives the same random shape on each
        // run.
        bolt.SetSeed(7);
        bolt.StartPosition = from;
        bolt.EndPosition = to;
        return bolt;
    }

    /// <summary>
    /// Each generation halves the segments, so the count is 2^generations + 1: 0 gives 2, 3 gives 9
    /// and 6 gives 65.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(3, 9)]
    [InlineData(6, 65)]
    public void AStrikeRunsJaggedFromEndToEndWithinItsChaos(int generations, int points)
    {
        using var host = new HeadlessHost();
        var from = new Vector3(-2, 1, 0);
        var to = new Vector3(6, 1, 0);
        LightningBolt bolt = Bolt(from, to);
        bolt.Generations = generations;
        bolt.ChaosFactor = 0.2f;
        bolt.Trigger();

        Assert.Equal(points, bolt.Points.Count);
        Assert.Equal(from, bolt.Points[0]);
        Assert.Equal(to, bolt.Points[^1]);
        // The bolt runs along X at Y = 1 and Z = 0, so this is the distance of a point from the
        // straight line.
        float maxOff = bolt.Points.Max(p => MathF.Sqrt((p.Y - 1f) * (p.Y - 1f) + p.Z * p.Z));
        // The limit grows with chaos and with the length of 8: 2.2 * 0.2 * 8 = 3.52 units.
        Assert.True(maxOff <= 2.2f * 0.2f * 8f, $"strays {maxOff}");
        // With no generations only the two exact ends exist, so there is nothing that could stray.
        if (generations > 0)
        {
            Assert.True(maxOff > 0.01f);
        }
    }

    [Fact]
    public void TheBoltFlickersToNewShapesFollowsItsEndsAndFadesOut()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        var start = new GameObject("start");
        var end = new GameObject("end");
        end.Transform.Position = new Vector3(4, 0, 0);
        LightningBolt bolt = Bolt(Vector3.Zero, Vector3.Zero);
        bolt.Duration = 0.3f;
        bolt.FlickerInterval = 0.1f;
        bolt.Trigger(start, end);
        // A copy is taken because the bolt's own points change in later frames.
        Vector3[] first = bolt.Points.ToArray();
        Assert.True(bolt.IsStriking);

        host.Step(2);
        // Two frames are 0.04 s, short of the 0.1 s flicker, so the shape must be unchanged.
        Assert.Equal(first, bolt.Points);
        end.Transform.Position = new Vector3(4, 2, 0);
        host.Step();
        // At 0.06 s no flicker is due yet, but the last point already follows the moved object.
        Assert.Equal(new Vector3(4, 2, 0), bolt.Points[^1]);
        host.Step(3);
        // Six frames make 0.12 s, past the first flicker. The ends are left out because they
        // follow the objects, not the random shape.
        Assert.NotEqual(first.Skip(1).Take(first.Length - 2), bolt.Points.Skip(1).Take(first.Length - 2));
        Assert.InRange(bolt.Intensity, 0.01f, 0.7f);

        host.Step(10);
        // Sixteen frames are 0.32 s, just past the duration of 0.3 s.
        Assert.False(bolt.IsStriking);
        Assert.Equal(0f, bolt.Intensity);

        // Set on a strike that is over and without another Trigger, so the bolt has to start again
        // by itself and still be on after 2 s.
        bolt.Continuous = true;
        host.Step(100);
        Assert.True(bolt.IsStriking);
    }
}
