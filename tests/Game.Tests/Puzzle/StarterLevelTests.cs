using Game.Core;
using Game.Puzzle;
using Game.World;

namespace Game.Tests.Puzzle;

/// <summary>Every shipped starter level can be won by a simple player within its drop budget, whatever the queue draws.</summary>
public class StarterLevelTests
{
    private static readonly string[] TimedIds = { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" };

    public static TheoryData<string, int> Plays()
    {
        var data = new TheoryData<string, int>();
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
        int budget = d.Board.glimmets_left;
        var bot = new PlayerBot(d) { UsePowerups = powerups };
        bool won = bot.Play();
        Assert.True(won, $"{d.Board.levelName} not won after {bot.Drops} drops of {budget}: {string.Join("; ", bot.Trace)}; left {string.Join(",", d.Glimmets.Select(g => g.id + "@" + g.Transform.Position.X.ToString("F1")))}");
        Assert.True(bot.Drops <= budget);
        Assert.Empty(d.Host.Errors);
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
}
