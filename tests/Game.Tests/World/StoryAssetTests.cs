/*
 * Checks how story files become tasks and actions, and how mistakes in them are reported.
 * ParseTasks and ParseActions fill in defaults, drop null entries and refuse unreadable text with
 * an error naming the asset; LoadChapterTasks then sorts a chapter and links tasks by name.
 * StoryValidator goes over the result with the target points and performers of a scene, gathering
 * problems as lines with the asset and action number. The shipped story has to pass all of this
 * without a single problem.
 */
using Game.Scenes;
using Game.World;

namespace Game.Tests.World;

public class StoryAssetTests
{
    [Fact]
    public void MissingFieldsTakeTheDefaultsIncludingTheOnesThatAreNotZero()
    {
        using var host = new HeadlessHost();
        // Name and chapter are absent from the JSON and come from the path: its last part gives
        // the name, the folder Chapter01 the chapter.
        Tasks t = StoryAssets.ParseTasks("Tasks/Chapter01/Task010_Plain", """{ "actions": [ {}, { "actionType": 3, "conversation": [ {} ] } ] }""")!;
        Assert.Equal("Task010_Plain", t.name);
        Assert.Equal(1, t.chapter);
        Assert.Equal(1, t.minChapter);
        Actions a = t.actions[0];
        Assert.Equal(Actions.Type.WAIT, a.actionType);
        // The defaults here that are not zero or false are the ones a plain deserialiser would
        // lose when a field is missing.
        Assert.True(a.isWaitCompleted);
        Assert.Equal(1f, a.speedMultiplier);
        Assert.Equal(4098, a.textAlignment);
        Assert.True(a.isFadeIn);
        Assert.Equal(Actions.Type.DIALOGUEFULL, t.actions[1].actionType);
        Assert.Equal(Actions.Character.MERMAID, t.actions[1].conversation[0].character);
    }

    /// <summary>
    /// Three rows hold accepted values, which are kept. 4099 and 0 are outside the set and fall
    /// back to 4098, with one error each.
    /// </summary>
    [Theory]
    [InlineData(4098, 4098)]
    [InlineData(257, 257)]
    [InlineData(1028, 1028)]
    [InlineData(4099, 4098)]
    [InlineData(0, 4098)]
    public void TextAlignmentsOutsideTheAcceptedSetAreRefused(int written, int read)
    {
        using var host = new HeadlessHost();
        // Announces the error before parsing. This permits it without demanding it, as the
        // accepted rows must end with no errors at all.
        host.ExpectError("Story asset Tasks/Actions/Line, action 0: text alignment");
        Actions a = StoryAssets.ParseActions("Tasks/Actions/Line", "{ \"textAlignment\": " + written + " }")!;
        Assert.Equal(read, a.textAlignment);
        Assert.Equal(written == read ? 0 : 1, host.Errors.Count);
    }

    /// <summary>
    /// Three kinds of damage: text that breaks off, a list where an object belongs, and a word in
    /// place of a number.
    /// </summary>
    [Theory]
    [InlineData("{ \"actions\": [ ")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"stars\": \"many\" }")]
    public void ADamagedTaskFileIsRefusedWithALineNamingIt(string json)
    {
        using var host = new HeadlessHost();
        host.ExpectError("Story asset Tasks/Chapter01/Task011_Broken could not be read");
        // A damaged file yields null and an error line, not an exception, so the caller has to be
        // ready for null.
        Assert.Null(StoryAssets.ParseTasks("Tasks/Chapter01/Task011_Broken", json));
        Assert.Contains(host.Errors, e => e.Contains("Tasks/Chapter01/Task011_Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void NullsInListsNeverReachTheRunner()
    {
        using var host = new HeadlessHost();
        // Covers null as an action, as a text, inside a nested group and among the required names.
        Tasks t = StoryAssets.ParseTasks("Tasks/Chapter01/T", """{ "actions": [ null, { "dialogueText": null, "actionGroup": [ null ] } ], "reqTasks": [ null ] }""")!;
        // The null entry is removed and not replaced, so the action behind it moves up to index 0.
        Assert.Single(t.actions);
        // A null text becomes an empty one, which spares later code a null check.
        Assert.Equal("", t.actions[0].dialogueText);
        Assert.Empty(t.actions[0].actionGroup);
        Assert.Empty(t.reqTaskNames);
    }

    [Fact]
    public void AFolderLoadsInNameOrderAndNamesResolveAcrossChapters()
    {
        using var host = new HeadlessHost();
        StoryAssets.Register();
        Tasks intro = StoryAssets.ParseTasks("Tasks/Chapter01/Task000_Intro", "{}")!;
        // Names one task from another chapter, one from its own that is parsed later, and one that
        // does not exist.
        Tasks late = StoryAssets.ParseTasks("Tasks/Chapter02/Task020_Late", """{ "reqTasks": ["Task000_Intro"], "groupedTasks": ["Task019_Early", "Nowhere"] }""")!;
        Tasks early = StoryAssets.ParseTasks("Tasks/Chapter02/Task019_Early", "{}")!;
        Resources.Register("Tasks/Chapter01/Task000_Intro", intro);
        // Registered ahead of the earlier task on purpose, so the sorted result cannot come from
        // the order of registration.
        Resources.Register("Tasks/Chapter02/Task020_Late", late);
        Resources.Register("Tasks/Chapter02/Task019_Early", early);

        Tasks[] chapter2 = StoryAssets.LoadChapterTasks(2);
        Assert.Equal(new[] { "Task019_Early", "Task020_Late" }, chapter2.Select(t => t.name));
        // Links lead to the registered objects themselves, even across chapters, so a task's state
        // is seen through each link to it.
        Assert.Same(intro, chapter2[1].reqTasks[0]);
        Assert.Same(early, chapter2[1].groupedTasks[0]);
        // A name that cannot be found still yields a task carrying that name, so the list keeps
        // its length and holds no null.
        Assert.Equal("Nowhere", chapter2[1].groupedTasks[1].name);
    }

    [Fact]
    public void EveryShippedStoryAssetPassesTheChecks()
    {
        using var w = new StoryWorld(shippedStory: true);
        // Built from the scene's own target points and performers, so the shipped files are held
        // against what that world offers.
        StoryValidator v = StoryValidator.ForScene(w.Game.movementTargets, w.Game).CheckShipped();
        Assert.Empty(v.Problems);
        Assert.Contains(StoryAssets.LoadChapterTasks(1), t => t.name == "Task000_Intro" && t.autoTask);
        Assert.Equal(2, StoryAssets.LoadSideStories().Single().tasks.Count);
    }

    [Fact]
    public void ATaskNamingAMissingTargetPointFailsWithItsAssetAndAction()
    {
        // Actions 1, 3 and 4 are faulty: an unknown target, a bare line of dialogue and a speed of
        // 0. Actions 0 and 2 are sound and must not be reported.
        const string json = """
            { "actions": [
                { "actionType": 0, "wait": 1 },
                { "actionType": 1, "objectName": "Nowhere_Rock", "movement": 1 },
                { "actionType": 8, "objectName": "Mermaid_Home", "movement": 1 },
                { "actionType": 2, "dialogue": 0 },
                { "actionType": 1, "objectName": "Mermaid_Home", "speedMultiplier": 0 }
            ] }
            """;
        // The asset is registered through the world's setup callback, so it is in place when the
        // world starts. No validator is called here; the errors come from that start.
        using var w = new StoryWorld(() =>
            Resources.Register("Tasks/Chapter01/Task050_Lost", StoryAssets.ParseTasks("Tasks/Chapter01/Task050_Lost", json)!));
        w.Host.ExpectError("Story asset Tasks/Chapter01/Task050_Lost, action ");
        Assert.Contains("Story asset Tasks/Chapter01/Task050_Lost, action 1 (MOVE): no target point \"Nowhere_Rock\"", w.Host.Errors);
        Assert.Contains(w.Host.Errors, e => e.StartsWith("Story asset Tasks/Chapter01/Task050_Lost, action 3 (DIALOGUE)", StringComparison.Ordinal));
        Assert.Contains(w.Host.Errors, e => e.StartsWith("Story asset Tasks/Chapter01/Task050_Lost, action 4 (MOVE): speedMultiplier", StringComparison.Ordinal));
        // The exact count shows that the sound actions stayed silent and that no fault was
        // reported twice.
        Assert.Equal(3, w.Host.Errors.Count(e => e.StartsWith("Story asset", StringComparison.Ordinal)));
    }

    [Fact]
    public void AConversationNeedsALeftCharacterLinesWithSpeakersAndTermsInEveryLanguage()
    {
        using var w = new StoryWorld();
        // Each line has one fault: the first has a valid term but no speaker, the second a speaker
        // by default but an unknown term. The action itself names nobody for the left side.
        var talk = new Actions
        {
            actionType = Actions.Type.DIALOGUEFULL,
            conversation = new[] { new Actions.Conversation { character = Actions.Character.NONE, dialogue = "UI_PLAY" }, new Actions.Conversation { dialogue = "NO_SUCH_TERM" } },
        };
        StoryValidator v = new StoryValidator(Array.Empty<string>(), Array.Empty<string>());
        v.CheckActions("Tasks/Actions/Talk", new[] { talk }, "");
        Assert.Contains("Story asset Tasks/Actions/Talk, action 0 (DIALOGUEFULL): no main character on the left", v.Problems);
        Assert.Contains("Story asset Tasks/Actions/Talk, action 0 (DIALOGUEFULL), line 0: the speaker NONE holds no slot", v.Problems);
        Assert.Contains("Story asset Tasks/Actions/Talk, action 0 (DIALOGUEFULL), line 1: the term \"NO_SUCH_TERM\" has no English text", v.Problems);
        // The valid term must not be reported, although its line is faulty for another reason.
        Assert.DoesNotContain(v.Problems, p => p.Contains("UI_PLAY", StringComparison.Ordinal));
    }

    [Fact]
    public void ActionsNeedTheScenesPerformersABubbleAMoverAndACustomisationPanel()
    {
        using var w = new StoryWorld();
        // Position matters, as problems are reported by index. Actions 1 and 3 use the mermaid,
        // who has both a bubble and a mover, and should pass.
        Actions[] actions =
        {
            new() { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.PUFFY },
            new() { actionType = Actions.Type.DIALOGUE, dialogue = Actions.Character.MERMAID },
            new() { actionType = Actions.Type.MOVE, objectName = "Here", movement = Actions.Movement.WHALE },
            new() { actionType = Actions.Type.TELEPORT, objectName = "Here", movement = Actions.Movement.MERMAID },
            new() { actionType = Actions.Type.CUSTOM, objectName = "Spot" },
            new() { actionType = Actions.Type.TELEPORT_BACK, movement = Actions.Movement.PUFFY },
        };
        // The point Here is known, so the moves can fail for their performer alone and not for
        // their target.
        StoryValidator v = new StoryValidator(new[] { "Here" }, Array.Empty<string>())
            .WithPerformers(new[] { Actions.Character.MERMAID }, new[] { Actions.Movement.CAMERA, Actions.Movement.MERMAID }, customPanel: false);
        v.CheckActions("T", actions, "");
        // Compares the whole list, so an extra problem or another order fails as well.
        Assert.Equal(
            new[]
            {
                "Story asset T, action 0 (DIALOGUE): the speaker PUFFY has no bubble in the scene",
                "Story asset T, action 2 (MOVE): the scene has no WHALE to move",
                "Story asset T, action 4 (CUSTOM): the scene has no customisation panel",
                "Story asset T, action 5 (TELEPORT_BACK): the scene cannot teleport PUFFY back",
            },
            v.Problems);
    }

    [Fact]
    public void TheShippedStoryNeedsOnlyThePerformersOfTheRealScene()
    {
        // A data folder of its own keeps this host apart from any other saved game.
        string data = Directory.CreateTempSubdirectory("performers-").FullName;
        try
        {
            using var host = new HeadlessHost(dataDir: data);
            GameScenes.RegisterAll();
            host.LoadScene(MetaScene.Name);
            host.Step();
            // The scene must be loaded and stepped first, since MetaGame.Instance and its target
            // points come from it.
            StoryValidator v = StoryValidator.ForScene(MetaGame.Instance!.movementTargets, MetaGame.Instance).CheckShipped();
            Assert.Empty(v.Problems);
        }
        finally
        {
            // The host is disposed at the end of the try block, before this runs, so it no longer
            // uses the folder when it is deleted with its contents.
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void ARangeNamedByItsEndsIncludesBoth()
    {
        using var host = new HeadlessHost();
        // The fixed seed makes the 300 draws the same on each run, so the test cannot fail by
        // chance.
        WorldRandom.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 300; i++)
        {
            seen.Add(WorldRandom.RangeInclusive(2, 4));
        }
        // A HashSet promises no order, so the values are sorted first. Equality then proves that 2
        // and 4 both occur and that nothing lies outside them.
        Assert.Equal(new[] { 2, 3, 4 }, seen.Order());
    }
}
