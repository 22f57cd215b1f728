/*
 * Launches Jellyfish projectiles from three flight templates at a glimmet on a FixtureBoard and
 * steps the host until they arrive or give up. The destroy flag marks arrival, while IsDestroyed
 * turns true only when the object itself goes, so the tests treat them as two separate moments.
 * Most effects are read from the target: its lock count for the colour-lock projectile, its remove
 * flag for the rocket.
 */
using Game.Puzzle;
using Game.Scenes.Puzzle.Trench;
using Platform.Audio;

namespace Game.Tests.Puzzle.Specials;

/// <summary>Projectiles accelerate toward their glimmet, act on it within 0.4 units, and give up when it has gone.</summary>
public class HomingProjectileTests
{
    /// <summary>
    /// The glimmet at x 0 carries a lock with count 3, which one arrival brings to 2 and a failed
    /// flight leaves at 3. The plain red one at x 4 is the rocket's target.
    /// </summary>
    private const string LockOnFloor = "glimmets_left 5\nframe\nline 0 -5.72 g!3b\nline 4 -5.72 r\n";

    /// <summary>
    /// Builds a projectile without the board's own spawn methods, so the board's flight list knows
    /// nothing of it. The fields are set before the next step, so the first update already sees
    /// them. With specDefaults the flight numbers are fixed here and the expected times can be
    /// worked out; without it the template's own values stay.
    /// </summary>
    private static Jellyfish Launch(FixtureBoard b, string templatePath, Vector3 from, glimmet_script target, bool specDefaults)
    {
        GameObject go = EngineObject.Instantiate(Resources.Load<Template>(templatePath)!, from, Quaternion.Identity);
        Jellyfish j = go.GetComponent<Jellyfish>()!;
        if (specDefaults)
        {
            j.startSpeed = 1f;
            j.acceleration = 1f;
            j.rotationStartSpeed = 2f;
            j.rotationAcceleration = 5f;
            j.maxSpeed = 10f;
        }
        j.targetGlimmet = target.GameObject;
        j.colorID = 0;
        return j;
    }

    [Fact]
    public void ProjectileHeadingStraightAtATargetTenUnitsAwayArrivesAfterAboutThreeAndAHalfSeconds()
    {
        using var b = new FixtureBoard(LockOnFloor);
        glimmet_script target = b.At(0f);
        Vector3 t = target.Transform.Position;
        Jellyfish shot = Launch(b, FlightTemplates.ColorLockProjectilePath, t - new Vector3(0f, 10f, 0f), target, specDefaults: true);

        int frames = 0;
        // The frame limit ends the loop after 10 s if the projectile never arrives, and the range
        // check below then fails.
        while (!shot.destroy && frames < 600)
        {
            b.Host.Step();
            frames++;
        }
        // Speed 1 + t covers 9.6 units (the arrival radius is 0.4) at t = 3.49 s.
        Assert.InRange(frames / 60f, 3.42f, 3.56f);
        Assert.Equal(2, target.colorLockCount);
        // Speed starts at 1 and grows by 1 a second, so after 3.49 s it is about 4.49.
        Assert.InRange(shot.currentSpeed, 4.4f, 4.6f);

        // Arrived darts linger invisibly for a second, then go.
        Assert.False(shot.rocket!.Enabled);
        // The two waits straddle the one-second linger: still there at 0.9 s, gone at 1.1 s.
        b.Host.StepSeconds(0.9f);
        Assert.False(shot.IsDestroyed);
        b.Host.StepSeconds(0.2f);
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void SpeedGrowsByOnePerSecondUpToItsCap()
    {
        using var b = new FixtureBoard(LockOnFloor);
        glimmet_script target = b.At(0f);
        // 200 units keep the target out of reach for the whole test: the cap of 10 is met after 9
        // s and 49.5 units, and 6 s more at 10 make about 110.
        Jellyfish shot = Launch(b, FlightTemplates.ColorLockProjectilePath, target.Transform.Position - new Vector3(0f, 200f, 0f), target, specDefaults: true);
        b.Host.StepSeconds(5f);
        Assert.InRange(shot.currentSpeed, 5.9f, 6.1f);
        b.Host.StepSeconds(10f);
        Assert.Equal(10f, shot.currentSpeed);
    }

    [Fact]
    public void RocketTakesItsTargetsColourAndDissolvesItOnArrival()
    {
        using var b = new FixtureBoard(LockOnFloor);
        glimmet_script red = b.At(4f);
        Jellyfish rocket = Launch(b, FlightTemplates.RocketPath, new Vector3(0f, 3f, 0f), red, specDefaults: false);
        b.Host.Step();
        // Index 3 is the id of red, and the projectile shows that colour at double strength.
        Color expected = b.Board.glimmet_colors[3] * 2f;
        Assert.Equal(expected, rocket.rocket!.Color);
        Assert.Equal(expected, rocket.trail!.StartColor);

        b.Host.StepUntil(() => rocket.destroy, 600);
        Assert.True(red.remove && red.no_match_sfx);
        Assert.False(b.At(0f).remove);
    }

    [Fact]
    public void RocketsArrivingTogetherPlayOneImpactSound()
    {
        using var b = new FixtureBoard(LockOnFloor);
        glimmet_script red = b.At(4f);
        var impacts = new List<AudioClip>();
        AudioClip?[] clips = Launch(b, FlightTemplates.RocketPath, new Vector3(0f, 3f, 0f), red, specDefaults: false).rocketImpactSounds;
        // Same start, same target and same frame as the first rocket, so both arrive together.
        Launch(b, FlightTemplates.RocketPath, new Vector3(0f, 3f, 0f), red, specDefaults: false);
        // Other board sounds raise this event too, so only clips from the rocket's own impact list
        // are counted.
        b.Board.SoundStarted += (clip, _) =>
        {
            if (clips.Contains(clip))
            {
                impacts.Add(clip);
            }
        };

        b.Host.StepUntil(() => EngineObject.FindObjectsOfType<Jellyfish>().All(j => j.destroy), 600);
        Assert.Single(impacts);
    }

    [Theory]
    [InlineData(FlightTemplates.RocketPath)]
    [InlineData(FlightTemplates.JellyfishPath)]
    [InlineData(FlightTemplates.ColorLockProjectilePath)]
    public void ProjectileWhoseTargetIsGoneRemovesItselfWithoutEffect(string template)
    {
        using var b = new FixtureBoard(LockOnFloor);
        glimmet_script target = b.At(4f), other = b.At(0f);
        Jellyfish j = Launch(b, template, new Vector3(0f, 3f, 0f), target, specDefaults: false);
        if (j.isColorClear)
        {
            // Launch bypasses the board, so the projectile is entered in the flight list by hand;
            // otherwise the check that it leaves the list would prove nothing.
            b.Board.flyingColorLockProjectiles = new List<GameObject> { j.GameObject };
        }
        EngineObject.Destroy(target.GameObject);
        b.Host.Step(2);

        Assert.True(j.IsDestroyed);
        Assert.False(other.remove);
        Assert.Equal(3, other.colorLockCount);
        Assert.Empty(b.Board.flyingColorLockProjectiles ?? new List<GameObject>());
    }
}
