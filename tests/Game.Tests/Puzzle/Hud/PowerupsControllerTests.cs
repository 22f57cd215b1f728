/*
 * Checks how the hammer charges from matches and how the five timed powerups recharge, equip,
 * cancel and save. Each test starts from a HudFixture, usually through Charged, and waits in
 * StartPlaying until the board accepts input. Equipping is read from the board's queue: next_id
 * takes the powerup's own id and the waiting pieces move back one place. Time passes for
 * recharging only when a test moves the manual clock, while animations and flights need host
 * steps.
 */
using Game.Core;
using Game.Puzzle;
using Platform.Animation;

namespace Game.Tests.Puzzle.Hud;

public class PowerupsControllerTests
{
    /// <summary>
    /// The log line written with each save; the tests count it to see how often progress was
    /// stored.
    /// </summary>
    private const string Saving = "Saving meta progress.";

    /// <summary>
    /// The hammer is absent because it charges from matched groups and not from a clock.
    /// </summary>
    private static readonly string[] Ids = { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" };

    /// <summary>A player past the hammer tutorial who owns the five timed powerups, all charged.</summary>
    private static HudFixture Charged(TimeSpan? localOffset = null, Action<SaveSystem.ProgressData>? more = null)
        => new(p =>
        {
            p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
            p.powerupSaves = Ids.Select(id => new SaveSystem.PowerupSave { id = id, rechargeTime = 3600, state = PowerupSpot.PowerupState.ACTIVE }).ToList();
            // Runs after the defaults, so a test can replace the state of single records.
            more?.Invoke(p);
        }, localOffset: localOffset);

    /// <summary>
    /// Waits for pieces in stock, a lock below zero and enabled controls, and fails the test if
    /// that takes more than 600 steps.
    /// </summary>
    private static void StartPlaying(HudFixture f) => Assert.True(f.Host.StepUntil(() => f.Board.glimmets_left > 0 && f.Board.glimmet_lock < 0f && !f.Board.bControlsDisabled, 600));

    /// <summary>
    /// The animator sits on the button, which is the parent of its fill mask.
    /// </summary>
    private static Animator ButtonAnimator(GameObject? mask) => mask!.Transform.Parent!.GameObject.GetComponent<Animator>()!;

    private static void DropAt(HudFixture f, float worldX)
    {
        f.DropAt(worldX);
        // Returns once the board has taken up the drop request, so callers see the state after the
        // drop.
        Assert.True(f.Host.StepUntil(() => !f.Board.request_glimmet_drop, 300));
    }

    /// <summary>
    /// Groups of 3, 4 and 5 give 35, 50 and 100, and 7 also gives 100, while 2 and 8 give nothing.
    /// The fill trigger is still set whenever the hammer is short of full.
    /// </summary>
    [Theory]
    [InlineData(2, 0f, true)]
    [InlineData(3, 35f, true)]
    [InlineData(4, 50f, true)]
    [InlineData(5, 100f, false)]
    [InlineData(7, 100f, false)]
    [InlineData(8, 0f, true)]
    public void AWholeGroupShrinkingChargesTheHammerByItsSize(int size, float charge, bool fillTrigger)
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        f.Board.hammer_powerup = 0f;
        f.Host.Step();
        // The whole group is announced first, so the board knows how many shrinks to expect under
        // this id.
        for (int i = 0; i < size; i++)
        {
            f.Board.MatchingStarted(900);
        }
        Animator button = ButtonAnimator(f.Powerups.hammerFillMask);
        for (int i = 0; i < size; i++)
        {
            // Read before each shrink, this shows that no single piece adds charge; only the last
            // of the group does.
            Assert.Equal(0f, f.Board.hammer_powerup);
            f.Board.ShrinkStarted(900, null);
        }
        Assert.Equal(charge, f.Board.hammer_powerup);
        Assert.Equal(fillTrigger, button.GetBool("fill"));

        f.Host.StepSeconds(2f);
        Assert.Equal(charge == 100f, f.Powerups.bHammerFilled);
        Assert.Equal(charge == 100f, button.GetBool("filled"));
        // The mask's height is the charge as a fraction, so 35 shows as 0.35, compared to one
        // decimal after two seconds of animation.
        Assert.Equal(charge / 100f, f.Powerups.hammerFillMask!.Transform.LocalScale.Y, 1);
    }

    [Fact]
    public void BeforeTheHammerIsShownNoGroupChargesIt()
    {
        // FINISHED is the state before the hammer appears; five pieces, worth a full charge later,
        // must add nothing here.
        using var f = new HudFixture(p => p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.FINISHED);
        StartPlaying(f);
        for (int i = 0; i < 5; i++)
        {
            f.Board.MatchingStarted(901);
        }
        for (int i = 0; i < 5; i++)
        {
            f.Board.ShrinkStarted(901, null);
        }
        Assert.Equal(0f, f.Board.hammer_powerup);
    }

    [Fact]
    public void ThreeGroupsOfThreeFillTheHammerOnceAndItEquipsAndFliesToTheDropper()
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        f.Board.hammer_powerup = 0f;
        Animator button = ButtonAnimator(f.Powerups.hammerFillMask);
        var triggers = new List<bool>();
        for (int g = 0; g < 3; g++)
        {
            for (int i = 0; i < 3; i++)
            {
                // Each group has its own id, or the nine pieces would count as one.
                f.Board.MatchingStarted(910 + g);
            }
            for (int i = 0; i < 3; i++)
            {
                f.Board.ShrinkStarted(910 + g, null);
            }
            triggers.Add(button.GetBool("fill"));
            f.Host.Step();
        }
        // The charge runs 35, 70, then 105 held at 100. The trigger is set for the first two and
        // not for the group that fills it.
        Assert.Equal(new[] { true, true, false }, triggers);
        f.Host.StepSeconds(2f);
        Assert.Equal(100f, f.Board.hammer_powerup);
        Assert.True(f.Powerups.bHammerFilled);

        int next = f.Board.next_id, nextNext = f.Board.next_next_id;
        f.Powerups.UseHammerPowerUp();
        // The hammer takes the next slot as id 8, the old next piece moves to second place, and
        // the old second is put aside so a cancel can bring it back.
        Assert.Equal(8, f.Board.next_id);
        Assert.Equal(next, f.Board.next_next_id);
        Assert.Equal(nextNext, f.Board.saved_next_next_id);
        // The charge is spent on equipping, before the flight to the dropper has ended.
        Assert.Equal(0f, f.Board.hammer_powerup);
        Assert.True(f.Powerups.bHammerEffect);
        Assert.NotNull(f.Powerups.hammerFlyEffect);

        Assert.True(f.Host.StepUntil(() => f.Powerups.bUsedHammerPowerUp, 300));
        Assert.False(f.Powerups.bHammerEffect);
        Assert.NotNull(f.Powerups.glimmetEffect);
        // After the flight the effect hangs on the next piece, so it moves with the dropper.
        Assert.Same(f.Board.next_glimmet_obj!.Transform, f.Powerups.glimmetEffect!.Transform.Parent);
        Assert.True(f.Powerups.glimmetEffect.Transform.GetChild(1).GameObject.ActiveSelf);
        f.Host.StepSeconds(3f);
        Assert.Equal(0f, f.Powerups.rotationleft);
        // Repeat brings the angle into 0 to 360 first, since the same rotation may be read as a
        // negative number.
        Assert.Equal(166f, Mathf.Repeat(f.Powerups.glimmetEffect.Transform.LocalEulerAngles.Z, 360f), 1);
    }

    [Fact]
    public void ATimedPowerupRechargesOnTheLocalClockAcrossAClockChange()
    {
        DateTime utcStart = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);
        TimeSpan cet = TimeSpan.FromHours(1);
        using HudFixture f = Charged(cet, p =>
        {
            SaveSystem.PowerupSave bomb = p.powerupSaves!.Single(s => s.id == "bomb");
            bomb.state = PowerupSpot.PowerupState.CHARGING;
            bomb.rechargeTime = 14400;
            // The start is stored in local time, 13:00 here, and 14400 seconds makes the recharge
            // four hours long.
            bomb.dateTimeStarted = utcStart + cet;
        });
        StartPlaying(f);
        PowerupsController pc = f.Powerups;
        Assert.False(pc.bBombFilled);

        f.Clock.UtcNow = utcStart.AddHours(2);
        f.Host.Step(2);
        // Two of the four hours have passed.
        Assert.Equal(0.5f, pc.bValue, 3);
        Assert.Equal(0.5f, pc.bombFillMask!.Transform.LocalScale.Y, 3);

        // summer time: the local clock jumps an hour ahead, and so does the recharge
        f.Clock.LocalOffset = TimeSpan.FromHours(2);
        f.Host.Step(2);
        // With the offset at two hours the local clock shows 16:00, three hours after the start,
        // so 3 / 4 = 0.75.
        Assert.Equal(0.75f, pc.bValue, 3);

        // the clock set back before the start shows an empty button, never a negative fill
        f.Clock.LocalOffset = TimeSpan.FromHours(-5);
        f.Host.Step(2);
        // Local time is now 09:00, four hours before the start; the negative fraction is held at
        // zero and the button does not equip.
        Assert.Equal(0f, pc.bValue);
        Assert.Equal(0f, pc.bombFillMask.Transform.LocalScale.Y);
        pc.UseBombPowerup();
        Assert.NotEqual(11, f.Board.next_id);

        f.Clock.LocalOffset = cet;
        f.Clock.UtcNow = utcStart.AddHours(4).AddSeconds(1);
        f.Host.Step(3);
        // One second past the four hours, the value is held at 1.
        Assert.Equal(1f, pc.bValue);
        Assert.True(pc.bBombFilled);
        Assert.True(ButtonAnimator(pc.bombFillMask).GetBool("filled"));
        pc.UseBombPowerup();
        Assert.Equal(11, f.Board.next_id);
        // The controller works on the record inside the progress itself, so its changes go into
        // the next save without copying.
        Assert.Same(pc.bombSave, f.Progress.powerupSaves!.Single(s => s.id == "bomb"));
        Assert.Equal(PowerupSpot.PowerupState.CHARGING, pc.bombSave!.state);
    }

    [Fact]
    public void ACancelRestoresTheQueueExactlyAndOnlyThePowerupInTheNextSlotCancels()
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        PowerupsController pc = f.Powerups;
        int next = f.Board.next_id, nextNext = f.Board.next_next_id;
        // Counted before equipping, so the single save expected at the end covers equip and cancel
        // together.
        int saves = f.Host.Log.Count(l => l == Saving);

        pc.UseBombPowerup();
        Assert.Equal(11, f.Board.next_id);
        Assert.NotNull(pc.glimmetEffect);
        f.Host.Step();
        Assert.False(pc.bBombFilled);
        // While the bomb holds the next slot, the other buttons must neither replace it nor cancel
        // it.
        pc.UseLightningPowerup();
        pc.UseHammerPowerUp();
        Assert.Equal(11, f.Board.next_id);

        // A second press on the equipped powerup's own button is the cancel.
        pc.UseBombPowerup();
        Assert.Equal(next, f.Board.next_id);
        Assert.Equal(nextNext, f.Board.next_next_id);
        Assert.Null(pc.glimmetEffect);
        Assert.True(pc.bBombFilled);
        Assert.False(pc.useBombPowerup);
        Assert.Equal(PowerupSpot.PowerupState.ACTIVE, pc.bombSave!.state);
        Assert.Equal(saves + 1, f.Host.Log.Count(l => l == Saving));
    }

    [Fact]
    public void ASwapGivesTheEquippedPowerupBackFullAndSavesOnceWhileTheSwapLasts()
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        PowerupsController pc = f.Powerups;
        int next = f.Board.next_id, nextNext = f.Board.next_next_id;
        pc.UseRainbowPowerup();
        f.Host.Step();
        // Counted after equipping, so only saves caused by the swap are measured.
        int saves = f.Host.Log.Count(l => l == Saving);

        f.Board.Swap();
        // The swap lasts several frames; the refill and its save must happen once and not on each
        // of them.
        Assert.True(f.Host.StepUntil(() => !f.Board.swap, 120));
        f.Host.Step();
        Assert.Equal(1, f.Host.Log.Count(l => l == "Refilled Rainbow!"));
        Assert.Equal(saves + 1, f.Host.Log.Count(l => l == Saving));
        Assert.Equal(next, f.Board.next_id);
        Assert.Equal(nextNext, f.Board.next_next_id);
        Assert.True(pc.bRainbowFilled);
        Assert.False(pc.useRainbowPowerup);
        Assert.Equal(PowerupSpot.PowerupState.ACTIVE, pc.rainbowSave!.state);
    }

    [Fact]
    public void ADroppedPowerupRechargesFromTheDropAndStaysUnusableUntilTheLevelIsLeft()
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        PowerupsController pc = f.Powerups;
        pc.UseJellyfishPowerup();
        f.Host.Step();
        int saves = f.Host.Log.Count(l => l == Saving);
        DateTime dropTime = f.Clock.Now;

        DropAt(f, 0f);
        f.Host.Step(5);
        Assert.True(pc.usedJelly);
        Assert.Equal(PowerupSpot.PowerupState.CHARGING, pc.jellyfishSave!.state);
        // An exact match works because frames do not move the manual clock: the recharge starts at
        // the moment of the drop.
        Assert.Equal(dropTime, pc.jellyfishSave.dateTimeStarted);
        Assert.Equal(saves + 1, f.Host.Log.Count(l => l == Saving));
        // Read back from the file, which shows the change was stored and not only held in memory.
        Assert.True(ReadSaved(f).powerupSaves!.Single(s => s.id == "jellyfish").state == PowerupSpot.PowerupState.CHARGING);

        f.Clock.Advance(TimeSpan.FromMinutes(30));
        f.Host.Step(2);
        // 30 of the 60 minutes have passed; the next advance brings it to 61, just past full.
        Assert.Equal(0.5f, pc.jValue, 2);
        f.Clock.Advance(TimeSpan.FromMinutes(31));
        f.Host.Step(3);
        Assert.True(pc.bJellyfishFilled);
        pc.UseJellyfishPowerup();
        // Full again, yet refused: a powerup dropped in this level stays locked until
        // ExitPuzzlePowerup runs.
        Assert.NotEqual(14, f.Board.next_id);

        pc.ExitPuzzlePowerup();
        f.Host.Step();
        pc.UseJellyfishPowerup();
        Assert.Equal(14, f.Board.next_id);
    }

    [Fact]
    public void ATouchOnABombButtonEquipsItWithoutDroppingAGlimmet()
    {
        using HudFixture f = Charged();
        StartPlaying(f);
        f.Host.StepSeconds(3f);
        int left = f.Board.glimmets_left;
        // Index 3 is the bomb's button, matching its place in Ids.
        GameObject button = f.Aligner.puButtons[3]!;
        Vector3 s = f.Board.puzzleCam!.WorldToScreenPoint(button.Transform.Position);
        f.Host.Input.PointerDown(new Vector2(s.X, s.Y));
        f.Host.Step();
        f.Host.Input.PointerUp();
        // Thirty frames leave time for a drop to show, so an unchanged stock means the touch went
        // to the button alone.
        f.Host.Step(30);
        Assert.Equal(11, f.Board.next_id);
        Assert.Equal(left, f.Board.glimmets_left);
        Assert.NotNull(f.Powerups.glimmetEffect);
        Assert.True(f.Powerups.glimmetEffect!.ActiveInHierarchy);
    }

    [Fact]
    public void WithoutARecordAPowerupButtonNeverFillsNorEquips()
    {
        using var f = new HudFixture(p =>
        {
            p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
            p.powerupSaves = new List<SaveSystem.PowerupSave> { new() { id = "jellyfish", rechargeTime = 3600, state = PowerupSpot.PowerupState.ACTIVE } };
        });
        StartPlaying(f);
        Assert.True(f.Powerups.bJellyfishFilled);
        Assert.False(f.Powerups.bBombFilled);
        // With no record under its id the controller holds null, and the press must be ignored
        // without an exception.
        Assert.Null(f.Powerups.bombSave);
        f.Powerups.UseBombPowerup();
        Assert.NotEqual(11, f.Board.next_id);
    }

    /// <summary>
    /// Decodes the save file from disk anew, independent of the progress object in memory.
    /// </summary>
    private static SaveSystem.ProgressData ReadSaved(HudFixture f)
        => SaveSystem.ProgressFromBytes(File.ReadAllBytes(SaveSystem.SaveFilePath))!;
}
