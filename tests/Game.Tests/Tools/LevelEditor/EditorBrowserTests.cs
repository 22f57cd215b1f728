/*
 * Drives the level browser through the real editor scene: F3 opens it, a pick or a close ends it,
 * and the editor must then be usable again. AssertBrowserClosed holds that shared end state, which
 * spans the menu object and two editor flags. Picks are checked on both sides, the board's level
 * and the editor's fields, because a load has to update the two together.
 */
using Game.Core;
using Game.Tools;
using Platform.Input;
using Platform.UI;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>
/// F3's level browser in the editor: the board's jump list with its pictures and the shelf of the
/// levels worked on lately. A pick loads into the editor (fields and all) and gives the hand back.
/// </summary>
public class EditorBrowserTests
{
    private static cheatmenu_jumptolevel Menu(EditorDriver d) => d.Board.cheatMenus[0]!.GetComponent<cheatmenu_jumptolevel>()!;

    /// <summary>
    /// The search takes in inactive objects, so the shelf is found even while hidden; a test that
    /// needs it visible checks that separately.
    /// </summary>
    private static EditorLevelShelf Shelf(EditorDriver d) => d.Board.cheatMenus[0]!.GetComponentInChildren<EditorLevelShelf>(true)!;

    /// <summary>
    /// Three states have to change together: the menu hidden, the browser flag down and the editor
    /// enabled. Hiding the menu alone would leave the editor disabled.
    /// </summary>
    private static void AssertBrowserClosed(EditorDriver d)
    {
        Assert.False(d.Board.cheatMenus[0]!.ActiveSelf);
        Assert.False(d.Ed.level_browser_active);
        Assert.False(d.Ed.disabled);
    }

    [Fact]
    public void F3ListsTheLevelsWithTheirPicturesAndARowLoadsItsLevelIntoTheEditor()
    {
        using var d = new EditorDriver("c01_l10");
        d.Press(KeyCode.F3);
        Assert.True(d.Board.cheatMenus[0]!.ActiveSelf);
        Assert.True(d.Ed.level_browser_active && d.Ed.disabled);
        // the game's own developer buttons (skip, a second way into this menu) have no place here
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Button>(), b => b.GameObject.ActiveInHierarchy && b.GameObject.Name is "DevSkipButton" or "DevJumpMenuButton");

        cheatbutton_jumptolevel row = Menu(d).additonalButtons.Select(o => o.GetComponent<cheatbutton_jumptolevel>())
            .OfType<cheatbutton_jumptolevel>().Single(r => r.levelNameString == "c01_l03");
        Assert.True(row.levelImage!.Enabled, "the shipped snapshot shows in the row");
        // Set by hand so that the load has a mark to clear; the last check of this test reads it.
        d.Ed.level_changed = true;
        row.GetComponent<Button>()!.OnClick.Invoke();
        d.Host.Step(2);

        AssertBrowserClosed(d);
        SaveSystem.SaveData_Level shipped = LevelFiles.ReadShipped("c01_l03")!;
        Assert.Equal(("c01_l03", "c01_l03"), (d.Board.levelName, d.Ed.level_name_text!.Text));
        // The limit shows as the field's placeholder, not as its text, so the placeholder is what
        // is compared with the file.
        Assert.Equal(shipped.glimmets_left.ToString(System.Globalization.CultureInfo.InvariantCulture), ((Text)d.Ed.glimmet_limit_text!.Placeholder!).Value);
        Assert.Equal(((int)shipped.difficulty, (int)shipped.style), (d.Ed.level_difficulty_dropdown!.Value, d.Ed.level_style_dropdown!.Value));
        Assert.False(d.Ed.level_changed, "the loaded level is as its file");
    }

    [Fact]
    public void TheShelfOffersTheLevelsWorkedOnLatelyAndItsButtonLoadsOne()
    {
        using var d = new EditorDriver();
        d.AddGlimmet(1, 0f, 0f);
        d.AddTile(0, -3f, -2f);
        d.AddTile(0, 3f, -2f);
        d.Ed.level_name_text!.Text = "my_reef";
        d.Host.Step(2);
        // Saving puts my_reef on the shelf first; the loads below then go in front of it.
        Assert.True(d.Ed.Save());
        Assert.True(d.Ed.LoadNamed("c01_l02"));
        Assert.True(d.Ed.LoadNamed("c01_l01"));
        // opened again: it moves to the front rather than showing twice
        Assert.True(d.Ed.LoadNamed("c01_l02"));
        // a tile in the hand: the click on the shelf must not also set it down on the board
        d.Ed.HoldTile(0, null);
        d.Host.Step(3);
        Assert.True(d.Ed.current_shape!.ActiveSelf);

        d.Press(KeyCode.F3);
        EditorLevelShelf shelf = Shelf(d);
        Assert.True(shelf.GameObject.ActiveInHierarchy);
        // Newest first: my_reef, then l02, then l01, then l02 again gives l02, l01, my_reef, with
        // l02 listed once.
        Assert.Equal(new[] { "c01_l02", "c01_l01", "my_reef" }, shelf.buttons.Select(b => b.level_name));
        Button button = shelf.buttons[2].GetComponent<Button>()!;
        Assert.Equal("my_reef", button.GetComponentInChildren<Text>()!.Value);
        // A real tap at the button's place on the screen, not a direct call, so the board beneath
        // gets its chance to react to the same click.
        d.Host.Input.Tap(button.RectTransform.ScreenRect.Center);
        d.Host.Step(3);

        AssertBrowserClosed(d);
        Assert.Equal(("my_reef", "my_reef"), (d.Board.levelName, d.Ed.level_name_text.Text));
        // One glimmet and two tiles, as saved. A third tile would mean that the held one was set
        // down by the tap.
        Assert.Equal((1, 2), (d.Glimmets, d.Tiles));
    }

    [Fact]
    public void LettersTypedIntoTheBrowsersSearchAreNoShortcuts()
    {
        using var d = new EditorDriver("c01_l10");
        d.Press(KeyCode.F3);
        InputField search = d.Board.cheatMenus[0]!.GetComponentsInChildren<InputField>().Single(f => f.GameObject.Name == "LevelSearch");
        d.Host.Input.Tap(search.RectTransform.ScreenRect.Center);
        d.Host.Step();
        Assert.True(search.IsFocused);
        // The editor's state is noted before typing. Each key below has an effect in the editor:
        // Space, for one, adds a glimmet, so the count is watched as well.
        bool snap = d.Ed.snap_to_grid, ghost = d.Ed.ghost_mode;
        int glimmets = d.Glimmets;
        foreach (KeyCode key in new[] { KeyCode.S, KeyCode.G, KeyCode.M, KeyCode.E, KeyCode.Space })
        {
            d.Press(key);
        }
        // The third value is false while the simulation is still off, so S must not have switched
        // it on.
        Assert.Equal((snap, ghost, false, false, glimmets), (d.Ed.snap_to_grid, d.Ed.ghost_mode, !level_designer_script.SimulationOff, d.Ed.isSelecting, d.Glimmets));
    }

    [Theory]
    [InlineData("close")]
    [InlineData("escape")]
    [InlineData("f3")]
    public void ClosingTheBrowserAnyWayGivesTheHandBack(string how)
    {
        using var d = new EditorDriver("c01_l10");
        d.Press(KeyCode.F3);
        Assert.True(d.Ed.level_browser_active);
        switch (how)
        {
            case "close":
                // Closed by a tap on the button, while the other two ways go through keys; all
                // three must meet in the same end state.
                Button close = d.Board.cheatMenus[0]!.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == "CloseButton");
                d.Host.Input.Tap(close.RectTransform.ScreenRect.Center);
                d.Host.Step(2);
                break;
            case "escape":
                d.Press(KeyCode.Escape);
                break;
            default:
                d.Press(KeyCode.F3);
                break;
        }
        AssertBrowserClosed(d);
    }
}
