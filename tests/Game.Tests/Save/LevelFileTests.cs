/*
 * Drives SaveSystem through LoadLevel and SaveLevel, checking the returned bool, the reported
 * errors and levelSaveData, the record that loading replaces and saving writes. A test creates its
 * own SaveFixture, which supplies the save system and a host whose error list can be inspected,
 * and disposes it at the end. Shipped levels are stood up by registering a TextAsset under
 * "Levels/", while working copies are real files in LevelWorkingFolder. The failing loads mostly
 * announce the expected error, keep a reference to the current record, load, and then check that
 * the same reference is still in place.
 */
using Game.Core;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>Reading shipped levels and editor copies, and writing copies with their backups.</summary>
public class LevelFileTests
{
    [Fact]
    public void TheWorkingCopyIsReadBeforeTheShippedLevel()
    {
        using var f = new SaveFixture();
        f.Register("Levels/both", new TextAsset("both", LevelToBytes(new SaveData_Level { glimmets_left = 1 })));
        Assert.True(f.Save.LoadLevel("both"));
        Assert.Equal(1, f.Save.levelSaveData.glimmets_left);

        // Writes the file directly instead of through SaveLevel, so the test rests on reading
        // order alone. The counts 1 and 2 tell which source answered.
        WriteLevelFile(new SaveData_Level { glimmets_left = 2 }, LevelWorkingCopyPath("both"));
        Assert.True(f.Save.LoadLevel("both"));
        Assert.Equal(2, f.Save.levelSaveData.glimmets_left);
    }

    [Fact]
    public void SavingTwiceKeepsTheEarlierCopyAsABackupNamedByTheLocalTime()
    {
        // The clock reads 08:05:03 UTC with an offset of one hour, so backups are stamped
        // 09:05:03, giving 20230307090503. A stamp taken from UTC would contain 080503 and fail
        // below.
        using var f = new SaveFixture(new DateTime(2023, 3, 7, 8, 5, 3, DateTimeKind.Utc), TimeSpan.FromHours(1));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 1 };
        Assert.True(f.Save.SaveLevel("edited"));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 2 };
        // The first save finds nothing to back up. This one moves count 1 into the stamped backup,
        // and the third moves count 2 into the "-1" file because the stamp is unchanged, leaving 3
        // as the working copy.
        Assert.True(f.Save.SaveLevel("edited"));
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 3 };
        Assert.True(f.Save.SaveLevel("edited"));

        Assert.Equal(3, ReadLevelFile(LevelWorkingCopyPath("edited")).glimmets_left);
        Assert.Equal(1, ReadLevelFile(Path.Combine(LevelWorkingFolder, "edited.backup20230307090503")).glimmets_left);
        // A second backup within the same second gets a number rather than replacing the first.
        Assert.Equal(2, ReadLevelFile(Path.Combine(LevelWorkingFolder, "edited.backup20230307090503-1")).glimmets_left);
    }

    [Fact]
    public void AMissingLevelIsReportedAndLeavesTheRecordAsItWas()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file not found");
        // A filled record is used so that a failed load which cleared or replaced it would show.
        // Assert.Same below compares references, so even an equal copy would not pass.
        SaveData_Level before = ProgressFileTests.EveryKindOfObject();
        f.Save.levelSaveData = before;

        Assert.False(f.Save.LoadLevel("no_such_level"));

        Assert.Same(before, f.Save.levelSaveData);
        Assert.Contains("Level file not found: no_such_level", f.Host.Errors);
    }

    [Fact]
    public void AnUnreadableLevelIsReportedAndLeftUntouched()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file broken could not be read");
        Directory.CreateDirectory(LevelWorkingFolder);
        byte[] junk = { 0, 1, 0, 0, 0, 255 };
        File.WriteAllBytes(LevelWorkingCopyPath("broken"), junk);
        SaveData_Level before = ProgressFileTests.EveryKindOfObject();
        f.Save.levelSaveData = before;

        Assert.False(f.Save.LoadLevel("broken"));

        Assert.Same(before, f.Save.levelSaveData);
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Level file broken could not be read", StringComparison.Ordinal));
        // A failed read must not delete, rename or rewrite the file, so its bytes are compared
        // with what was put there.
        Assert.Equal(junk, File.ReadAllBytes(LevelWorkingCopyPath("broken")));
    }

    /// <summary>
    /// The cases cover parent folders, both kinds of slash, a rooted path, a drive prefix, an empty
    /// name, a leading space and an embedded null character. "Levels/c01_l01" is refused even
    /// though it has the form of a resource path, because callers pass the bare level name.
    /// </summary>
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
    public void NamesThatAreNotPlainAreRefused(string name)
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Refused level name");
        // Gives SaveLevel a record to write, so that its refusal comes from the name and not from
        // a missing record.
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 4 };

        Assert.False(f.Save.SaveLevel(name));
        Assert.False(f.Save.LoadLevel(name));

        Assert.Contains(f.Host.Errors, e => e.StartsWith("Refused level name", StringComparison.Ordinal));
        // The folder may be absent or present but empty. Testing for it first matters because
        // enumerating a directory that does not exist throws.
        Assert.False(Directory.Exists(LevelWorkingFolder) && Directory.EnumerateFileSystemEntries(LevelWorkingFolder).Any());
    }

    /// <summary>
    /// Being finite is not enough: 1e9 is refused as a coordinate and 1e30 as a rotation. Writing
    /// does not reject these values, since LevelToBytes must produce the stream that LoadLevel then
    /// refuses.
    /// </summary>
    [Theory]
    [InlineData("x", float.NaN)]
    [InlineData("y", float.PositiveInfinity)]
    [InlineData("x", 1e9f)]
    [InlineData("rotation", float.NegativeInfinity)]
    [InlineData("rotation", 1e30f)]
    [InlineData("mirror", float.NaN)]
    public void ALevelWithANumberNoBoardCanHoldIsRefusedNamingTheField(string field, float value)
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file numbers could not be read");
        var bad = SaveObject.Glimmet(1, 0.5f, 1);
        // The field is set by name through reflection so that one test body serves x, y, rotation
        // and mirror. Renaming one of these fields in SaveObject means changing the strings in the
        // data too.
        typeof(SaveObject).GetField(field)!.SetValue(bad, value);
        // The bad object comes second, after a valid one, so the message has to give the real
        // index, objects[1].
        var level = new SaveData_Level { objects = new() { SaveObject.Glimmet(0, 0f, 0f), bad } };
        f.Register("Levels/numbers", new TextAsset("numbers", LevelToBytes(level)));
        SaveData_Level before = f.Save.levelSaveData;

        Assert.False(f.Save.LoadLevel("numbers"));

        Assert.Same(before, f.Save.levelSaveData);
        // The expected prefix stops after " is ", leaving the printed form of the number
        // unchecked.
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Level file numbers could not be read: objects[1]." + field + " is ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a damage key, which the switch in the test turns into a change to the level, with the
    /// start of the message expected for it. A new key needs a case there, or the level stays valid
    /// and the assertion that loading fails breaks.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "style99", "style is 99, not a styleType value" },
        { "difficulty-1", "difficulty is -1, not a difficultyType value" },
        { "type7", "objects[1].type is 7, not a Type value" },
        { "infiniteTileValue", "objects[1].TileValue is Infinity" },
        { "nanTileValue", "objects[1].TileValue is NaN" },
        { "nullObject", "objects[1] is missing (a null entry)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void ALevelWithAValueItsFieldCannotTakeIsRefusedNamingTheField(string damage, string message)
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Level file damaged could not be read");
        var level = new SaveData_Level { objects = new() { SaveObject.Glimmet(0, 0f, 0f), SaveObject.Glimmet(1, 0.5f, 1) } };
        SaveObject second = level.objects[1];
        switch (damage)
        {
            case "style99":
                // C# lets an enum hold a number it has no name for, so the cast succeeds and the
                // check has to happen on reading.
                level.style = (SaveData_Level.styleType)99;
                break;
            case "difficulty-1":
                level.difficulty = (SaveData_Level.difficultyType)(-1);
                break;
            case "type7":
                second.type = (SaveObject.Type)7;
                break;
            case "infiniteTileValue":
                second.TileValue = float.PositiveInfinity;
                break;
            case "nanTileValue":
                second.TileValue = float.NaN;
                break;
            case "nullObject":
                // A null object makes the whole level unreadable, unlike the null elements in the
                // progress record's lists, which are dropped on reading.
                level.objects[1] = null!;
                break;
        }
        f.Register("Levels/damaged", new TextAsset("damaged", LevelToBytes(level)));
        SaveData_Level before = f.Save.levelSaveData;

        Assert.False(f.Save.LoadLevel("damaged"));

        Assert.Same(before, f.Save.levelSaveData);
        Assert.Contains(f.Host.Errors, e => e.StartsWith("Level file damaged could not be read: " + message, StringComparison.Ordinal));
    }

    [Fact]
    public void WorkingCopiesLiveInTheApplicationFolderNotThePlayersDataFolder()
    {
        using var f = new SaveFixture();
        f.Save.levelSaveData = new SaveData_Level { glimmets_left = 7 };

        Assert.True(f.Save.SaveLevel("placed"));

        // Spells the path out in full, because comparing LevelWorkingCopyPath with itself would
        // not notice a change of folder or extension.
        Assert.Equal(Path.Combine(ApplicationFolder.Path, "Resources", "Levels", "placed.bytes"), LevelWorkingCopyPath("placed"));
        Assert.True(File.Exists(LevelWorkingCopyPath("placed")));
        Assert.False(Directory.Exists(Path.Combine(Application.PersistentDataPath, "Resources")));
        // LevelFiles.Read takes the same bare name and has to find the copy that SaveLevel wrote.
        Assert.Equal(7, LevelFiles.Read("placed")!.glimmets_left);
    }
}
