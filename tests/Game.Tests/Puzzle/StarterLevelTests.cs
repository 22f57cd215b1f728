/*
 * Lets a PlayerBot play the ten starter levels, with and without powerups, and requires a win
 * within the drops the level grants. Plays supplies the pairs of level and seed, BoardDriver sets
 * up the board, and PlayAndAssertWon plays it and holds the checks shared by all tests. A failure
 * message carries the bot's trace and the glimmets left over, so a lost play can be followed from
 * the output.
 */
using Game.Core;
using Game.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>Every shipped starter level can be won by a simple player within its drop budget, whatever the queue draws.</summary>
public class StarterLevelTests
{
    /// <summary>
    /// The hammer is missing because it has no record here; the tutorial state in Equipped covers
    /// it. These ids must match those used in the powerup saves.
    /// </summary>
    private static readonly string[] TimedIds = { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" };

    public static TheoryData<string, int> Plays()
    {
        var data = new TheoryData<string, int>();
        // Ten levels with four seeds give 40 plays for each theory, from c01_l01 to c01_l10. The
        // two-digit format matters, as the name is used to load the level.
        for (int l = 1; l <= 10; l++)
        {
            foreach (int seed in new[] { 1, 2, 3, 4 })
            {
                data.Add($"c01_l{l:00}", seed);
            }
        }
        return data;
    }

    /// <summary>A player past the hammer's introduction who owns the five timed powerups, all charged.</summary>
    private static void Equipped(SaveSystem.ProgressData p)
    {
        p.puzzleTutorialState = SaveSystem.PuzzleTutorialState.HAMMER_FINISHED;
        p.powerupSaves = TimedIds.Select(id => new SaveSystem.PowerupSave { id = id, count = 1, rechargeTime = 3600, state = PowerupSpot.PowerupState.ACTIVE }).ToList();
    }

    private static PlayerBot PlayAndAssertWon(BoardDriver d, bool powerups)
    {
        // Read before the bot starts, because glimmets_left changes during play.
        int budget = d.Board.glimmets_left;
        var bot = new PlayerBot(d) { UsePowerups = powerups };
        bool won = bot.Play();
        Assert.True(won, $"{bot.Played!.levelName} not won after {bot.Drops} drops of {budget}: {string.Join("; ", bot.Trace)}; left {string.Join(",", d.Glimmets.Select(g => g.id + "@" + g.Transform.Position.X.ToString("F1")))}");
        Assert.True(bot.Drops <= budget, $"{bot.Drops} drops of {budget}: {string.Join("; ", bot.Trace)}");
        Assert.Empty(d.Host.Errors);
        Assert.DoesNotContain(bot.Trace, t => t.StartsWith("tap", StringComparison.Ordinal));
        if (bot.Played!.runeStartCount > 0)
        {
            // a rune level is won by its runes, every one of them collected
            Assert.Equal(-1, bot.Played.special_id_count);
        }
        return bot;
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void PlayerBotWinsWithinTheDropBudget(string level, int seed)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed);
        PlayAndAssertWon(d, powerups: false);
    }

    [Theory]
    [MemberData(nameof(Plays))]
    public void PlayerBotWithPowerupsWinsWithinTheDropBudget(string level, int seed)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed, progress: Equipped);
        PlayAndAssertWon(d, powerups: true);
    }

    /// <summary>
    /// Each row names a level and seed where the bot itself chooses to drop that kind. A change to
    /// the bot, a level or the random draws can make it choose otherwise, and the row then needs
    /// another level or seed. The id is null for the hammer, which has no saved record to check.
    /// </summary>
    [Theory]
    [InlineData("c01_l02", 1, GlimmetKind.HAMMER, null)]
    [InlineData("c01_l03", 1, GlimmetKind.JELLYFISH, "jellyfish")]
    [InlineData("c01_l03", 1, GlimmetKind.BOMB, "bomb")]
    [InlineData("c01_l02", 1, GlimmetKind.LIGHTNING, "lightning")]
    [InlineData("c01_l01", 1, GlimmetKind.RAINBOW, "rainbow")]
    [InlineData("c01_l06", 1, GlimmetKind.COLORCLEAR, "colorclear")]
    public void PlayerBotDropsEachPowerupFromItsHudButton(string level, int seed, int kind, string? id)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed, progress: Equipped);
        PlayerBot bot = PlayAndAssertWon(d, powerups: true);
        Assert.Contains(kind, bot.PowerupsDropped);
        if (id != null)
        {
            // the drop used the player's own record: it recharges from now, and that was saved
            SaveSystem.PowerupSave record = SaveSystem.Instance!.progressData!.powerupSaves!.Single(s => s.id == id);
            // Equipped saved it as ACTIVE with a count of 1; the drop changes the state but leaves
            // the count.
            Assert.Equal(PowerupSpot.PowerupState.CHARGING, record.state);
            Assert.Equal(1, record.count);
            Assert.Contains("Saving meta progress.", d.Host.Log);
        }
    }
}
