/*
 * Plays a real board with a bumper at (-3, -2), stepping it frame by frame through the headless
 * host. One test calls HitBumper itself and checks the numbers of the hit; the others throw
 * glimmets, or drop a crate, and let the physics make the contact. Sounds are watched through the
 * board's SoundStarted event, so a handler must be attached before the steps that may set the
 * bumper off.
 */
using Game.Puzzle;
using Platform.Physics2D;

namespace Game.Tests.Puzzle.Tiles;

public class BumperTests
{
    private static TileBoard Board() => TileBoard.Load("""
        glimmets_left 10
        style TRICKS
        frame
        tile bumper -3 -2
        """);

    [Fact]
    public void AHitStopsTheGlimmetDeadDropsItsExtraWeightAndPullsItAtTheCentreWithTheBumpersPower()
    {
        using TileBoard b = Board();
        bumper_circular bumper = b.Tile<bumper_circular>();
        glimmet_script g = b.Throw(1, new Vector2(-1f, -2f), new Vector2(3f, 4f));
        b.Host.Step();
        // Gives the hit something to undo: without extra weight, the mass of 1 asserted below
        // would prove nothing.
        g.ExtraWeight(2.5f, 2f);
        Rigidbody2D body = g.Body!;

        bumper.HitBumper(g.GameObject);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(1f, body.Mass);
        // This vector points from the bumper to the glimmet, about (2, 0), while the force runs
        // against it, hence the negative X velocity below.
        Assert.Equal(g.Transform.Position - bumper.Transform.Position, bumper.moveDirection, new Vector3Comparer(1e-4f));

        // The force acts for one physics step: 800 for 0.02 s on a mass of 1, toward the bumper;
        // the rest is gravity.
        b.Host.FrameTime = Time.FixedDeltaTime;
        // The usual frame of 1/60 s is shorter than a physics step, so frame time is matched
        // first. 800 × 0.02 / 1 gives 16 units per second to the left.
        b.Host.Step();
        Assert.InRange(body.Velocity.X, -16.5f, -15f);
        Assert.InRange(body.Velocity.Y, -1f, 0f);
    }

    [Fact]
    public void AGlimmetTouchingItSetsItOffWithItsSoundAndBurstAndSpringsBackFast()
    {
        using TileBoard b = Board();
        bumper_circular bumper = b.Tile<bumper_circular>();
        var sounds = new List<string>();
        b.Board.SoundStarted += (clip, _) => sounds.Add(clip.Name);
        glimmet_script g = b.Throw(2, new Vector2(-3f, 0f), new Vector2(0f, -2f));

        // The peak upward speed is kept because gravity slows the glimmet again within these 30
        // frames.
        float fastest = 0f;
        for (int i = 0; i < 30; i++)
        {
            b.Host.Step();
            fastest = MathF.Max(fastest, g.Body!.Velocity.Y);
        }

        Assert.Equal(g.GameObject, bumper.hitGlimmet);
        Assert.Contains("bumper", sounds);
        Assert.True(bumper.BFX!.IsPlaying || bumper.BFX.ParticleCount > 0);
        // A plain landing from there would come back at about 2 units per second.
        Assert.True(fastest > 6f, "sprang off at " + fastest);
    }

    [Fact]
    public void EveryNewTouchIsAHitSoAGlimmetFallingBackAfterItsBounceSetsItOffAgain()
    {
        using TileBoard b = Board();
        var hits = new List<float>();
        b.Board.SoundStarted += (clip, _) =>
        {
            if (clip.Name == "bumper")
            {
                hits.Add(Time.TimeSinceStart);
            }
        };
        glimmet_script g = b.Throw(2, new Vector2(-3f, 0f), new Vector2(0f, -2f));
        var touching = new List<bool>();
        Collider2D bumper = b.Tile<bumper_circular>().GetComponent<Collider2D>()!;
        // Contact is sampled once after each frame for 4 seconds, long enough for at least two
        // bounces.
        for (int i = 0; i < 240; i++)
        {
            b.Host.Step();
            touching.Add(g.GetComponent<CircleCollider2D>()!.IsTouching(bumper));
        }

        // each hit is a touch that began after the glimmet had come clear of the bumper
        int touches = touching.Where((t, i) => t && (i == 0 || !touching[i - 1])).Count();
        Assert.True(hits.Count >= 2, $"{hits.Count} hits");
        Assert.Equal(touches, hits.Count);
    }

    [Fact]
    public void ObjectsOtherThanGlimmetsSetNothingOff()
    {
        using TileBoard b = Board();
        bumper_circular bumper = b.Tile<bumper_circular>();
        var box = new GameObject("crate");
        box.Transform.Position = new Vector3(-3f, 0f, 0f);
        box.AddComponent<Rigidbody2D>();
        box.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.6f);

        b.Seconds(0.6f);
        Assert.Null(bumper.hitGlimmet);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 c) => Vector3.Distance(a, c) <= tolerance;

        /// <summary>
        /// Equality within a tolerance is not transitive, so a hash of the coordinates could differ
        /// for vectors that count as equal; a constant cannot.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
