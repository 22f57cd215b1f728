/*
 * Puts files in the data folder by hand, calls LoadData and checks the progress, the log and the
 * files that remain. The cases run from random corruption, through well-formed saves with
 * impossible values or another library version, to leftover temporary files. The rule behind them
 * is that loading always ends with usable progress: a single bad value is replaced on its own, and
 * only a file that cannot be read is set aside for fresh progress.
 */
using Platform.Serialization;
using static Game.Core.SaveSystem;

namespace Game.Tests.Save;

/// <summary>Saves that are damaged, crafted, from another build, or left half-written by a crash.</summary>
public class DamagedSaveTests
{
    [Fact]
    public void MutatedSavesNeverEscapeLoadAndNeverAllocateAbsurdly()
    {
        using var f = new SaveFixture();
        f.Host.ExpectError("Deserialize exception: ");
        f.Host.ExpectError("The unreadable save file was kept as ");
        ProgressData full = ProgressFileTests.EveryFieldSet();
        byte[] good = ProgressToBytes(full);
        // The fixed seed repeats the same mutations on each run, so the round number in a failure
        // leads back to the same bytes.
        var random = new Random(1234);
        var escaped = new List<string>();
        long worst = 0;
        for (int round = 0; round < 300; round++)
        {
            byte[] bad = Mutate(good, random);
            File.WriteAllBytes(f.SavePath, bad);
            // Files kept by earlier rounds are deleted first; otherwise Assert.Single below would
            // find more than this round's copy.
            foreach (string aside in Directory.GetFiles(f.Host.DataDir, "progress.dat.unreadable-*"))
            {
                File.Delete(aside);
            }
            // This counter adds up everything the thread allocates, including memory already
            // collected, so a huge array that lives only briefly still shows.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                f.Save.LoadData();
            }
            catch (Exception e)
            {
                // Exceptions are collected, not rethrown, so one run reports each failing round.
                escaped.Add(round + ": " + e.GetType().Name + ": " + e.Message);
                continue;
            }
            worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.NotNull(f.Save.progressData);
            // Either the file was read, or it was kept aside unchanged and replaced by fresh progress.
            string[] kept = Directory.GetFiles(f.Host.DataDir, "progress.dat.unreadable-*");
            if (kept.Length > 0)
            {
                Assert.Equal(bad, File.ReadAllBytes(Assert.Single(kept)));
            }
        }
        Assert.Empty(escaped);
        Assert.True(worst < 64L * 1024 * 1024, "one load allocated " + worst + " bytes");
    }

    // A few bytes changed, a length or count claimed huge, or the file cut short.
    private static byte[] Mutate(byte[] good, Random random)
    {
        byte[] bad = (byte[])good.Clone();
        switch (random.Next(3))
        {
            case 0:
                // Changes one to four bytes; a position may be hit twice or receive the value it
                // already had.
                for (int c = 1 + random.Next(4); c > 0; c--)
                {
                    bad[random.Next(bad.Length)] = (byte)random.Next(256);
                }
                return bad;
            case 1:
                // The highest start is Length - 5, so the four bytes written below always fit in
                // the array.
                int at = random.Next(bad.Length - 4);
                // Half the time the value is 0x3FFFFFFF, about a billion; if it lands on a length
                // that the reader trusts, the allocation breaks the 64 MB limit in the test.
                BitConverter.GetBytes(random.Next(2) == 0 ? 0x3FFFFFFF : random.Next()).CopyTo(bad, at);
                return bad;
            default:
                // Keeps between 1 and Length - 1 bytes, so the file is never empty and never
                // whole.
                return bad[..random.Next(1, bad.Length)];
        }
    }

    [Fact]
    public void ValuesOutsideTheirTypeTakeTheDefaultAndTheRestIsKept()
    {
        using var f = new SaveFixture();
        ProgressData p = NewProgress();
        p.coin = 777;
        p.savedOxygenTimer = float.NaN;
        p.maxScroll = float.PositiveInfinity;
        p.puzzleTutorialState = (PuzzleTutorialState)99;
        // The null in the middle must be dropped without losing Gate behind it, and the log names
        // its place in the saved list, index 1.
        p.animStates = new() { new AnimState { objectName = "Door" }, null!, new AnimState { objectName = "Gate" } };
        File.WriteAllBytes(f.SavePath, ProgressToBytes(p));

        f.Save.LoadData();

        ProgressData back = f.Save.progressData!;
        Assert.Equal(777, back.coin);
        Assert.Equal((60f, 80f, PuzzleTutorialState.INIT), (back.savedOxygenTimer, back.maxScroll, back.puzzleTutorialState));
        Assert.Equal(new[] { "Door", "Gate" }, back.animStates!.Select(a => a.objectName));
        // This message would mean the whole save was thrown away; its absence, with the 777 coins,
        // shows that only the bad values were replaced.
        Assert.DoesNotContain("Reset Progress!", f.Host.Log);
        foreach (string field in new[] { "ProgressData.savedOxygenTimer", "ProgressData.maxScroll", "ProgressData.puzzleTutorialState", "ProgressData.animStates[1]" })
        {
            Assert.Contains(f.Host.Log, l => l.StartsWith("Save value replaced: SaveSystem+" + field, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ASaveWrittenByAnotherVersionOfTheGameLibraryIsRead()
    {
        using var f = new SaveFixture();
        var older = new ObjectStreamLayout("Game, Version=0.7.2.0, Culture=neutral, PublicKeyToken=null");
        foreach (Type t in new[] { typeof(ProgressData), typeof(AnimState), typeof(AreaState), typeof(CustomizationState), typeof(MovementState), typeof(GalleryItemSave), typeof(ItemDescriptor), typeof(PowerupSave), typeof(SideStoryProgress), typeof(PuzzleTutorialState), typeof(MetaTutorialState), typeof(ZenTutorialState), typeof(CustomTutorialState), typeof(GalleryTutorialState), typeof(VurezaTutorialState), typeof(GalleryItemState), typeof(GalleryType), typeof(Game.Core.PowerupSpot.PowerupState) })
        {
            // Each type keeps the stream name the game uses, so the library string with its
            // version is what differs from a normal save.
            older.Register(t, FileLayout.StreamName(t));
        }
        ProgressData p = ProgressFileTests.EveryFieldSet();
        File.WriteAllBytes(f.SavePath, ObjectStreamWriter.ToBytes(p, older));

        f.Save.LoadData();

        Assert.DoesNotContain("Reset Progress!", f.Host.Log);
        // Null states are dropped on loading, so they are left out of the expected count.
        Assert.Equal(p.animStates!.Count(a => a != null), f.Save.progressData!.animStates!.Count);
        Assert.Equal(p.playerGalleryInventory!.Count, f.Save.progressData.playerGalleryInventory!.Count);
    }

    [Fact]
    public void AStartRemovesTheTemporaryFilesAKilledSaveLeftAndNothingElse()
    {
        using var f = new SaveFixture();
        string dir = f.Host.DataDir;
        // Both names have a leading dot, the target file's name, eight hex digits and .tmp.
        // notes.tmp shares only the ending, so it must survive.
        string[] stale = { ".progress.dat.0badf00d.tmp", ".settings.json.1234abcd.tmp" };
        foreach (string s in stale)
        {
            File.WriteAllText(Path.Combine(dir, s), "half");
        }
        File.WriteAllText(Path.Combine(dir, "notes.tmp"), "mine");

        StoredSettings.Reload();
        // The value is not used; the read and the reload before it bring the settings store into
        // play, as LoadData does for progress.
        _ = StoredSettings.GetString("any", "");
        f.Save.LoadData();

        Assert.Empty(Directory.GetFiles(dir, ".*.tmp"));
        Assert.True(File.Exists(Path.Combine(dir, "notes.tmp")));
        Assert.True(File.Exists(f.SavePath));
    }
}
