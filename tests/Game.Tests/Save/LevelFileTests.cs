using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>Reading shipped levels and editor copies, and writing copies with their backups.</summary>
public class LevelFileTests
{
    [Fact]
    public void The_working_copy_is_read_before_the_shipped_level()
    {
        using var f = new SaveFixture();
        f.Register("Levels/both", new TextAsset("both", LevelToBytes(new SaveData_Level { glimmets_left = 1 })));
        Assert.True(f.Save.LoadLevel("both"));
        Assert.Equal(1, f.Save.levelSaveData.glimmets_left);

        WriteLevelFile(new SaveData_Level { glimmets_left = 2 }, LevelWorkingCopyPath("both"));
        Assert.True(f.Save.LoadLevel("both"));
        Assert.Equal(2, f.Save.levelSaveData.glimmets_left);
    }

    [Fact]
    public void Saving_twice_keeps_the_earlier_copy_as_a_backup_named_by_the_local_time()
    {
        using var f = new SaveFixture(new DateTime(2023, 3, 7, 8, 5, 3, DateTimeKind.Utc), TimeSpan.FromHours(1));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 1 };
        Assert.True(f.Save.SaveLevel("edited"));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 2 };
        Assert.True(f.Save.SaveLevel("edited"));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 3 };
        Assert.True(f.Save.SaveLevel("edited"));

        Assert.Equal(3, ReadLevelFile(LevelWorkingCopyPath("edited")).glimmets_left);
        Assert.Equal(1, ReadLevelFile(Path.Combine(LevelWorkingFolder, "edited.backup20230307090503")).glimmets_left);
        // A second backup within the same second gets a number rather than replacing the first.
        Assert.Equal(2, ReadLevelFile(Path.Combine(LevelWorkingFolder, "edited.backup20230307090503-1")).glimmets_left);
    }

    [Fact]
    public void A_missing_level_gives_an_empty_level_and_a_log_line_not_the_previous_level()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file not found");
        f.Save.levelSaveData = ProgressFileTests.EveryKindOfObject();

        Assert.False(f.Save.LoadLevel("no_such_level"));

        Assert.Null(f.Save.levelSaveData.objects);
        Assert.Contains("Level file not found: no_such_level", f.Host.Errors);
    }

    [Fact]
    public void An_unreadable_level_is_reported_and_left_untouched()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file broken could not be read");
        Directory.CreateDirectory(LevelWorkingFolder);
        byte[] junk = { 0, 1, 0, 0, 0, 255 };
        File.WriteAllBytes(LevelWorkingCopyPath("broken"), junk);
        f.Save.levelSaveData = ProgressFileTests.EveryKindOfObject();

        Assert.False(f.Save.LoadLevel("broken"));

        Assert.Null(f.Save.levelSaveData.objects);
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Level file broken could not be read", StringComparison.Ordinal));
        Assert.Equal(junk, File.ReadAllBytes(LevelWorkingCopyPath("broken")));
    }

    [Theory]
    [InlineData("../progress")]
    [InlineData("..")]
    [InlineData("Levels/c01_l01")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:evil")]
    [InlineData("")]
    [InlineData(" spaced")]
    [InlineData("nul\0byte")]
    public void Names_that_are_not_plain_are_refused(string name)
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Refused level name");
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 4 };

        Assert.False(f.Save.SaveLevel(name));
        Assert.False(f.Save.LoadLevel(name));

        Assert.Contains(f.Host.Errors, e => e.StartsWith("Refused level name", StringComparison.Ordinal));
        Assert.False(Directory.Exists(LevelWorkingFolder) && Directory.EnumerateFileSystemEntries(LevelWorkingFolder).Any());
    }
}
