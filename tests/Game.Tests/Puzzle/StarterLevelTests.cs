namespace Game.Tests.Puzzle;

/// <summary>Every shipped starter level can be won by a simple player within its drop budget, whatever the queue draws.</summary>
public class StarterLevelTests
{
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

    [Theory]
    [MemberData(nameof(Plays))]
    public void PlayerBotWinsWithinTheDropBudget(string level, int seed)
    {
        using var d = new BoardDriver(level, testMode: false, seed: seed);
        int budget = d.Board.glimmets_left;
        var bot = new PlayerBot(d);
        bool won = bot.Play();
        Assert.True(won, $"{level} not won after {bot.Drops} drops of {budget}: {string.Join("; ", bot.Trace)}; left {string.Join(",", d.Glimmets.Select(g => g.id + "@" + g.Transform.Position.X.ToString("F1")))}");
        Assert.True(bot.Drops <= budget);
        Assert.Empty(d.Host.Errors);
    }
}
