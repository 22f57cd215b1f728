/*
 * Checks the goal texts, the parts of the HUD that Zen hides, and the level names shown to the
 * player. The first two tests run on a HudFixture, change the save, the board or an icon, and step
 * the host so the components pick the change up. Level labels come from a static method, which
 * needs the fixture only for the registered chapter data.
 */
using Game.Core;
using Game.Puzzle;
using Game.Scenes.Puzzle;
using Platform.Localization;
using Platform.Rendering;
using Platform.UI;
using State = Game.Core.SaveSystem.PuzzleTutorialState;

namespace Game.Tests.Puzzle.Hud;

/// <summary>What the board and the pre-level popup say about a level's goal, and what a mode hides.</summary>
public class GoalDisplayTests
{
    private static SaveSystem.SaveObject Glimmet(int special) => new() { type = SaveSystem.SaveObject.Type.GLIMMET, special_id = special };

    [Fact]
    public void ThePopupsGoalLineNamesTheRunesOfTheLevelItReadAndFollowsTheNextOne()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.FINISHED);
        // a rune, an extra-turn rune, a plain glimmet and a tile that carries a mark: two runes
        var runes = new SaveSystem.SaveData_Level
        {
            objects = new() { Glimmet(GlimmetKind.SPECIAL_RUNE), Glimmet(GlimmetKind.SPECIAL_EXTRA_TURN), Glimmet(GlimmetKind.SPECIAL_NONE), new() { type = SaveSystem.SaveObject.Type.TILE, special_id = 1 } },
        };
        Assert.Equal(2, LevelGoal.RunesIn(runes));
        // With no level read the count is zero and not an error.
        Assert.Equal(0, LevelGoal.RunesIn(null));

        Text line = UIFactory.CreateText("Goal", null, "", 32f, Color.White);
        line.GameObject.AddComponent<Localize>().SetTerm("PUZZLE_START_STORY");
        // GoalLine joins the localized term on one object and must win over it, so the text
        // follows the level and not the term set above.
        line.GameObject.AddComponent<GoalLine>();
        f.Save.levelSaveData = runes;
        f.Host.Step(2);
        Assert.Equal("Collect all 2 runes!", line.Value);
        // Replacing the level data is enough: the same line rewrites itself, here for a level
        // without runes.
        f.Save.levelSaveData = new SaveSystem.SaveData_Level { objects = new() { Glimmet(GlimmetKind.SPECIAL_NONE) } };
        f.Host.Step(2);
        Assert.Equal("Match three to clear every glimmet!", line.Value);
    }

    [Fact]
    public void ZenShowsNeitherStarMeterNorBoostersAndTheTrenchKeepsItsColumn()
    {
        using var f = new HudFixture(p => p.puzzleTutorialState = State.HAMMER_FINISHED);
        f.Host.Step(2);
        UIElementAligner a = f.Aligner;
        Assert.True(a.goals!.ActiveSelf && a.powerups!.ActiveSelf);
        // the level names its goal beside the meter; the label goes with it
        Assert.Contains(a.goals.GetComponents<ScreenText>(), t => t.Text == "Goal");
        Assert.Contains(a.rune02!.GetComponents<ScreenText>(), t => t.Text == "runes left");

        // The icon's active state is what tells the aligner that Zen is on, so the test switches
        // it directly and looks one frame later.
        a.zenEndlessIcon!.SetActive(true);
        f.Host.Step();
        Assert.False(a.goals.ActiveSelf);
        Assert.False(a.powerups.ActiveSelf);

        a.zenEndlessIcon.SetActive(false);
        // the trench's extra-turn runes fly to the rune counter: it stays
        f.Board.bl_trench_mode = true;
        // Trench mode alone must hide neither group, unlike Zen.
        f.Host.Step();
        Assert.True(a.goals.ActiveSelf && a.powerups.ActiveSelf);

        f.Board.bl_trench_mode = false;
        f.Host.Step();
        Assert.True(a.goals.ActiveSelf && a.powerups.ActiveSelf);
    }

    [Fact]
    public void TheBoardNamesALevelAsThePlayerCountsItNeverByItsFileName()
    {
        using var f = new HudFixture();
        int first = ChapterAssets.Load(SaveSystem.ChapterPath(1))!.levels.Count;
        // Index 9 is the tenth level of the second chapter. Numbering runs on across chapters, so
        // its label is the first chapter's level count plus 10.
        string second = ChapterAssets.Load(SaveSystem.ChapterPath(2))!.levels[9]!.Name;
        Assert.Equal("Level 4", GlimmetsMechanicsTestScene.PlayerLabel("c01_l04"));
        Assert.Equal("Level " + (first + 10), GlimmetsMechanicsTestScene.PlayerLabel(second));
        Assert.Equal("Zen", GlimmetsMechanicsTestScene.PlayerLabel("zen_01"));
        // A name that belongs neither to a chapter nor to Zen gives an empty label, so the file
        // name never reaches the screen.
        Assert.Equal("", GlimmetsMechanicsTestScene.PlayerLabel("sandbox_test"));
    }
}
