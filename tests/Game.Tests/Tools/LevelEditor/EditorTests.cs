/*
 * Runs the whole editor scene headless and works it as a user would, with a pointer, keys and
 * frames stepped between them. Most tests place pieces through the driver, act, and read the
 * board's placed objects or the editor's flags; some also read the saved file back. Placing a
 * piece marks the level changed, so tests of that mark clear it just before the action they judge.
 * Input and widget states take effect in a frame, which makes the order of pointing, stepping and
 * clicking part of each test. The grid is 0.32 wide unless a test changes it.
 */
using Game.Core;
using Game.Puzzle;
using Game.Scenes.Editor;
using Game.Tests.Support;
using Game.Tools;
using Platform.Input;
using Platform.Rendering;
using Platform.Rendering.TwoD;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>The editor scene driven by a pointer and keys: placing, the hand, test play, the widgets and the box selection.</summary>
public class EditorTests
{
    // The bar of widgets covers the top of the view; hidden, the pointer reaches the board there.
    private static void HideBar() => GameObject.Find("EditorCanvas")!.SetActive(false);

    [Fact]
    public void APointerAboveTheCeilingNeverPlaces()
    {
        using var d = new EditorDriver();
        HideBar();
        d.Ed.HoldGlimmet(0);
        // The refused click leaves the glimmet in the hand; the click at 4.9 places that same one
        // without it being picked again.
        d.PointAt(0f, 5.3f);
        d.Click();
        Assert.Equal(0, d.Glimmets);

        d.PointAt(0.1f, 4.9f);
        d.Click();
        Assert.Equal(1, d.Glimmets);
        // the glimmet stands on the grid, the hand is empty again
        Vector3 p = d.PlacedGlimmets()[0].Transform.Position;
        Assert.Equal(0f, p.X, 3);
        // 4.9 is 15.3 grid steps, so the glimmet stands on step 15, at 4.8.
        Assert.Equal(15 * 0.32f, p.Y, 3);
        Assert.False(d.Ed.current_shape!.ActiveSelf);
    }

    [Fact]
    public void AShiftClickKeepsTheHandAndLettingGoOfShiftEmptiesItAfterOnePlacement()
    {
        using var d = new EditorDriver();
        d.Ed.HoldGlimmet(3);
        // Shift is held down across both clicks, not tapped, since it is the held key that keeps
        // the hand full.
        d.Host.Input.KeyDown(KeyCode.LeftShift);
        d.PointAt(-4f, 0f);
        d.Click();
        d.PointAt(-2f, 0f);
        d.Click();
        Assert.Equal(2, d.Glimmets);
        Assert.True(d.Ed.current_shape!.ActiveSelf);
        Assert.False(d.Ed.empty_hand);

        // Letting go does not empty the hand by itself. The click at 0 still places the third
        // glimmet and empties it, so the click at 2 places nothing.
        d.Host.Input.KeyUp(KeyCode.LeftShift);
        d.PointAt(0f, 0f);
        d.Click();
        d.PointAt(2f, 0f);
        d.Click();
        Assert.Equal(3, d.Glimmets);
        Assert.All(d.PlacedGlimmets(), g => Assert.Equal(3, g.id));
        Assert.False(d.Ed.current_shape.ActiveSelf);
    }

    [Fact]
    public void SpaceAddsOnlyKindsAlreadyPlaced()
    {
        using var d = new EditorDriver();
        // A fixed seed makes the random choice of kind the same on every run.
        d.Ed.Rng = new Random(7);
        d.AddGlimmet(2, -3f, 0f);
        d.AddGlimmet(2, 3f, 0f);
        d.PointAt(0f, -2f);
        for (int k = 0; k < 6; k++)
        {
            d.Press(KeyCode.Space);
        }
        // Two placed by hand and six by Space; all of them are kind 2, the only kind on the board.
        Assert.Equal(8, d.Glimmets);
        Assert.All(d.PlacedGlimmets(), g => Assert.Equal(2, g.id));
    }

    [Fact]
    public void TestNeedsAGlimmetAndTwoTilesAndSaveANameOfThreeCharacters()
    {
        using var d = new EditorDriver();
        Assert.False(d.Ed.test_button!.Interactable);
        d.AddGlimmet(0, 0f, 0f);
        d.AddTile(0, -3f, -2f);
        Assert.False(d.Ed.test_button.Interactable);
        d.AddTile(0, 3f, -2f);
        Assert.True(d.Ed.test_button.Interactable);

        d.Ed.level_name_text!.Text = "ab";
        // The save button follows the name field in a frame, so a step comes between setting the
        // text and reading the button.
        d.Host.Step();
        Assert.False(d.Ed.save_button!.Interactable);
        d.Ed.level_name_text.Text = "abc";
        d.Host.Step();
        Assert.True(d.Ed.save_button.Interactable);
    }

    [Fact]
    public void TestPlayWithNoNameSavesUnnamedPlaysItAndComesBack()
    {
        using var d = new EditorDriver();
        d.AddGlimmet(1, 0f, 0f);
        d.AddTile(0, -3f, -2f);
        d.AddTile(0, 3f, -2f);
        d.Press(KeyCode.F5);
        d.Host.Step(3);
        Assert.Equal(game_controller.MechanicsTestScene, SceneManager.ActiveScene.Name);
        // Test play goes through a file: with the name field empty, the level is written under
        // "unnamed" and the board plays that name. The log is the failure message because it tells
        // why a save did not happen.
        Assert.True(File.Exists(LevelFiles.WorkingCopyPath("unnamed")), string.Join("\n", d.Host.Log));
        Assert.Equal("unnamed", d.Board.levelName);
        Assert.False(d.Board.levelEditorMode);

        // the level ends as a lost one does (its drops gone): the board's own frame hands it back
        d.Board.level_failed = true;
        Assert.True(d.Host.StepUntil(() => SceneManager.ActiveScene.Name == LevelEditorScene.Name, 300), "the level's end returns to the editor");
        // As many frames as the driver gives the scene when it first loads it. The driver looks up
        // the editor and the board on each use, so the reads below reach the new objects, not
        // those from before test play.
        d.Host.Step(8);
        Assert.Equal("unnamed", d.Ed.level_name_text!.Text);
        Assert.Equal(1, d.Glimmets);
        Assert.Equal(2, d.Tiles);
        Assert.False(global_vars.Instance!.test_mode);
    }

    [Fact]
    public void TheMechanicsSceneByItselfStartsAgainWhenItsLevelEnds()
    {
        using HeadlessHost host = GameHost.Create();
        Application.IsDeveloperMode = true;
        host.LoadScene(game_controller.MechanicsTestScene);
        host.Step(3);
        // The scene was loaded directly and not by the editor's test key, so the end of the level
        // must not lead to the editor.
        game_controller.Instance!.SwitchResults();
        host.Step(5);
        Assert.Equal(game_controller.MechanicsTestScene, SceneManager.ActiveScene.Name);
        Assert.Null(level_designer_script.Instance);
    }

    [Fact]
    public void WithoutTheDeveloperOptionTheEditorDoesNotOpen()
    {
        using HeadlessHost host = GameHost.Create();
        Application.IsDeveloperMode = false;
        host.LoadScene(LevelEditorScene.Name);
        host.Step(3);
        Assert.Null(level_designer_script.Instance);
        Assert.Null(game_controller.Instance);
        // the developer gate's one line says why
        Assert.Equal(new[] { "Developer tool closed: level editor" }, host.Log.Where(l => l.Contains("level editor", StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void TheColourLockPanelTakesWholeCountsAndLogsAnythingElse()
    {
        using var d = new EditorDriver();
        glimmet_script g = d.AddGlimmet(0, 0f, 0f);
        g.hasColorLock = true;
        g.colorLockCount = 4;
        d.Ed.OpenColorLockPanel(g);
        Assert.True(d.Ed.colorLockUI!.ActiveSelf);

        // Setting the text is not enough here; the handler is called by hand. Text that is no
        // number is logged and leaves the count at 4.
        d.Ed.colorLockInput!.Text = "abc";
        d.Ed.OnColorLockCountChanged();
        Assert.Contains("Color lock text invalid: abc", d.Host.Log);
        Assert.Equal(4, g.colorLockCount);

        // Spaces around a whole number are accepted.
        d.Ed.colorLockInput.Text = " 7 ";
        d.Ed.OnColorLockCountChanged();
        Assert.Equal(7, g.colorLockCount);
        d.Ed.SetColorLockColor(3);
        Assert.Equal(3, g.colorLockID);

        d.Press(KeyCode.Escape);
        Assert.False(d.Ed.colorLockUI.ActiveSelf);
        Assert.Null(d.Ed.colorLockTargetGlimmet);
    }

    /// <summary>
    /// Draws a box by holding E from one corner to the other. The pointer must stand on the first
    /// corner before E goes down, and letting go of E is what finishes the selection.
    /// </summary>
    private static void DrawBox(EditorDriver d, Vector2 from, Vector2 to, bool clone)
    {
        d.PointAt(from.X, from.Y);
        d.Host.Input.KeyDown(KeyCode.E);
        d.Host.Step();
        if (clone)
        {
            // A tap of Shift while E is still held turns the box into a clone box; Shift need not
            // stay down until the end.
            d.Press(KeyCode.LeftShift);
        }
        d.PointAt(to.X, to.Y);
        d.Host.Input.KeyUp(KeyCode.E);
        d.Host.Step();
    }

    [Fact]
    public void ABoxOfPointFourByThreeSelectsNothing()
    {
        using var d = new EditorDriver();
        glimmet_script g = d.AddGlimmet(0, 0f, 0f);
        d.AddTile(3, 0f, 0.5f);
        // The box is 0.4 wide and 3 high and has the glimmet at its centre, so it is the box's
        // narrowness that keeps the pieces out, not its place.
        DrawBox(d, new Vector2(-0.2f, -1.5f), new Vector2(0.2f, 1.5f), clone: false);
        Assert.False(g.drag);
        Assert.All(PlacedTiles(d), t => Assert.False(t.drag));
        Assert.Equal(SelectionBox.ParkedAt, d.Ed.boxVisual!.Position);
    }

    [Fact]
    public void ACloneBoxLeavesCopiesExceptOfDynamicCubesAndMovesTheGroupInGridSteps()
    {
        using var d = new EditorDriver();
        HideBar();
        glimmet_script g = d.AddGlimmet(0, 0f, 0f);
        GameObject plank = d.AddTile(0, -2.56f, -1.28f);
        GameObject cube = d.AddTile(4, 2.56f, -1.28f);
        // Only this flag sets the cube apart; the plank beside it is copied and the cube is not.
        cube.GetComponentInChildren<tile_level_editor>()!.dynamic_cube = true;
        d.Host.Step();
        // The three placings above marked the level changed. Cleared here, the mark can only come
        // back through the cloning.
        d.Ed.level_changed = false;

        // The box ends at X 3.84, exactly 12 grid steps, which is where the group's movement is
        // counted from.
        DrawBox(d, new Vector2(-4f, -2.5f), new Vector2(3.84f, 1.28f), clone: true);
        Assert.Equal(2, d.Glimmets);
        // Two tiles and one copy, the plank's; the glimmet's copy is in the count above.
        Assert.Equal(3, d.Tiles);
        Assert.True(d.Ed.level_changed);
        Assert.True(g.drag && g.boxSelect);

        // the group follows the pointer in whole grid steps, and a click sets it down
        Vector3 before = plank.Transform.Position;
        // 4.75 is 14.84 grid steps: the group goes 3 steps, not 2.84
        d.PointAt(4.75f, 1.28f);
        // Pointing at the same place again gives the group one more frame to follow before the
        // click sets it down.
        d.PointAt(4.75f, 1.28f);
        d.Click();
        Vector3 moved = plank.Transform.Position - before;
        // The pointer's 14.84 steps round to 15, and 15 - 12 = 3 steps of 0.32 make 0.96.
        Assert.Equal(0.96f, moved.X, 2);
        Assert.Equal(0f, moved.Y, 2);
        Assert.False(g.drag);
        Assert.Equal(0.96f, g.Transform.Position.X, 2);
        // the copies stayed where the group stood
        Assert.Contains(d.PlacedGlimmets(), c => c != g && Math.Abs(c.Transform.Position.X) < 0.01f);
        Assert.Contains(d.Board.planted_shapes_obj!.Transform.Children, t => t.GameObject != plank && Math.Abs(t.Position.X - before.X) < 0.01f);
    }

    [Fact]
    public void APickUpBlocksThePlacingOfTheSameClickAndTheNextClickSetsTheTileDown()
    {
        using var d = new EditorDriver();
        HideBar();
        GameObject plank = d.AddTile(0, 0f, -1.28f);
        // a piece counts as moved only once it has stood for 0.2 s
        d.Host.StepSeconds(0.3f);
        // The hand is full on purpose: the click on the plank must pick the plank up and not place
        // this glimmet as well.
        d.Ed.HoldGlimmet(1);
        d.PointAt(0f, -1.28f);
        d.Click();
        tile_level_editor t = plank.GetComponent<tile_level_editor>()!;
        Assert.True(t.drag);
        Assert.Equal(0, d.Glimmets);

        d.Ed.level_changed = false;
        d.PointAt(1.0f, -1.9f);
        d.PointAt(1.0f, -1.9f);
        d.Click();
        Assert.False(t.drag);
        // 1.0 is 3.1 steps and goes to 3, at 0.96; -1.9 is 5.9 steps down and goes to 6, at -1.92.
        Assert.Equal(new Vector3(0.96f, -1.92f, 0f), plank.Transform.Position);
        Assert.True(d.Ed.level_changed);
    }

    [Fact]
    public void ASeesawTurnsInTenDegreeStepsUnderThePointer()
    {
        using var d = new EditorDriver();
        HideBar();
        GameObject seesaw = d.AddTile(0, 0f, 0f, rotation: 355f);
        // a picture of its own named as the seesaw's, so the shared plank picture stays as it is
        Transform shape = seesaw.Transform.GetChild(0);
        shape.GameObject.GetComponent<SpriteRenderer>()!.Sprite = Sprite.Create(new Texture2D(8, 8) { Name = "teeter_01_01" });
        d.PointAt(0f, 0f);
        // Left turns anticlockwise, from 355 to the next ten at 360, which reads as 0. Right then
        // turns back from 0 to 350 and not to 355.
        d.Press(KeyCode.LeftArrow);
        Assert.Equal(0f, EditorGrid.Normalized(shape.LocalEulerAngles.Z), 2);
        d.Press(KeyCode.RightArrow);
        Assert.Equal(350f, EditorGrid.Normalized(shape.LocalEulerAngles.Z), 2);
        // the level did not shift: the arrows move the level only with nothing under the pointer
        Assert.Equal(Vector3.Zero, seesaw.Transform.Position);
    }

    [Fact]
    public void KeyCMovesAColourGroupToAnUnusedColourAndDoesNothingWhenAllAreUsed()
    {
        using var d = new EditorDriver();
        HideBar();
        glimmet_script a = d.AddGlimmet(2, 0f, 0f);
        glimmet_script b = d.AddGlimmet(2, 4f, 0f);
        d.AddGlimmet(3, -4f, 0f);
        d.PointAt(0f, 0f);
        d.Press(KeyCode.C);
        // From colour 2 the group goes to 4, because 3 is in use by the third glimmet. Both
        // glimmets of the group move, though only one is under the pointer.
        Assert.Equal((4, 4), (a.id, b.id));
        // The board's counts per colour must move with the group, or colour 2 would still pass for
        // used.
        Assert.Equal((0, 2), (d.Board.glimmet_id_count[2], d.Board.glimmet_id_count[4]));

        // With 3 and 4 already on the board, these five use up colours 0 to 6.
        foreach (int k in new[] { 0, 1, 2, 5, 6 })
        {
            d.AddGlimmet(k, -6f + k, -3f);
        }
        d.Ed.level_changed = false;
        d.PointAt(0f, 0f);
        d.Press(KeyCode.C);
        Assert.Equal(4, a.id);
        // The key marks the level changed even though the colour stayed at 4.
        Assert.True(d.Ed.level_changed);
    }

    [Fact]
    public void ThePalettesShowOnlyPlaceableKindsAndHideThePlacedPieces()
    {
        using var d = new EditorDriver();
        d.AddGlimmet(0, 0f, 0f);
        d.Press(KeyCode.F2);
        Assert.True(d.Ed.glimmets_obj!.ActiveSelf);
        // The placed pieces are hidden as a group while a palette is open; closing the last
        // palette brings them back.
        Assert.False(d.Board.planted_glimmets_obj!.ActiveSelf);
        int[] kinds = d.Ed.glimmets_obj.GetComponentsInChildren<level_designer_glimmet_button>().Select(b => b.id).ToArray();
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 10, 13, 14, 15 }, kinds);

        // F1 goes straight from one palette to the other, and only a second F1 closes it and
        // enables the editor again.
        d.Press(KeyCode.F1);
        Assert.True(d.Ed.shapes_obj!.ActiveSelf);
        Assert.False(d.Ed.glimmets_obj.ActiveSelf);
        Assert.Equal(d.Board.tileList.Length, d.Ed.shapes_obj.Transform.ChildCount);
        d.Press(KeyCode.F1);
        Assert.False(d.Ed.shapes_obj.ActiveSelf);
        Assert.True(d.Board.planted_glimmets_obj.ActiveSelf);
        Assert.False(d.Ed.disabled);
    }

    [Fact]
    public void ReloadingANameWithNoLevelKeepsTheBoardAndSaysSo()
    {
        using var d = new EditorDriver("c01_l01");
        int built = d.Glimmets;
        Assert.True(built > 0);
        d.Ed.level_name_text!.Text = "nowhere_yet";
        d.Host.Step();
        // Shift is held around the press, since the reload is Shift with L.
        d.Host.Input.KeyDown(KeyCode.LeftShift);
        d.Press(KeyCode.L);
        d.Host.Input.KeyUp(KeyCode.LeftShift);
        // A failed reload must not clear the board first: the count is the same as before.
        Assert.Equal(built, d.Glimmets);
        Assert.Contains("No level named", d.Ed.Message);

        // with its name back, Shift+L builds the level again
        d.Ed.level_name_text.Text = "c01_l01";
        d.Host.Step();
        d.Host.Input.KeyDown(KeyCode.LeftShift);
        d.Press(KeyCode.L);
        d.Host.Input.KeyUp(KeyCode.LeftShift);
        d.Host.Step();
        Assert.Equal(built, d.Glimmets);
        Assert.False(d.Ed.level_changed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.32f)]
    public void AGridOfNoSizePlacesAndDragsWhereThePointerIs(float grid)
    {
        using var d = new EditorDriver();
        HideBar();
        // Zero and negative sizes mean no snapping. Dividing by a size of zero would give
        // positions that are not finite.
        d.Ed.gridSize = grid;
        d.Ed.HoldGlimmet(0);
        d.PointAt(0.5f, 1.1f);
        d.Click();
        Vector3 placed = d.PlacedGlimmets()[0].Transform.Position;
        Assert.Equal(0.5f, placed.X, 2);
        // With the 0.32 grid, 1.1 would have gone to 0.96, so an exact 1.1 shows that no snapping
        // took place.
        Assert.Equal(1.1f, placed.Y, 2);

        d.Ed.HoldTile(0, null);
        d.PointAt(-2.3f, -1.7f);
        d.Click();
        Transform tile = d.Board.planted_shapes_obj!.Transform.GetChild(0);
        Assert.Equal(-2.3f, tile.Position.X, 2);
        Assert.True(float.IsFinite(tile.Position.Y));
    }

    [Theory]
    [InlineData("glimmet", KeyCode.Alpha1)]
    [InlineData("glimmet", KeyCode.Alpha2)]
    [InlineData("glimmet", KeyCode.Alpha3)]
    [InlineData("glimmet", KeyCode.Alpha4)]
    [InlineData("tile", KeyCode.R)]
    [InlineData("tile", KeyCode.None)]
    public void EveryEditThatIsSavedMarksTheLevelChanged(string piece, KeyCode key)
    {
        using var d = new EditorDriver();
        HideBar();
        glimmet_script? g = piece == "glimmet" ? d.AddGlimmet(0, 0f, 0f) : null;
        GameObject? tile = piece == "tile" ? d.AddTile(0, 0f, 0f, rotation: 30f) : null;
        // Lets the new piece stand for longer than the 0.2 s that a piece needs before it counts
        // as moved.
        d.Host.StepSeconds(0.3f);
        d.PointAt(0f, 0f);
        // Placing the piece has marked the level, so the mark is cleared right before the one edit
        // under test.
        d.Ed.level_changed = false;
        if (key == KeyCode.None)
        {
            // the middle button mirrors the tile under the pointer
            d.Click(2);
        }
        else
        {
            d.Press(key);
        }
        Assert.True(d.Ed.level_changed);
        d.Ed.level_name_text!.Text = "edited";
        d.Host.Step();
        Assert.True(d.Ed.Save());
        // The board holds a single piece, so it is the first object of the file.
        SaveSystem.SaveObject row = LevelFiles.Read("edited")!.objects![0];
        if (g != null)
        {
            // All four marks are compared with the file, so the one check serves all four number
            // keys without naming which key sets which mark.
            Assert.Equal((g.has_holder, g.has_holder2, g.has_kelp, g.hasColorLock), (row.has_holder, row.has_holder2, row.has_kelp, row.hasColorLock));
        }
        else if (key == KeyCode.R)
        {
            // The tile was placed at 30 degrees; R takes it back to 0, and the file must say so.
            Assert.Equal(0f, row.rotation, 2);
        }
        else
        {
            Assert.Equal(-1f, row.mirror);
        }
    }

    [Fact]
    public void ShiftSSavesAndTheSamePressOfSSwitchesTheSimulation()
    {
        using var d = new EditorDriver();
        d.AddGlimmet(0, 0f, 0f);
        d.Ed.level_name_text!.Text = "shift_s";
        d.Host.Step();
        // The editor starts with the simulation off, so the single press below has to switch it
        // on.
        Assert.True(level_designer_script.SimulationOff);
        d.Host.Input.KeyDown(KeyCode.LeftShift);
        // One press does two things: with Shift held it saves, and S still works as the
        // simulation's switch.
        d.Press(KeyCode.S);
        d.Host.Input.KeyUp(KeyCode.LeftShift);
        Assert.True(File.Exists(LevelFiles.WorkingCopyPath("shift_s")));
        Assert.False(level_designer_script.SimulationOff);
        Assert.Equal("Sim: ON (S)", d.Ed.simulation_text!.Value);
        Assert.True(d.Ed.load_button!.Interactable);
    }

    /// <summary>
    /// Inactive tiles are included, so a hidden one cannot slip past a check made on all of them.
    /// </summary>
    private static tile_level_editor[] PlacedTiles(EditorDriver d)
        => d.Board.planted_shapes_obj!.GetComponentsInChildren<tile_level_editor>(true);
}
