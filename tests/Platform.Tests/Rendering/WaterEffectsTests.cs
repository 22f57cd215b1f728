/*
 * Checks the formulas behind the underwater look by calling them directly, without a host or
 * device. Displace is sampled over time for sway and for drift, and ExtraLight is sampled over
 * normals and positions for the rim and the caustics. Upper bounds are paired with a largest value
 * seen, so a formula that returned nothing would fail too.
 */
using Platform.Rendering.World3D;

namespace Platform.Tests.Rendering;

public class WaterEffectsTests
{
    [Fact]
    public void TheSwellLeansAStandByItsHeightAboveItsFootAndLeavesTheFootAndStillThingsWhereTheyAre()
    {
        var foot = new Vector3(10f, 2f, 5f);
        float[] times = { 0f, 0.7f, 1.9f, 3.3f, 6.1f };
        float widest = 0f;
        foreach (float t in times)
        {
            // At the foot the height is zero, so the swell has nothing to scale and the point must
            // come back exactly.
            Assert.Equal(foot, WaterEffects.Displace(foot, foot, 0.06f, 0f, t));
            Vector3 tip = foot + new Vector3(0f, 8f, 0f);
            Vector3 moved = WaterEffects.Displace(tip, foot, 0.06f, 0f, t);
            Vector3 half = WaterEffects.Displace(foot + new Vector3(0f, 4f, 0f), foot, 0.06f, 0f, t);
            Assert.Equal(tip.Y, moved.Y);
            // at most the sway's lean per unit of height (times its largest reach), and linear in the height
            float lean = new Vector2(moved.X - tip.X, moved.Z - tip.Z).Length();
            // The bound is 0.06 * 1.2 * 8 = 0.576 units for a tip 8 above the foot.
            Assert.True(lean <= 0.06f * 1.2f * 8f + 1e-4f, $"leans {lean} at {t}");
            // Half the height must give half the lean, which keeps a tall stand straight as it
            // sways.
            Assert.Equal((moved.X - tip.X) / 2f, half.X - foot.X, 4);
            widest = MathF.Max(widest, lean);
            Assert.Equal(tip, WaterEffects.Displace(tip, foot, 0f, 0f, t));
        }
        // Without this, a swell that never moved anything would pass every check in the loop.
        Assert.True(widest > 0.05f, "the swell moves the tip");
    }

    [Fact]
    public void DriftingMotesWanderWithinTheirReachAndKeepTheirShape()
    {
        var at = new Vector3(-40f, 6f, 12f);
        var corner = at + new Vector3(0.1f, 0f, 0f);
        for (float t = 0f; t < 60f; t += 1.3f)
        {
            // Sway is zero here, so the drift of 1.4 is the only cause of movement. Its vertical
            // reach is smaller: 0.6 * 1.4 = 0.84.
            Vector3 p = WaterEffects.Displace(at, Vector3.Zero, 0f, 1.4f, t);
            Vector3 q = WaterEffects.Displace(corner, Vector3.Zero, 0f, 1.4f, t);
            Assert.True(MathF.Abs(p.X - at.X) <= 1.4f + 1e-4f && MathF.Abs(p.Y - at.Y) <= 0.84f + 1e-4f && MathF.Abs(p.Z - at.Z) <= 1.4f + 1e-4f);
            // the two corners of one mote stay about as far apart as they were
            Assert.InRange(Vector3.Distance(p, q), 0.05f, 0.15f);
        }
    }

    [Fact]
    public void TheRimLightsEdgesSeenFromTheSideAndTheCausticsOnlyFacesTurnedUp()
    {
        var eye = new Vector3(0f, 0f, -10f);
        var rim = new Color(0.5f, 0.8f, 1f, 0.5f);
        // The normal points straight at the eye, so the rim adds nothing.
        Vector3 facing = WaterEffects.ExtraLight(Vector3.Zero, new Vector3(0f, 0f, -1f), eye, rim, 0f, 0.3f, 0f);
        // This normal is at a right angle to the view, which gives the full rim: the colour times
        // its alpha, such as 0.8 * 0.5 = 0.4 for green.
        Vector3 edge = WaterEffects.ExtraLight(Vector3.Zero, new Vector3(1f, 0f, 0f), eye, rim, 0f, 0.3f, 0f);
        Assert.Equal(Vector3.Zero, facing);
        Assert.Equal(new Vector3(0.25f, 0.4f, 0.5f), edge);

        var down = new Vector3(0f, -1f, 0f);
        var up = new Vector3(0f, 1f, 0f);
        float brightest = 0f;
        for (float x = 0f; x < 20f; x += 0.5f)
        {
            for (float z = 0f; z < 20f; z += 0.5f)
            {
                var p = new Vector3(x, 0f, z);
                // A clear rim colour adds no light, so whatever is left comes from the caustics,
                // and a face turned down must get none.
                Assert.Equal(Vector3.Zero, WaterEffects.ExtraLight(p, down, eye, Color.Clear, 0.4f, 0.3f, 1f));
                Vector3 lit = WaterEffects.ExtraLight(p, up, eye, Color.Clear, 0.4f, 0.3f, 1f);
                Assert.True(lit.Y <= 0.4f * 0.8f + 1e-5f);
                brightest = MathF.Max(brightest, lit.Y);
            }
        }
        Assert.True(brightest > 0.05f, "somewhere the net of light falls");
    }
}
