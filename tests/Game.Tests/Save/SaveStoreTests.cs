/*
 * Covers the life of the progress record: saving it, loading it back, recovering from a bad file,
 * resetting it, replacing it with a preset and crediting oxygen for time away. A typical test
 * saves a known record, changes or drops the live one, then calls the store, so that values from
 * the file and from memory can be told apart. The manual clock supplies the save times, which
 * makes ids and offline minutes exact. Fresh progress has 150 coins and the fully set record 999,
 * and several checks use that difference to see which of them was loaded or saved.
 */
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>Saving, reading, loading and resetting the live record, and the offline oxygen credit.</summary>
public class SaveStoreTests
{
    // The saved class with one member the record lacks and most of its members missing.
    public class OtherProgress
    {
        public int coin;
        public string? fromANewerVersion;
        public int oxygen;
    }

    /// <summary>
    /// The id is the clock time of the first save written as digits, so noon on 10 March 2026 gives
    /// 20260310120000. It is kept in the stored settings, not only in the record.
    /// </summary>
    [Fact]
    public void TheFirstSaveMakesTheInstallIdAndLaterSavesReuseIt()
    {
        using var f = new SaveFixture();
        f.Save.ResetProgress();
        string id = StoredSettings.GetString("first_timestamp");
        Assert.Equal("20260310120000", id);
        Assert.Equal("Saving meta progress.", f.Host.Log.Last());

        f.Clock.Advance(TimeSpan.FromHours(3));
        // Three hours later the timestamp moves to 15:00 while the id stays as it was.
        f.Save.SaveMeta(true);
        ProgressData onDisk = f.Save.GetProgressDataFromDisk()!;
        Assert.Equal((id, "20260310150000"), (onDisk.saveID, onDisk.timeStamp));

        // With the stored id gone, the next save makes a new one from the current time instead of
        // taking the one in the old file.
        StoredSettings.DeleteAll();
        f.Save.SaveMeta(false);
        Assert.Equal("20260310150000", f.Save.GetProgressDataFromDisk()!.saveID);
    }

    [Fact]
    public void SavingReplacesTheFileWholeAndLeavesNoTemporaryFiles()
    {
        using var f = new SaveFixture();
        f.Save.ResetProgress();
        // The reset has already saved 150 coins, so reading 7 back shows that the second save
        // replaced the first.
        f.Save.progressData!.coin = 7;
        f.Save.SaveMeta(false);

        Assert.Equal(7, f.Save.GetProgressDataFromDisk()!.coin);
        // The pattern has a wildcard on both sides, so a leftover temporary file with a prefix or
        // suffix around the name would also be listed.
        Assert.Equal(new[] { "progress.dat" }, Directory.GetFiles(f.Host.DataDir, "*progress*").Select(Path.GetFileName));
    }

    [Fact]
    public void LoadingReadsTheRecordAndTheTables()
    {
        using var f = new SaveFixture();
        f.Save.progressData = ProgressFileTests.EveryFieldSet();
        // Chapter 1 is the only one the fixture opens, so this position is within bounds and the
        // load has no need to move it.
        f.Save.progressData.puzzleChapter = 1;
        f.Save.progressData.chapterLevel = 3;
        f.Save.SaveMeta(false);
        // Dropping the live record means the 999 coins below can only come from the file.
        f.Save.progressData = null;

        f.Save.LoadData();

        Assert.Equal(999, f.Save.progressData!.coin);
        Assert.Contains("Loading meta progress.", f.Host.Log);
        Assert.NotEmpty(f.Save.items!);
        Assert.NotNull(f.Save.GetGalleryItem("Clam1", 0));
        Assert.Equal(new[] { "jellyfish", "lightning", "rainbow", "bomb", "colorclear" }, f.Save.powerupDatas!.Select(p => p.id));
        Assert.NotEmpty(f.Save.zenProgressLookupTable!);
        Assert.NotEmpty(f.Save.rewardList!);
        Assert.Equal(2, f.Save.puzzleChapters!.Count);
        Assert.Empty(f.Host.Errors);
    }

    public static TheoryData<string> DamagedFiles() => new() { "truncated", "random", "foreign class" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void AnUnreadableSaveIsKeptAsideBeforeFreshProgressIsSaved(string damage)
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Deserialize exception");
        f.Host.ExpectError("The unreadable save file was kept as");
        byte[] good = ProgressToBytes(ProgressFileTests.EveryFieldSet());
        // Three kinds of damage: a good stream cut in half, bytes that form no stream, and a
        // well-formed stream holding another class. The load must treat them alike, so a stream
        // that parses is not enough to be accepted as progress.
        byte[] bad = damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "random" => Enumerable.Range(0, 500).Select(i => (byte)(i * 37 % 251)).ToArray(),
            _ => ObjectStreamWriter.ToBytes(new SaveData_Level(), FileLayout),
        };
        File.WriteAllBytes(f.SavePath, bad);

        f.Save.LoadData();

        Assert.Contains(f.Host.Errors, e => e.StartsWith("Deserialize exception: ", StringComparison.Ordinal));
        // Exactly one copy, with the same bytes as the bad file. It has to be made before the
        // fresh record is saved, since that save takes over the original path.
        string aside = Assert.Single(Directory.GetFiles(f.Host.DataDir, "progress.dat.unreadable-*"));
        Assert.Equal(bad, File.ReadAllBytes(aside));
        Assert.Contains(f.Host.Errors, e => e.Contains(aside, StringComparison.Ordinal));
        // The undamaged record held 999 coins, so 150 both in memory and on disk shows that fresh
        // progress replaced it.
        Assert.Equal(150, f.Save.progressData!.coin);
        Assert.Equal(150, f.Save.GetProgressDataFromDisk()!.coin);
    }

    [Theory]
    [InlineData(false, "Save file not found!")]
    [InlineData(true, "Save file length is zero!")]
    public void AMissingOrEmptySaveGivesFreshProgress(bool emptyFile, string line)
    {
        using var f = new SaveFixture();
        if (emptyFile)
        {
            File.WriteAllBytes(f.SavePath, Array.Empty<byte>());
        }
        f.Save.LoadData();
        Assert.Contains(line, f.Host.Log);
        Assert.Contains("Reset Progress!", f.Host.Log);
        Assert.Equal(1, f.Save.progressData!.puzzleChapter);
        // A missing or empty file holds nothing worth keeping, so no copy is put aside.
        Assert.Empty(Directory.GetFiles(f.Host.DataDir, "*.unreadable-*"));
    }

    [Fact]
    public void ARecordWithUnknownAndMissingMembersLoadsWithConstructorValues()
    {
        using var f = new SaveFixture();
        // Registers the stand-alone class under the saved record's stream name, so the reader
        // takes its bytes for a progress record.
        var layout = new ObjectStreamLayout(GameLibrary).Register<OtherProgress>("SaveSystem+ProgressData");
        File.WriteAllBytes(f.SavePath, ObjectStreamWriter.ToBytes(new OtherProgress { coin = 42, fromANewerVersion = "x", oxygen = 12 }, layout));

        f.Save.LoadData();

        ProgressData p = f.Save.progressData!;
        // Coin and oxygen come from the file; maxOxygen and testLevel are not in it and keep their
        // constructor values. The member the record does not know is passed over without causing a
        // reset.
        Assert.Equal((42, 12, 100, -1), (p.coin, p.oxygen, p.maxOxygen, p.testLevel));
        Assert.Null(p.completedTasks);
        Assert.NotNull(p.levelPlayedAlready);
        Assert.DoesNotContain("Reset Progress!", f.Host.Log);
    }

    /// <summary>
    /// Ninety minutes on top of 40 would make 130, held at 100. After 30 minutes 45 seconds the
    /// gain is 30 and the 45 seconds go into the timer, so part of a minute is not lost. A clock
    /// that went backwards gives no minutes and a zero timer, never a deduction.
    /// </summary>
    [Theory]
    [InlineData(90 * 60, 40, 100, 0f, 90)]
    [InlineData(30 * 60 + 45, 40, 70, 45f, 30)]
    [InlineData(59, 99, 99, 59f, 0)]
    [InlineData(-10 * 60 - 5, 40, 40, 0f, 0)]
    public void OfflineOxygenCreditsWholeMinutesSinceTheSave(int secondsAway, int savedOxygen, int oxygen, float timer, int minutes)
    {
        using var f = new SaveFixture();
        var globals = new GameObject("global_vars").AddComponent<Game.Puzzle.global_vars>();
        globals.oxygenCounterTimer = 17f;
        f.Save.ResetProgress();
        f.Save.progressData!.oxygen = savedOxygen;
        f.Save.SaveMeta(false);
        // Differs from the saved amount on purpose: the credit is added to the oxygen in the file.
        // Counting from the live 3 would give 33 instead of 70 in the second row.
        f.Save.progressData.oxygen = 3;
        f.Clock.Advance(TimeSpan.FromSeconds(secondsAway));

        f.Save.LoadLeaveTime();

        Assert.Equal(oxygen, f.Save.progressData.oxygen);
        Assert.Equal(timer, f.Save.LastOfflineOxygenTimer);
        Assert.Equal(timer, globals.oxygenCounterTimer);
        Assert.Equal("Offline oxygen earning: " + minutes, f.Host.Log.Last());
    }

    [Fact]
    public void WithoutAReadableFileOfflineOxygenCreditsNothingAndCapsAt100()
    {
        using var f = new SaveFixture();
        f.Save.progressData = NewProgress();
        // No file has been written, so there is no save time to count from. The live amount is
        // still brought down to the limit of 100.
        f.Save.progressData.oxygen = 130;
        f.Save.LoadLeaveTime();
        Assert.Equal(100, f.Save.progressData.oxygen);
        Assert.Contains("Offline oxygen earning: 0", f.Host.Log);
    }

    [Fact]
    public void RegainingFocusCreditsOfflineOxygenOnTheNextFrame()
    {
        using var f = new SaveFixture();
        f.Save.ResetProgress();
        f.Save.progressData!.oxygen = 10;
        f.Save.SaveMeta(false);
        f.Clock.Advance(TimeSpan.FromMinutes(5));

        // Losing focus credits nothing, although five minutes have already passed on the clock.
        f.Host.Engine.SendFocus(false);
        f.Host.Step();
        Assert.Equal(10, f.Save.progressData.oxygen);

        // Regaining focus only raises the flag; the next frame does the work and lowers it. The
        // gain of five also shows that losing focus did not renew the saved time, or there would
        // be no minutes to credit.
        f.Host.Engine.SendFocus(true);
        Assert.True(f.Save.bLoadLeaveTime);
        Assert.Equal(10, f.Save.progressData.oxygen);
        f.Host.Step();
        Assert.False(f.Save.bLoadLeaveTime);
        Assert.Equal(15, f.Save.progressData.oxygen);
    }

    [Fact]
    public void ResetClearsTheStoredSettingsAndSavesFreshProgress()
    {
        using var f = new SaveFixture();
        StoredSettings.SetInt("sound", 1);
        // An old id, to show that the reset removes it and the save that follows makes a new one
        // from the clock.
        StoredSettings.SetString("first_timestamp", "20200101000000");
        f.Save.progressData = ProgressFileTests.EveryFieldSet();

        f.Save.ResetProgress();

        Assert.False(StoredSettings.HasKey("sound"));
        Assert.Equal("20260310120000", StoredSettings.GetString("first_timestamp"));
        Assert.Equal(150, f.Save.GetProgressDataFromDisk()!.coin);
    }

    [Fact]
    public void PresetsReplaceTheLiveRecord()
    {
        using var f = new SaveFixture();
        f.RegisterChapters(10, 10, 10, 10, 10, 10);
        f.Save.LoadData();

        Assert.True(f.Save.LoadIntroSkip());
        Assert.Contains("Task000_Intro", f.Save.progressData!.completedTasks!);
        Assert.Equal(MetaTutorialState.INIT, f.Save.progressData.metaTutorialState);

        Assert.True(f.Save.JumpToChapter(3));
        // The overall level 20 comes from the two registered chapters of 10 that lie before
        // chapter 3.
        Assert.Equal((3, 3, 0, 20), (f.Save.progressData.metaChapter, f.Save.progressData.puzzleChapter, f.Save.progressData.chapterLevel, f.Save.progressData.level));
        Assert.Contains("Load Chapter 3", f.Host.Log);
    }

    /// <summary>
    /// The target is held to one less than the number of chapters found, and to at least 1. With
    /// six chapters, 9 becomes 5 and 2 stays 2; with a single chapter the limit would be 0, so the
    /// result is 1.
    /// </summary>
    [Theory]
    [InlineData(9, 6, 5)]
    [InlineData(2, 6, 2)]
    [InlineData(2, 1, 1)]
    public void JumpingToAChapterIsHeldBelowTheChaptersFound(int index, int chapters, int expected)
    {
        using var f = new SaveFixture();
        f.Register("skipToChapter" + index, new TextAsset("skipToChapter" + index, ProgressToBytes(NewProgress())));
        f.RegisterChapters(Enumerable.Repeat(10, chapters).ToArray());
        f.Save.LoadData();

        Assert.True(f.Save.JumpToChapter(index));
        Assert.Equal((expected, 0), (f.Save.progressData!.puzzleChapter, f.Save.progressData.chapterLevel));
    }

    [Fact]
    public void AMissingOrUnreadablePresetFailsAndLeavesTheRecord()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Preset save");
        f.Save.LoadData();
        ProgressData live = f.Save.progressData!;
        // Preset 7 exists but cannot be read, while preset 8 is not registered. Both calls return
        // false and log one error each.
        f.Register("skipToChapter7", new TextAsset("skipToChapter7", new byte[] { 0, 1, 2 }));

        Assert.False(f.Save.JumpToChapter(8));
        Assert.False(f.Save.JumpToChapter(7));
        // Compares references, so a failed jump must leave the very same object live, not an equal
        // copy.
        Assert.Same(live, f.Save.progressData);
        Assert.Equal(2, f.Host.Errors.Count(e => e.StartsWith("Preset save", StringComparison.Ordinal)));
    }
}
