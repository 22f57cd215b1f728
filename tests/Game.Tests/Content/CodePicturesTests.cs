using Game.Scenes.Puzzle;
using Game.Tests.Puzzle;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Content;

public class CodePicturesTests
{
    // The program paints the board's pictures on several threads at once while its window opens;
    // every start of a board then shows those same pictures, never painting one again.
    [Fact]
    public void PicturesPaintedAheadOnSeveralThreadsAreTheOnesEveryStartOfABoardShows()
    {
        Parallel.Invoke(CodePictures.Jobs);
        Texture2D[] first;
        using (var board = new BoardDriver("c01_l01"))
        {
            first = Shown();
        }
        Texture2D[] again;
        using (var board = new BoardDriver("c01_l01"))
        {
            again = Shown();
        }

        Assert.Contains(BoardPictures.Glimmet(0).Texture, first);
        Assert.Contains(BoardPictures.Dropper().Texture, first);
        Assert.Equal(first.ToHashSet(), again.ToHashSet());
    }

    private static Texture2D[] Shown() => EngineObject.FindObjectsOfType<SpriteRenderer>(includeInactive: true)
        .Select(r => r.Sprite?.Texture)
        .OfType<Texture2D>()
        .Distinct()
        .ToArray();
}
