using System.Globalization;
using System.Text;
using Game.Puzzle;
using Game.Scenes;
using Game.Scenes.Puzzle;

namespace Game.Tests.Puzzle;

/// <summary>
/// The program rehearses its first scene's first frame while the window opens. The run after it must
/// play exactly as it would have without it, and the rehearsal must leave the program's settings
/// and folders as they were.
/// </summary>
public class FirstFrameRehearsalTests
{
    [Fact]
    public void ABoardPlayedAfterARehearsalPlaysBitForBitAsWithoutOne()
    {
        string plain = PlaySeededBoard();
        Assert.NotEqual(plain, PlaySeededBoard(seed: 12)); // the summary sees a board's play

        bool developer = Application.IsDeveloperMode;
        Application.IsDeveloperMode = true;
        string applicationFolder = ApplicationFolder.Path;
        var options = Game.Core.ProgramOptions.Parse(new[] { "--level", "c01_l20", "--chapter", "1", "--number", "20" });
        Game.Core.ProgramOptions.Current = options;
        string? folder = FirstFrameRehearsal.Run("GlimmetReef", GlimmetsMechanicsTestScene.Name, 1280, 720);
        try
        {
            Assert.NotNull(folder);
            Assert.True(Directory.Exists(folder));
            Assert.True(Application.IsDeveloperMode, "the run's developer flag is carried to the engine that follows");
            Assert.Same(options, Game.Core.ProgramOptions.Current); // scenes read their options from it
            Assert.Equal(applicationFolder, ApplicationFolder.Path);
            Assert.Equal(0, Engine.Current.BehaviourCount);
        }
        finally
        {
            Application.IsDeveloperMode = developer;
            FirstFrameRehearsal.Discard(folder);
        }
        Assert.False(Directory.Exists(folder));

        Assert.Equal(plain, PlaySeededBoard());
    }

    // Twelve drops on a seeded board, then every glimmet's kind and pose to the bit, in the order they
    // were made (their names count on across boards, so they are left out).
    private static string PlaySeededBoard(int seed = 11)
    {
        using var board = new BoardDriver("c01_l20", seed: seed);
        board.Host.StepUntil(() => board.RevealDone, 600);
        foreach (float x in new[] { -3f, 2.5f, 0f, -1.2f, 3.4f, 1f, -2.2f, 0.6f, 2f, -0.4f, 3f, -3.3f })
        {
            board.DropAt(x);
            board.Host.Step(30);
        }
        board.Host.Step(240);
        var summary = new StringBuilder();
        foreach (glimmet_script g in board.Glimmets.OrderBy(g => g.InstanceId))
        {
            Vector3 p = g.Transform.Position;
            Quaternion r = g.Transform.Rotation;
            summary.Append(CultureInfo.InvariantCulture, $"{g.id} {Bits(p.X)} {Bits(p.Y)} {Bits(r.Z)} {Bits(r.W)}\n");
        }
        return summary.ToString();
    }

    private static string Bits(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", CultureInfo.InvariantCulture);
}
