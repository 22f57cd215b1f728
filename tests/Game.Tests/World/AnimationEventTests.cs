/*
 * Checks the methods that animation clips call on AnimationEvents, and what they do to the chapter
 * card, animators, particles and rewards. The first test lets the opening menu reach them; the
 * others call them directly with hand-made events. The chapter card is read through
 * RewardController.Instance, so a world must be running first.
 */
using Game.Core;
using Game.Flow;
using Game.Tests.Flow;
using Game.World;
using Platform.Animation;
using Platform.Particles;
using AnimationEvents = Game.World.AnimationEvents;

namespace Game.Tests.World;

/// <summary>The receivers the world's clips call, on the real scene "meta".</summary>
public sealed class AnimationEventTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own world
    /// and disposes it.
    /// </summary>
    private readonly FlowWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The receivers are called directly, so only the three parameters matter: an index or number,
    /// an amount and a name.
    /// </summary>
    private static AnimationEvent Event(int i = 0, float f = 0f, string s = "") => new(0f, "") { IntParameter = i, FloatParameter = f, StringParameter = s };

    [Fact]
    public void OpeningTheTaskMenuFillsTheChapterCardWithItsNumberTitleAndPicture()
    {
        _w.Host.Step(30);
        // The test makes no call to SetChapter here; opening the menu must fill the card within
        // the 30 frames that follow.
        _w.Hub.OnTaskMenuPressed();
        _w.Host.Step(30);
        RewardController bar = RewardController.Instance!;
        Assert.Equal("Chapter 1", bar.chapterCounter!.Value);
        Assert.Equal("The Shallows", bar.chapterText!.Value);
        Assert.Equal("chapter_1", bar.chapterImg!.Sprite?.Name);
    }

    [Fact]
    public void PastTheLastChapterTheCardSaysComingSoonAndLeavesThePlayButtonAlone()
    {
        _w.Host.Step(30);
        _w.Progress.metaChapter = SaveSystem.Instance!.maxChapter + 1;
        // Switched off beforehand, so a SetChapter that touched the button past the last chapter
        // would be noticed; chapter 2 below does switch it on.
        _w.Hub.playBtnInteract!.Interactable = false;
        AnimationEvents events = _w.Hub.taskMenu!.GetComponent<AnimationEvents>()!;
        events.SetChapter();
        RewardController bar = RewardController.Instance!;
        Assert.Equal("Coming soon", bar.chapterText!.Value);
        Assert.Equal("chapter_0", bar.chapterImg!.Sprite?.Name);
        Assert.False(_w.Hub.playBtnInteract.Interactable);

        _w.Progress.metaChapter = 2;
        events.SetChapter();
        Assert.Equal("The Kelp Forest", bar.chapterText.Value);
        Assert.True(_w.Hub.playBtnInteract.Interactable);
    }

    [Fact]
    public void IndexReceiversReachTheirTargetsAndIgnoreAnIndexPastTheList()
    {
        _w.Host.Step(30);
        var host = new GameObject("Clip");
        AnimationEvents events = host.AddComponent<AnimationEvents>();
        var target = new GameObject("Target");
        Animator targetAnimator = target.AddComponent<Animator>();
        targetAnimator.Controller = Scenes.Puzzle.HudAnimators.Toggle("t", "lit", (_, _) => { });
        ParticleSystem ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
        events.targetObjects = new GameObject?[] { target };
        events.particleSystems = new ParticleSystem?[] { ps };

        events.PlayAnimOnTarget(Event(0, s: "lit"));
        Assert.True(targetAnimator.GetBool("lit"));
        // Index 3 lies past a list of one, and these calls must return without throwing.
        events.PlayAnimOnTarget(Event(3, s: "lit"));
        events.SetFlagOnTarget(Event(3, s: "open"));
        // The amount is cut to a whole number, not rounded: 2.9 emits 2 particles.
        events.EmitParticle(Event(0, 2.9f));
        Assert.Equal(2, ps.ParticleCount);
        events.EmitParticle(Event(1, 5f));
        events.PlayParticle(1);
        Assert.Equal(2, ps.ParticleCount);

        // the intro gate is shut unless the scene opens it
        host.AddComponent<Animator>().Controller = new AnimatorController("layers");
        events.SetWeight(Event(0, 0.5f));

        // Starting from 3 makes the reset to 0 by Rewarded visible.
        WorldNeighbours.ChapterBar.Current.currentTaskCount = 3;
        events.Rewarded();
        Assert.True(RewardController.Instance!.bRewarded);
        Assert.Equal(0f, RewardController.Instance.currentTaskCount);

        events.Kill();
        _w.Host.Step();
        Assert.False(EngineObject.IsAlive(host));
    }
}
