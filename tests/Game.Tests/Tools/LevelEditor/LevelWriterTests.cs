/*
 * Drives the level editor as a user would, through an EditorDriver: pieces are placed, text goes
 * into the fields, the host is stepped and Ed.Save is called. The results are then read from disk
 * with LevelFiles, as a working copy, backups or a snapshot, and from the board after loading.
 * Save's return value says whether it wrote, and level_changed whether edits are still pending.
 * Each test owns its driver and disposes it at the end.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tools;
using Platform.Rendering.TwoD;

namespace Game.Tests.Tools.LevelEditor;

/// <summary>The editor's save through the board's level writer and the store, and the level's snapshot.</summary>
public class LevelWriterTests
{
    /// <summary>
    /// Steps one frame after typing, so the editor has run with the new name before the test goes
    /// on.
    /// </summary>
    private static void Name(EditorDriver d, string name)
    {
        d.Ed.level_name_text!.Text = name;
        d.Host.Step();
    }

    /// <summary>
    /// The working folder may not exist before a first save, and GetFiles would throw on it, so
    /// that case counts as no backups.
    /// </summary>
    private static string[] Backups(string name)
        => Directory.Exists(LevelFiles.WorkingFolder) ? Directory.GetFiles(LevelFiles.WorkingFolder, name + ".backup*") : Array.Empty<string>();

    [Fact]
    public void ALevelBuiltByScriptSavesAndBuildsBackTheSame()
    {
        using var d = new EditorDriver();
        glimmet_script rune = d.AddGlimmet(GlimmetKind.BLUE, 1f, 1f);
        rune.special_id = GlimmetKind.SPECIAL_RUNE;
        rune.has_holder = true;
        d.AddGlimmet(GlimmetKind.HAMMER, 2f, 2f);
        // The turn of -90 is expected back as 270 in the save, since -90 + 360 = 270.
        d.AddTile(0, -3f, -2f, rotation: -90f);
        d.AddTile(3, 4f, -1f);
        Name(d, "round_trip");
        d.Ed.glimmet_limit_text!.Text = "14";
        d.Ed.for3_stars_text!.Text = "3";
        // Dropdown values are positions in a list: 2 here is read back as HARD, and 6 below as
        // ZEN.
        d.Ed.level_difficulty_dropdown!.Value = 2;
        d.Host.Step();
        Assert.False(d.Ed.remove_order_dropdown!.ActiveSelf);
        d.Ed.level_style_dropdown!.Value = 6;
        d.Host.Step();
        // a Zen level shows the sides it is cleared from
        Assert.True(d.Ed.remove_order_dropdown.ActiveSelf);
        // The second toggle stands for remove_order1, so the save must hold false, true, false.
        d.Ed.remove_order_dropdown.Transform.GetChild(1).GameObject.GetComponent<Platform.UI.Toggle>()!.IsOn = true;
        d.Host.Step();
        Assert.True(d.Ed.Save());
        Assert.False(d.Ed.level_changed);

        SaveSystem.SaveData_Level saved = LevelFiles.Read("round_trip")!;
        Assert.Equal(14, saved.glimmets_left);
        Assert.Equal(3, saved.for3_stars);
        Assert.Equal((SaveSystem.SaveData_Level.difficultyType.HARD, SaveSystem.SaveData_Level.styleType.ZEN), (saved.difficulty, saved.style));
        Assert.Equal((false, true, false), (saved.remove_order0, saved.remove_order1, saved.remove_order2));
        // Tiles come first in the save although the glimmets were placed first; the indexes 0 and
        // 2 used below rest on this order.
        Assert.Equal(new[] { SaveSystem.SaveObject.Type.TILE, SaveSystem.SaveObject.Type.TILE, SaveSystem.SaveObject.Type.GLIMMET, SaveSystem.SaveObject.Type.GLIMMET },
            saved.objects!.Select(o => o.type));
        SaveSystem.SaveObject turned = saved.objects![0];
        Assert.Equal(270f, turned.rotation, 2);
        Assert.Equal((-3f, -2f), (turned.x, turned.y));
        SaveSystem.SaveObject g = saved.objects[2];
        Assert.Equal((GlimmetKind.BLUE, GlimmetKind.SPECIAL_RUNE, true), (g.id, g.special_id, g.has_holder));

        // built again: the same pose, and the hammer does not count as a colour on the board
        Assert.True(d.Ed.LoadNamed("round_trip"));
        d.Host.Step(2);
        // Finds the tile by its X of -3; Single throws if no child or more than one lies there.
        Transform tile = d.Board.planted_shapes_obj!.Transform.Children.Single(t => Math.Abs(t.Position.X + 3f) < 0.01f);
        // The turn sits on the tile's first child, and is normalised because the same pose may
        // read as -90 or 270.
        Assert.Equal(270f, EditorGrid.Normalized(tile.GetChild(0).LocalEulerAngles.Z), 2);
        Assert.Equal(0, d.Board.glimmet_id_count[GlimmetKind.HAMMER]);
        Assert.Equal(1, d.Board.glimmet_id_count[GlimmetKind.BLUE]);
        Assert.Equal(14, d.Board.glimmets_left);
    }

    /// <summary>
    /// The first save of a new name has no earlier copy to keep, so a backup appears only with the
    /// second real write.
    /// </summary>
    [Fact]
    public void SavingTwiceWithoutAChangeWritesOnce()
    {
        using var d = new EditorDriver();
        d.AddGlimmet(0, 0f, 0f);
        Name(d, "twice");
        Assert.True(d.Ed.Save());
        Assert.False(d.Ed.Save());
        Assert.Empty(Backups("twice"));

        // No piece changes here; raising the flag alone is enough to make Save write again.
        d.Ed.level_changed = true;
        Assert.True(d.Ed.Save());
        Assert.Single(Backups("twice"));
    }

    /// <summary>
    /// The field at fault differs by row: the limit "x", the third star field "3.5", then the
    /// second star field "two".
    /// </summary>
    [Theory]
    [InlineData("x", "", "", "")]
    [InlineData("12", "", "", "3.5")]
    [InlineData("12", "1", "two", "3")]
    public void ALimitFieldThatIsNoWholeNumberWritesNothingAndKeepsTheEdits(string limit, string one, string two, string three)
    {
        using var d = new EditorDriver();
        d.AddGlimmet(0, 0f, 0f);
        Name(d, "bad_field");
        d.Ed.glimmet_limit_text!.Text = limit;
        d.Ed.for1_star_text!.Text = one;
        d.Ed.for2_stars_text!.Text = two;
        d.Ed.for3_stars_text!.Text = three;
        d.Host.Step();
        // Taken after the frame that saw the bad text, so the later comparison isolates what the
        // failed save does to the board.
        int before = d.Board.glimmets_left;

        Assert.False(d.Ed.Save());
        Assert.False(File.Exists(LevelFiles.WorkingCopyPath("bad_field")));
        Assert.True(d.Ed.level_changed);
        Assert.Equal(before, d.Board.glimmets_left);
        Assert.Contains("not a whole number", d.Ed.Message);

        // mended, the same edits save
        d.Ed.glimmet_limit_text.Text = "12";
        d.Ed.for1_star_text.Text = "1";
        d.Ed.for2_stars_text.Text = "2";
        d.Ed.for3_stars_text.Text = "3";
        d.Host.Step();
        Assert.True(d.Ed.Save());
        SaveSystem.SaveData_Level saved = LevelFiles.Read("bad_field")!;
        Assert.Equal((12, 1, 2, 3), (saved.glimmets_left, saved.for1_star, saved.for2_stars, saved.for3_stars));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("sub/x")]
    [InlineData(" padded")]
    public void ANameThatIsNoPlainFileNameIsRefusedWithAMessage(string name)
    {
        using var d = new EditorDriver();
        d.AddGlimmet(0, 0f, 0f);
        d.AddTile(0, -3f, -2f);
        d.AddTile(0, 3f, -2f);
        Name(d, name);
        Assert.False(d.Ed.load_button!.Interactable);
        Assert.False(d.Ed.Save());
        Assert.True(d.Ed.level_changed);
        Assert.NotEqual("", d.Ed.Message);

        // nor does a test play write it or leave the editor
        d.Press(Platform.Input.KeyCode.F5);
        Assert.NotNull(level_designer_script.Instance);
        // The search starts one folder above the application's, so a file that "../x" placed
        // outside it would be found too.
        string root = Path.GetDirectoryName(ApplicationFolder.Path)!;
        Assert.Empty(Directory.GetFiles(root, "*.bytes", SearchOption.AllDirectories));
        Assert.Empty(Directory.GetFiles(root, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheSnapshotBearsExactlyTheLevelsNameAndAnUnchangedSaveTakesNone()
    {
        using var d = new EditorDriver();
        // Set before the save, so the snapshot has a device to be drawn with.
        d.Host.Engine.Graphics = new SoftwareGraphicsDevice(512, 256);
        d.AddGlimmet(0, 0f, 0f);
        Name(d, "reef with spaces");
        Assert.True(d.Ed.Save());
        d.Host.Step();
        string file = Path.Combine(LevelFiles.SnapshotFolder, "reef with spaces.png");
        Assert.True(File.Exists(file));
        // Comparing the whole folder listing rules out a second picture or one with altered spaces
        // in its name.
        Assert.Equal(new[] { file }, Directory.GetFiles(LevelFiles.SnapshotFolder));
        Assert.Contains("Snapshot taken", d.Host.Log);
        // the editor's grid is back after the picture
        Assert.True(d.Ed.grid_obj!.ActiveSelf);

        // With the picture deleted, a snapshot taken by the unchanged save would show up as a new
        // file.
        File.Delete(file);
        Assert.False(d.Ed.Save());
        d.Host.Step();
        Assert.False(File.Exists(file));
    }
}
