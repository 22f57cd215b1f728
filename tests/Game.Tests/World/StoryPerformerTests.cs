/*
 * Drives the animated story performers (characters, camera rig, speech bubble, fades,
 * conversation, typewriter) directly on a headless engine, without a story runner. A typical test
 * hands a performer an action record that starts ACTIVE, steps frames by hand and reads back
 * positions, text and the record's state, because COMPLETED on the record is how a performer
 * reports that it is done. xUnit builds a new instance of the class for each test, so each one
 * gets its own host, which has to exist before any object is created and is torn down in Dispose.
 * Tests that need the switch flags join their own set to SwitchFlags.Seam and leave it when the
 * test ends.
 */
using Game.World;
using Platform.Animation;
using Platform.Localization;
using Platform.UI;
using State = Game.World.MetaGame.ActionCopy.State;

namespace Game.Tests.World;

/// <summary>The performers one by one, on a bare headless engine.</summary>
public sealed class StoryPerformerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Flags the test owns: it sets invokeFade or switchedGame itself to hold or release a
    /// performer, and reads invokeFade back to see whether the rig has asked for a fade.
    /// </summary>
    private sealed class Flags : ISwitchFlags
    {
        public bool invokeFade { get; set; }

        public bool switchedGame { get; set; }
    }

    /// <summary>
    /// The record starts ACTIVE, so a COMPLETED seen later can only have been set by the performer
    /// under test.
    /// </summary>
    private static MetaGame.ActionCopy Record(Actions a) => new(a) { state = State.ACTIVE };

    private static GameObject Point(Vector3 at)
    {
        var go = new GameObject("P");
        go.Transform.Position = at;
        return go;
    }

    /// <summary>
    /// The same component plays swimmers and the camera rig. Its characterType decides which, and
    /// it is set here before any frame is stepped.
    /// </summary>
    private static CharacterController Actor(Actions.Movement type, Vector3 at)
    {
        var go = new GameObject(type.ToString());
        go.Transform.Position = at;
        CharacterController c = go.AddComponent<CharacterController>();
        c.characterType = type;
        return c;
    }

    [Fact]
    public void ACharacterMoveCompletesAtOnceWhenNearSwimsAStraightPathWithoutAnActionAndNeverBrakesEarlyWithoutALead()
    {
        CharacterController mermaid = Actor(Actions.Movement.MERMAID, Vector3.Zero);
        var near = Record(new Actions { actionType = Actions.Type.MOVE, objectName = "near" });
        // A target 0.9 units away counts as reached: the record completes inside the call, with no
        // frame stepped, and the character keeps its place instead of snapping to the point.
        mermaid.CharacterMoveTo(Point(new Vector3(0.9f, 0f, 0f)), near);
        Assert.Equal(State.COMPLETED, near.state);
        Assert.Equal(Vector3.Zero, mermaid.Transform.Position);

        // No action: the straight line, at plain speed (the missing multiplier counts as 1).
        mermaid.CharacterMoveTo(Point(new Vector3(20f, 0f, 10f)), null);
        // A control point halfway between the ends, (0+20)/2 = 10 and (0+10)/2 = 5, is what makes
        // the curve straight.
        Assert.Equal(new Vector3(10f, 0f, 5f), mermaid.controlPoint);
        Assert.Equal(10f, mermaid.multipliedSpeed);

        // Gathers the phases passed through on the way. Looking only at the end would miss a
        // deceleration phase that had come and gone.
        var phases = new HashSet<CharacterController.MovementType>();
        Assert.True(_host.StepUntil(() =>
        {
            phases.Add(mermaid.movementType);
            return !mermaid.bMove;
        }, 600));
        Assert.DoesNotContain(CharacterController.MovementType.SWIMDECELERATION, phases);
        Assert.True(Vector3.Distance(mermaid.Transform.Position, new Vector3(20f, 0f, 10f)) < 0.01f);
    }

    [Fact]
    public void ASecondMoveCompletesTheFirstAndACurveBendsThePath()
    {
        CharacterController c = Actor(Actions.Movement.NAUTILUS, Vector3.Zero);
        var first = Record(new Actions { actionType = Actions.Type.MOVE, speedMultiplier = 2f });
        c.CharacterMoveTo(Point(new Vector3(30f, 0f, 0f)), first);
        // The multiplier of 2 doubles the plain speed of 10.
        Assert.Equal(20f, c.multipliedSpeed);
        // Ten frames carry the character part of the way, so the second move has to start from
        // wherever it is by then and not from the first move's start.
        _host.Step(10);
        var second = Record(new Actions { actionType = Actions.Type.MOVE, curveHeight = 5f, curveDirection = Actions.CurveDirection.VERTICAL });
        Vector3 from = c.Transform.Position;
        c.CharacterMoveTo(Point(new Vector3(-10f, 0f, 0f)), second);
        Assert.Equal(State.COMPLETED, first.state);
        Assert.Equal(from, c.startPoint);
        // A vertical curve lifts the midpoint of the two heights by curveHeight: with both ends at
        // height 0 the control point is at (0+0)/2 + 5 = 5.
        Assert.Equal((from.Y + 0f) / 2f + 5f, c.controlPoint.Y, 3);
    }

    [Fact]
    public void TheRigReturnsHomeByABlackCutBeyond80UnitsAndGlidesWithinThemButNotWhileTheFadeIsAsked()
    {
        var flags = new Flags();
        using IDisposable joined = SwitchFlags.Seam.Join(flags);
        CharacterController rig = Actor(Actions.Movement.CAMERA, new Vector3(100f, 0f, -18f));
        rig.camSavedPos = new Vector3(0f, 0f, -18f);
        rig.CameraMoveToSavedPos();
        // At 100 units from home the call only raises invokeFade. The rig then holds still, for 30
        // frames here, until TeleportCamToSavePos makes the jump and clears bCamMoveToSavedPos.
        Assert.True(flags.invokeFade);
        Vector3 before = rig.Transform.Position;
        _host.Step(30);
        Assert.Equal(before, rig.Transform.Position);
        rig.TeleportCamToSavePos();
        Assert.Equal(new Vector3(0f, 0f, -18f), rig.Transform.Position);
        Assert.False(rig.bCamMoveToSavedPos);

        // Nothing in this test lowers the flag, and while it is up the rig does not move, so it
        // has to be cleared before the glide can be tried.
        flags.invokeFade = false;
        rig.Transform.Position = new Vector3(5f, 0f, -18f);
        rig.CameraMoveToSavedPos();
        Assert.False(flags.invokeFade);
        Assert.True(_host.StepUntil(() => !rig.bCamMoveToSavedPos, 6000));
        Assert.Equal(0.3f, rig.speed);
        // The glide may end a little short of home, so the test asks for a distance under 0.3 and
        // not for equality.
        Assert.True(Vector3.Distance(rig.Transform.Position, rig.camSavedPos) < 0.3f);

        var move = Record(new Actions { actionType = Actions.Type.MOVE, objectName = "there" });
        // A move given while the fade is asked is held, not lost: the rig stays put for 20 frames,
        // then travels and completes the record once the flag drops.
        flags.invokeFade = true;
        rig.CharacterMoveTo(Point(new Vector3(-5f, 0f, 0f)), move);
        before = rig.Transform.Position;
        _host.Step(20);
        Assert.Equal(before, rig.Transform.Position);
        flags.invokeFade = false;
        Assert.True(_host.StepUntil(() => move.state == State.COMPLETED, 6000));
        Assert.Contains("Movement completed:there", _host.Log);
    }

    [Fact]
    public void ADelayedTeleportWaitsForTheScreenSwitch()
    {
        var flags = new Flags();
        using IDisposable joined = SwitchFlags.Seam.Join(flags);
        CharacterController c = Actor(Actions.Movement.MERMAID, Vector3.Zero);
        var tp = Record(new Actions { actionType = Actions.Type.TELEPORT });
        // The first true asks for the delay. The record completes in the call, but the position
        // changes only on the frame after switchedGame is set, so whoever waits on the record does
        // not wait for the jump.
        c.CharacterTeleportTo(Point(new Vector3(40f, 2f, 0f)), tp, true, true);
        Assert.Equal(State.COMPLETED, tp.state);
        _host.Step(10);
        Assert.Equal(Vector3.Zero, c.Transform.Position);
        flags.switchedGame = true;
        _host.Step();
        Assert.Equal(new Vector3(40f, 2f, 0f), c.Transform.Position);
        Assert.Contains("Delayed Teleport completed.", _host.Log);
    }

    /// <summary>
    /// Builds the smallest bubble the controller can work with. The panel, the text and its
    /// Localize are wired by hand and must be in place before SetDialogue, which resizes the panel
    /// and text to fit the line.
    /// </summary>
    private static DialogueController Bubble(out RectTransform panel, out Text text)
    {
        RectTransform root = UIFactory.CreateObject("Bubble", null);
        root.GameObject.AddComponent<Animator>().Controller = HubViewPresenter.Controller("bubble", "switch");
        Image img = UIFactory.CreatePanel("Panel", root.Transform, Color.White, new Vector2(256f, 120f));
        panel = img.RectTransform;
        text = UIFactory.CreateText("Text", panel.Transform, "", 30f, Color.Black, TextAnchor.MiddleCenter, new Vector2(200f, 100f));
        Localize loc = text.GameObject.AddComponent<Localize>();
        loc.Target = text;
        DialogueController d = root.GameObject.AddComponent<DialogueController>();
        d.dialoguePanel = panel;
        d.dialogueText = text;
        d.dialogueTextLoc = loc;
        return d;
    }

    [Fact]
    public void ABubbleKeepsRealTimeUnderTheFreezeIgnoresEarlyTapsAndGrowsToTheLeftWithItsText()
    {
        DialogueController d = Bubble(out RectTransform panel, out Text text);
        var line = Record(new Actions { actionType = Actions.Type.DIALOGUE, dialogueText = "abcdefghijklmnopqrstuvwxy", wait = 3f });
        d.SetDialogue(line, false);
        d.bActive = true;
        Assert.Equal(25, text.Value.Length);
        Assert.Equal(250f, text.RectTransform.SizeDelta.X);
        // The 25 characters make the text 250 wide and the panel 306, which is 50 more than the
        // 256 it was built with. Moving it left by half of that, 25, keeps the right edge at 128:
        // -25 + 153 = 128.
        Assert.Equal(306f, panel.SizeDelta.X);
        Assert.Equal(-25f, panel.Transform.LocalPosition.X);

        // At a tenth of the speed a wait on scaled time would last ten times as long. The 3 second
        // line must still end on time: at 60 frames a second, 8 frames plus 2.8 seconds is about
        // 2.93, still ACTIVE, and 0.4 more takes it past 3.
        Time.TimeScale = 0.1f;
        _host.Step(6);
        _host.Input.Tap(new Vector2(100f, 100f));
        _host.Step(2);
        Assert.True(d.bActive);
        _host.StepSeconds(2.8f);
        Assert.Equal(State.ACTIVE, line.state);
        _host.StepSeconds(0.4f);
        Assert.False(d.bActive);
        Assert.Equal(State.COMPLETED, line.state);

        var tapped = Record(new Actions { actionType = Actions.Type.DIALOGUE, dialogueText = "hi", wait = 30f });
        d.SetDialogue(tapped, false);
        d.bActive = true;
        // By 0.6 seconds the bubble accepts taps. The wait of 30 seconds makes sure that the tap
        // closes it and not the timer.
        _host.StepSeconds(0.6f);
        _host.Input.Tap(new Vector2(100f, 100f));
        _host.Step(3);
        Assert.Equal(State.COMPLETED, tapped.state);
        // The time scale is static, so it is put back for whatever runs next.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void FadesCompleteInTheCallWhenInstantAndOnlyAtFullTransparencyWhenFadingOut()
    {
        Image black = UIFactory.CreateImage("Fade", null, new Color(0f, 0f, 0f, 0f));
        Text caption = UIFactory.CreateText("Caption", black.Transform, "", 30f, new Color(1f, 1f, 1f, 0f));
        FadeController fade = black.GameObject.AddComponent<FadeController>();
        fade.text = caption;
        var inRecord = Record(new Actions { actionType = Actions.Type.FADE, isFadeIn = true, isInstant = true, animParameter = "Later" });
        // An instant fade needs no frame: alpha, caption and record are all final when the call
        // returns. The caption's text comes from animParameter.
        fade.SwitchFade(inRecord);
        Assert.Equal(State.COMPLETED, inRecord.state);
        Assert.Equal(1f, black.Color.A);
        Assert.Equal("Later", caption.Value);
        Assert.Equal(1f, caption.Color.A);

        var outRecord = Record(new Actions { actionType = Actions.Type.FADE, isFadeIn = false });
        fade.SwitchFade(outRecord);
        Assert.True(_host.StepUntil(() => outRecord.state == State.COMPLETED, 600));
        Assert.Equal(0f, black.Color.A);
        Assert.Equal(0f, caption.Color.A);
        // No frame was stepped before the fade-out, so the host's frame number is the length of
        // the fade, about 1.5 seconds at 60 frames a second.
        Assert.InRange(_host.Frame, 88, 95);

        RectTransform canvas = UIFactory.CreateObject("Bars", null, new Vector2(1920f, 1080f));
        CinematicBars bars = canvas.GameObject.AddComponent<CinematicBars>();
        bars.Show(200f, 0.3f);
        // The bars grow by 200 / 0.3, about 667 units a second. After 0.25 seconds that gives
        // about 167. After 0.35 it would give 233, but the height stops at exactly 200 and
        // isActive drops.
        Assert.Equal(200f / 0.3f, bars.changeSizeAmount, 2);
        _host.StepSeconds(0.25f);
        Assert.InRange(bars.Height, 150f, 199.9f);
        _host.StepSeconds(0.1f);
        Assert.Equal(200f, bars.Height);
        Assert.Equal(200f, bars.bottomBar!.SizeDelta.Y);
        Assert.False(bars.isActive);
    }

    [Theory]
    [InlineData(Actions.Character.HEAVY_DIVER, false, false, false, "Creature", "Dialogue Characters/heavy")]
    [InlineData(Actions.Character.HEAVY_DIVER, true, false, true, "Victor", "Dialogue Characters/heavy_phone")]
    [InlineData(Actions.Character.HEAVY_DIVER, true, true, true, "Victor", "Dialogue Characters/heavy")]
    [InlineData(Actions.Character.MERMAID02, false, false, false, "Mira", "Dialogue Characters/nelly")]
    [InlineData(Actions.Character.NAUTILUS, false, true, false, "Nauty", "Dialogue Characters/nauty_secondary")]
    [InlineData(Actions.Character.NAUTILUS, false, false, false, "Nauty", "Dialogue Characters/nauty")]
    [InlineData(Actions.Character.WHALE, false, false, false, "Whale", null)]
    public void TheSpeakerTableNamesAndPicturesEachSlot(Actions.Character who, bool phone, bool extra, bool anyPhone, string tag, string? portrait)
    {
        // The name depends on the action's phone flag, the portrait on the speaker's own phone and
        // extra flags, so the two can disagree. For HEAVY_DIVER extra cancels the phone picture,
        // while for NAUTILUS it picks the secondary one. WHALE has a name but no portrait, hence
        // the null.
        Assert.Equal(tag, FullscreenDialogueController.GetCharacterName(who, new Actions { isRightMainCharPhone = anyPhone }));
        Assert.Equal(portrait, FullscreenDialogueController.PortraitPath(who, phone, extra));
    }

    [Fact]
    public void AConversationTakesNoContinueInItsFirstHalfSecondCompletesItsStepOnCloseAndAnEmptyOneClosesAtOnce()
    {
        // Portraits are registered before SetupDialogue, which fills the leftCharacterMain and
        // rightCharacterMain read below.
        Portraits.Register();
        var go = new GameObject("Conversation");
        go.AddComponent<Animator>().Controller = HubViewPresenter.Controller("conversation", "switch", "isTask", "left_dialogue", "right_dialogue");
        FullscreenDialogueController c = go.AddComponent<FullscreenDialogueController>();
        c.leftCharacterMainRoot = new GameObject("L");
        c.rightCharacterMainRoot = new GameObject("R");
        c.tagLeftColor = new GameObject("LeftTag").AddComponent<Image>();
        c.tagRightColor = new GameObject("RightTag").AddComponent<Image>();
        c.tagColorKaia = NameTags.For(Actions.Character.MERMAID);
        c.tagColorNauty = NameTags.For(Actions.Character.NAUTILUS);
        var step = Record(new Actions
        {
            actionType = Actions.Type.DIALOGUEFULL,
            leftMainChar = Actions.Character.MERMAID,
            rightMainChar = Actions.Character.NAUTILUS,
            conversation = new[]
            {
                new Actions.Conversation { character = Actions.Character.MERMAID, emotion = Actions.Conversation.Emotion.HAPPY },
                new Actions.Conversation { character = Actions.Character.NAUTILUS, emotion = Actions.Conversation.Emotion.SAD },
            },
        });
        c.SetupDialogue(step, null, false);
        Assert.True(c.bActive);
        FullscreenDialogueCharacter left = c.leftCharacterMain!.GetComponent<FullscreenDialogueCharacter>()!;
        Assert.Equal((int)Actions.Conversation.Emotion.HAPPY, left.currentEmotion);
        Assert.True(left.isActive);
        Assert.Same(c.tagColorKaia, c.tagLeftColor.Sprite);
        // Both tags carry the sprite of whoever speaks, whichever side they are on. The right tag
        // changes to the second speaker's sprite when the line does.
        Assert.Same(c.tagColorKaia, c.tagRightColor.Sprite);
        _host.StepSeconds(0.3f);
        // Only 0.3 seconds have passed since opening, so the press is ignored and the counter
        // stays at 0. The next press comes at 0.6 seconds and counts.
        c.ContinueButton(false);
        Assert.Equal(0, c.dialogCounter);
        _host.StepSeconds(0.3f);
        c.ContinueButton(false);
        Assert.Equal(1, c.dialogCounter);
        Assert.False(left.isActive);
        Assert.Same(c.tagColorNauty, c.tagRightColor.Sprite);
        // If the two sprites were one and the same, the checks on the tags would prove nothing.
        Assert.NotSame(c.tagColorKaia, c.tagColorNauty);
        Assert.Equal((int)Actions.Conversation.Emotion.SAD, c.rightCharacterMain!.GetComponent<FullscreenDialogueCharacter>()!.currentEmotion);
        _host.StepSeconds(0.6f);
        // Continuing from the last of the two lines closes the conversation, and closing is what
        // completes the step.
        c.ContinueButton(false);
        Assert.False(c.bActive);
        Assert.Equal(State.COMPLETED, step.state);

        // With no conversation set there is nothing to show, so the record completes within the
        // call and an empty step cannot hold a story up.
        var empty = Record(new Actions { actionType = Actions.Type.DIALOGUEFULL, leftMainChar = Actions.Character.MERMAID });
        c.SetupDialogue(empty, null, false);
        Assert.False(c.bActive);
        Assert.Equal(State.COMPLETED, empty.state);
    }
}

public sealed class TextTyperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheTypewriterRevealsAtLeastOneCharacterAFrameShowsAllOnRequestAndTypesBackToNothing()
    {
        Text t = UIFactory.CreateText("T", null, "", 30f, Color.Black);
        TextTyper typer = t.GameObject.AddComponent<TextTyper>();
        // Switched off before the first frame, so that the typing seen below comes from ShowText
        // alone.
        typer.playOnStart = false;
        _host.Step();
        typer.ShowText("Hello reef");
        Assert.Equal(0.02f, typer.delay, 4);
        _host.Step(3);
        // After three frames some but not all of the ten characters may show, and whatever shows
        // must be a beginning of the full text.
        Assert.InRange(t.Value.Length, 1, 9);
        Assert.StartsWith(t.Value, "Hello reef", StringComparison.Ordinal);
        typer.ShowAllText();
        Assert.Equal("Hello reef", t.Value);
        Assert.False(typer.bPlay);

        // ClearText only starts the removal. bClear stays up while characters are being taken away
        // and drops when none are left.
        typer.ClearText();
        Assert.True(_host.StepUntil(() => !typer.bClear, 200));
        Assert.Equal("", t.Value);
    }
}
