/*
 * Checks the content the scene supplies to the level flow (return bubbles, transition sounds and
 * results headers) and what happens when a bubble list, an animation or a level file is missing.
 * Each test builds its own FlowWorld, and the failure tests take away one piece before they run
 * the flow that needs it. Errors a test provokes on purpose are announced with ExpectError first.
 * The resource registry and the current language reach beyond one world, so the tests that change
 * them restore them in a finally block.
 */
using Game.Core;
using Game.Flow;
using Game.World;

namespace Game.Tests.Flow;

/// <summary>What the scene "meta" must provide for the level flow, and what happens when it does not.</summary>
public class FlowContentTests
{
    [Fact]
    public void TheSceneProvidesTheReturnBubblesTheDoTaskConversationsAndThreeMermaidAnimations()
    {
        using var w = new FlowWorld();
        SceneController c = w.Controller;
        Assert.NotEmpty(c.zeroStarActions);
        Assert.NotEmpty(c.oneStarActions);
        Assert.NotEmpty(c.doTaskDialogues);
        Assert.True(c.mermaidAnims.Count >= 3);
        Assert.All(c.zeroStarActions.Concat(c.oneStarActions), a => Assert.Equal(Actions.Character.MERMAID, a.dialogue));

        // the transition's two bubble sounds are its own, not the oxygen flight's
        Assert.Equal(2, c.bubbleTransition.Length);
        Assert.All(c.bubbleTransition, clip =>
        {
            Assert.NotNull(clip);
            Assert.StartsWith("bubble_transition_", clip!.Name, StringComparison.Ordinal);
            Assert.InRange(clip.Length, 0.5f, 2f);
        });
        // Different names show that the pair is not one clip listed twice.
        Assert.NotEqual(c.bubbleTransition[0]!.Name, c.bubbleTransition[1]!.Name);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AReturnWithoutItsBubblesIsReportedAndShowsNone(int stars)
    {
        using var w = new FlowWorld();
        // Announced once, although both returns below report an error: the first for the emptied
        // list, the second for the missing animation.
        w.Host.ExpectError("SceneController: the return bubbles need both star lists and three mermaid animations");
        w.Controller.lastEarnedStars = stars;
        // Copies are kept because Clear empties the scene's own list in place.
        List<Actions> zero = w.Controller.zeroStarActions.ToList(), one = w.Controller.oneStarActions.ToList();
        (stars == 0 ? w.Controller.zeroStarActions : w.Controller.oneStarActions).Clear();
        MetaGame.Instance!.activeTasks.Clear();
        w.Controller.ReturnFromGame();
        Assert.Single(w.Host.Errors);
        Assert.DoesNotContain(w.Host.Log, l => l.Contains("Play Return Dialogue", StringComparison.Ordinal));

        // Both lists are whole again, so the second error can come only from the animations.
        w.Controller.zeroStarActions = zero;
        w.Controller.oneStarActions = one;
        w.Controller.mermaidAnims.RemoveAt(2);
        w.Controller.ReturnFromGame();
        Assert.Equal(2, w.Host.Errors.Count);
    }

    [Fact]
    public void ALevelThatCannotBeReadHandsBackToTheHubWithNothingCredited()
    {
        using var w = new FlowWorld();
        // The loading screen is up but the board has not started its level, so the swap below
        // still takes effect.
        w.PlayFromHub();

        // The level the board is about to start has no file (a shipped level's name would find its file beside the program).
        string path = SaveSystem.ChapterPath(w.Progress.puzzleChapter);
        Chapters real = Resources.Load<Chapters>(path)!;
        // A copy, so that the shipped chapter's own list keeps its level.
        var levels = real.levels.ToList();
        levels[w.Progress.chapterLevel] = new TextAsset("nowhere_1", Array.Empty<byte>());
        Resources.Register(path, new Chapters { chapterName = real.chapterName, starsRequired = real.starsRequired, levels = levels });
        w.Host.ExpectError("nowhere_1");
        try
        {
            // Taken just before the board starts, so a difference afterwards can come only from
            // the failed level.
            SaveSystem.ProgressData p = w.Progress;
            (int coin, int stars, int level, int shells) before = (p.coin, p.stars, p.level, p.shells);
            w.EnterPuzzle();
            Assert.True(w.Host.StepUntil(() => !w.Controller.IsPuzzleActive, 600), "the board hands the level back to the world");
            // Two more seconds' worth of frames at sixty a second would show a flow that goes back
            // into the puzzle after handing over.
            w.Host.Step(120);
            Assert.False(w.Controller.IsPuzzleActive);
            Assert.Equal(ResultsController.state.INIT, w.Results.currentState);
            Assert.Equal(0, w.Controller.lastEarnedStars);
            Assert.False(w.Controller.main_mode || w.Controller.zen_mode || w.Controller.bl_trench_mode || w.Controller.vurezaMode);
            // Read from disk once and compared along with the live record, so a credit that was
            // only saved, or only held in memory, would show.
            SaveSystem.ProgressData disk = w.Disk;
            Assert.Equal(before, (w.Progress.coin, w.Progress.stars, w.Progress.level, w.Progress.shells));
            Assert.Equal(before, (disk.coin, disk.stars, disk.level, disk.shells));
        }
        finally
        {
            // Runs even when an assertion fails, so that no later test loads the altered chapter.
            Resources.Unregister(path);
        }
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void TheResultsHaveAFailureHeaderAndWinHeadersInEachLanguageTheyKnow(string language)
    {
        using var w = new FlowWorld();
        ResultsController r = w.Results;
        // Index 0 is the failure picture and the rest are win pictures, which is why at least two
        // are needed and the wins are checked with Skip(1).
        Platform.UI.UISprite?[] pictures = r.headerSprites[language];
        Assert.True(pictures.Length >= 2);
        Assert.All(pictures, p => Assert.NotNull(p));
        // each word is lettered, not an empty strip: a face without the word's letters would draw nothing
        Assert.All(pictures, p => Assert.Contains(p!.Texture.Pixels, c => c.A > 200));
        Assert.Equal(pictures.Length, pictures.Select(p => p!.Name).Distinct().Count());

        string before = Platform.Localization.LocalizationManager.CurrentLanguage;
        try
        {
            Platform.Localization.LocalizationManager.CurrentLanguage = language;
            r.SetHeader(win: false);
            Assert.Same(pictures[0], r.headerImage!.Sprite);
            // A win may show any picture after the first, so one call proves little; twenty give a
            // stray failure picture a good chance to appear.
            for (int i = 0; i < 20; i++)
            {
                r.SetHeader(win: true);
                Assert.Contains(r.headerImage.Sprite, pictures.Skip(1));
            }
            // The image takes its width from the chosen picture's texture, so words of different
            // length are not stretched to one size.
            Assert.Equal(r.headerImage.Sprite!.Texture.Width, r.headerImage.RectTransform.SizeDelta.X);
        }
        finally
        {
            Platform.Localization.LocalizationManager.CurrentLanguage = before;
        }
    }
}
