/*
 * Checks how a local save and a cloud profile are reconciled when the game starts. Most cases
 * write a local save, describe the cloud's state in a FakeCloud, start a StartupRun on the same
 * folder and step frames until the merge has acted. The outcome is read from the log lines, the
 * recorded cloud events and saves, and the live record. Copies with the same save ID are decided
 * by their time stamps, while different IDs lead to silent adoption on a fresh install or to a
 * dialog for a player with progress.
 */
using Game.Core;

namespace Game.Tests.Core.Startup;

public sealed class ProgressMergeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each gets its own folder and no
    /// save leaks between them.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "merge-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The save ID decides whether the merge sees the same install or another one, and the stamp
    /// decides which copy is newer. All other fields keep the values of a new record.
    /// </summary>
    private static SaveSystem.ProgressData CloudCopy(string saveId, int level, string stamp, int chapter = 1)
    {
        SaveSystem.ProgressData p = SaveSystem.NewProgress();
        p.saveID = saveId;
        p.level = level;
        p.metaChapter = chapter;
        p.timeStamp = stamp;
        return p;
    }

    /// <summary>
    /// Writes the 14-digit form that the save stamps use: 5 March 2026, 07:08:09 becomes
    /// 20260305070809.
    /// </summary>
    private static string Stamp(DateTime t) => t.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void AnAnonymousPlayerGetsTheLocalWorldAtTheSixthPollWithTheOfflineOxygenSaved()
    {
        // Saved with 50 oxygen and started ten minutes later, the record must come back with 60,
        // one for each minute away.
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.oxygen = 50);
        var cloud = new FakeCloud { Initialized = true };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(10));
        run.InWorld();
        float firstPoll = run.Now;
        run.WorldBuilt();
        // The cloud is initialized but never reports a profile, so the world waits through the
        // polls, about 2.5 seconds in all, before it falls back to the local copy.
        Assert.InRange(run.Now - firstPoll, 2.4f, 2.7f);
        Assert.Equal(0, run.Save!.onlineTryCount);
        Assert.Equal(60, run.Save.progressData!.oxygen);
        // Read back from disk as well, since the refill must be stored and not just held in
        // memory.
        Assert.Equal(60, run.Save.GetProgressDataFromDisk()!.oxygen);
        Assert.Equal(1, run.Lines("ProgressMerge: Use local progress (overwrite remote)"));
        Assert.Empty(cloud.Saved);
    }

    [Fact]
    public void AFreshInstallAdoptsAnotherDevicesCopyWithoutAskingAndTheNextStartDecidesByTheStamps()
    {
        var cloud = new FakeCloud { Initialized = true, ProfileLoaded = true, Registered = true, Online = CloudCopy("20250101000000", 7, "20260301000000", 2) };
        using var run = new StartupRun(_dir, cloud);
        run.InWorld();
        // Kept so that the reloaded title can be told from this one; the event alone does not
        // prove that the scene was replaced.
        TitleScreen first = run.Title!;
        run.StepUntil(() => cloud.EventNames.Contains("remoteprogress_reload_title"), "the adoption");
        Assert.False(run.Menu.isConflictPanelOpen);
        run.StepUntil(() => run.Title != null && !ReferenceEquals(run.Title, first), "the title reloaded");
        // The second pass finds the adopted copy on disk with the cloud's own ID and stamp. It
        // therefore takes the same-device branch with equal stamps, and each of the three log
        // lines appears once over both passes.
        run.InWorld().WorldBuilt();
        Assert.Equal(7, run.Save!.progressData!.level);
        Assert.Equal(2, run.Save.progressData.metaChapter);
        Assert.Equal(1, run.Lines("ProgressMerge: Use remote progress (overwrite local)"));
        Assert.Equal(1, run.Lines("ProgressMerge: Remote and local progresses are saved on same device"));
        Assert.Equal(1, run.Lines("ProgressMerge: Timestamp identical - do nothing - continue with local progress"));
    }

    [Fact]
    public void CopiesOfTwoInstallsWithALocalPlayerAtLevel12OpenTheDialogAndHoldThePoll()
    {
        // A level above zero makes this a player with something to lose, so the foreign cloud copy
        // may not be adopted silently as on a fresh install.
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.level = 12);
        var cloud = new FakeCloud { Initialized = true, ProfileLoaded = true, Online = CloudCopy("20250101000000", 30, "20260301000000", 2) };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(1));
        run.InWorld();
        run.StepUntil(() => run.Menu.isConflictPanelOpen, "the conflict dialog");
        Assert.Contains("progress_conflict", cloud.EventNames);
        Assert.True(run.Menu.local!.GameObject.ActiveSelf);
        Assert.True(run.Menu.remote!.GameObject.ActiveSelf);
        // The stored level counts from zero and the card shows one more, so 12 reads as 13 and 30
        // as 31. The chapter is shown as stored.
        Assert.Equal("Level 13", run.Menu.local.levelText!.GetComponent<Platform.UI.Text>()!.Value);
        Assert.Equal("Level 31", run.Menu.remote.levelText!.GetComponent<Platform.UI.Text>()!.Value);
        Assert.Equal("Chapter 2", run.Menu.remote.chapterText!.GetComponent<Platform.UI.Text>()!.Value);
        (float delay, int tries) = (run.Save!.delay, run.Save.onlineTryCount);
        // Enough frames for a running poll timer to move. Unchanged values prove that the dialog
        // holds the poll, so it cannot time out and pick a side behind the player's back.
        run.Host.Step(120);
        Assert.Equal((delay, tries), (run.Save.delay, run.Save.onlineTryCount));
        Assert.False(run.Runner!.isMetaProgressLoaded);
        Assert.Empty(cloud.Saved);

        run.Menu.UseLocalProgress();
        Assert.True(run.Runner.isMetaProgressLoaded);
        Assert.False(run.Menu.isConflictPanelOpen);
        Assert.Equal(12, run.Save.progressData!.level);
    }

    [Fact]
    public void AConflictDuringALevelOpensNoDialogAndWritesNothingToTheCloudUntilTheLevelEnds()
    {
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.level = 12);
        var cloud = new FakeCloud { Initialized = true, Registered = true, Online = CloudCopy("20250101000000", 30, "20260301000000") };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(1));
        run.InWorld();
        Game.World.main_menu_script hub = Game.World.main_menu_script.Instance!;
        hub.bPlayInProgress = true;
        // The profile arrives only after the level is marked as running, so the conflict is found
        // in mid-level.
        cloud.ProfileLoaded = true;
        run.StepUntil(() => run.Save!.bMergeDeferred, "the merge put off");
        run.Host.Step(30);
        Assert.False(run.Menu.isConflictPanelOpen);
        // An ordinary save during the deferral must stay local, or it would overwrite the cloud
        // copy before the player has chosen.
        run.Save!.SaveMeta();
        Assert.Empty(cloud.Saved);

        hub.bPlayInProgress = false;
        run.StepUntil(() => run.Menu.isConflictPanelOpen, "the dialog after the level");
        Assert.True(run.Save.bProgressConflict);
    }

    [Theory]
    [InlineData(5, "ProgressMerge: Use remote progress (overwrite local)")]
    [InlineData(-5, "ProgressMerge: Use local progress (overwrite remote)")]
    public void AMergeOfTheSameInstallDuringALevelWaitsForTheLevelToEnd(int cloudMinutesLater, string line)
    {
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.level = 4);
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(5));
        run.InWorld().StepUntil(() => run.Save!.progressData != null, "the local record");
        // Held in a local because adopting the cloud copy reloads the title, and run.Save then
        // follows whatever instance is current.
        SaveSystem store = run.Save!;
        run.WorldBuilt();
        Assert.True(SaveSystem.TryReadStamp(store.progressData!.timeStamp, out DateTime localStamp));
        // The start itself may already have logged this line, so the later checks compare with
        // this count and not with zero.
        int before = run.Lines(line);
        TitleScreen? title = run.Title;

        // An account linked from the pause menu: the new profile arrives while the level runs.
        Game.World.main_menu_script hub = Game.World.main_menu_script.Instance!;
        hub.bPlayInProgress = true;
        store.StartSync();
        // Same save ID as the live record, stamped five minutes later or earlier, so only the
        // stamps decide which side wins.
        cloud.Online = CloudCopy(store.progressData.saveID!, 9, Stamp(localStamp.AddMinutes(cloudMinutesLater)));
        cloud.ProfileLoaded = true;
        cloud.ForceReload = true;
        run.StepUntil(() => store.bMergeDeferred, "the merge put off");
        run.Host.Step(120);
        Assert.Equal(before, run.Lines(line));
        Assert.False(store.bSyncing, "the settings' wait would time out over the level");
        // The same title and store objects mean that no reload took place under the running level.
        Assert.Same(title, run.Title);
        Assert.Same(store, SaveSystem.Instance);

        hub.bPlayInProgress = false;
        run.StepUntil(() => run.Lines(line) > before, "the merge after the level");
        Assert.False(store.bMergeDeferred);
    }

    [Fact]
    public void ACloudProfileTheParserRefusesIsKeptThePlayerIsToldAndPlaysLocally()
    {
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.level = 3);
        // Starts from a valid profile and spoils a single field, so the refusal can only come from
        // leaveTime.
        string damaged = FirebaseSystem.BuildJsonFromProgress(CloudCopy("20250101000000", 30, "20260301000000"));
        damaged = System.Text.RegularExpressions.Regex.Replace(damaged, "\"leaveTime\":\"[^\"]*\"", "\"leaveTime\":\"not a time\"");
        // Guards the setup: had the pattern matched nothing, the profile would still be readable
        // and the test would check the wrong case.
        Assert.Contains("not a time", damaged);
        var cloud = new FakeCloud { Initialized = true, Registered = true, ProfileLoaded = true, OnlineJson = damaged };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(1));
        // Announced before stepping, since the error is logged while the world starts.
        run.Host.ExpectError("Firebase: Online profile has an unreadable leaveTime");
        run.InWorld().WorldBuilt();

        Assert.True(run.Save!.bOnlineProfileRefused);
        Assert.Equal(3, run.Save.progressData!.level);
        Assert.Equal("UI_CLOUD_UNREADABLE_HEAD", NoticeDialog.Current?.headText?.Term);
        run.Save.SaveMeta();
        Assert.Empty(cloud.Saved);
        // Neither the refusal nor the later save may replace the unreadable text, which still
        // holds the player's cloud progress.
        Assert.Equal(damaged, cloud.OnlineJson);

        NoticeDialog.Current!.okButton!.OnClick.Invoke();
        run.Host.Step();
        Assert.Null(NoticeDialog.Current);
    }

    [Theory]
    [InlineData(0, "identical", false, false)]
    [InlineData(1, "remote progress is more recent", true, true)]
    [InlineData(-1, "local progress is more recent", false, true)]
    public void TheSameInstallDecidesByTheStamps(int cloudMinutesLater, string line, bool adopted, bool pushed)
    {
        StartupRun.WriteSave(_dir, StartupRun.Start, p => p.level = 4);
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using var run = new StartupRun(_dir, cloud, StartupRun.Start.AddMinutes(5));
        // The profile is held back until the local record exists, because the cloud copy is built
        // from that record's save ID and stamp.
        run.InWorld().StepUntil(() => run.Save!.progressData != null, "the local record");
        SaveSystem.ProgressData local = run.Save!.progressData!;
        Assert.True(SaveSystem.TryReadStamp(local.timeStamp, out DateTime localStamp));
        cloud.Online = CloudCopy(local.saveID!, 9, Stamp(localStamp.AddMinutes(cloudMinutesLater)));
        cloud.ProfileLoaded = true;
        SaveSystem store = run.Save;
        run.StepUntil(() => store.bProgressMerged, "the merge");
        Assert.Equal(1, run.Lines("ProgressMerge: " + (cloudMinutesLater == 0 ? "Timestamp identical - do nothing - continue with local progress" : line)));
        Assert.Equal(adopted, cloud.EventNames.Contains("remoteprogress_reload_title"));
        // Both unequal cases write to the cloud, the adopted copy included; equal stamps write
        // nothing.
        Assert.Equal(pushed, cloud.Saved.Count > 0);
        if (cloudMinutesLater == 0)
        {
            // Equal stamps finish the merge without building the world in the same step, so it is
            // awaited separately. Level 4 then shows that the cloud's 9 was ignored.
            Assert.False(run.Runner!.isMetaProgressLoaded);
            run.WorldBuilt();
            Assert.Equal(0, store.onlineTryCount);
            Assert.Equal(4, store.progressData!.level);
        }
    }

    [Fact]
    public void WithoutACloudClientTheWorldIsBuiltAtOnce()
    {
        using var run = new StartupRun(_dir, null);
        run.InWorld();
        // One frame is enough, as there is no cloud to poll.
        run.Host.Step();
        Assert.True(run.Runner!.isMetaProgressLoaded);
        Assert.NotNull(run.Save!.GetProgressDataFromDisk());
    }

    [Theory]
    [InlineData("20260101000000", "20260101000000", 0)]
    [InlineData("20260101000001", "20260101000000", 1)]
    [InlineData("20260101000000", "20260101000001", -1)]
    [InlineData("garbage", "20260101000000", -1)]
    [InlineData("20260101000000", "2026-01-01", 1)]
    [InlineData(null, "", 0)]
    public void UnreadableStampsCountAsOlder(string? local, string? remote, int expected)
    {
        using var host = new HeadlessHost();
        Assert.Equal(expected, Math.Sign(SaveSystem.CompareStamps(local, remote)));
    }
}
