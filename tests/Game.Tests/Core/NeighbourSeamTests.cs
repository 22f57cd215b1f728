/*
 * Checks the seams through which the puzzle and save code reach neighbouring managers, first with
 * no manager joined and then with one fake joined to them all. The theory walks `Seams`; `Ask`
 * puts a question through the calling code, and `Expected` holds the answer for absence, the
 * answer for presence and the calls the fake must have recorded. Each half runs in its own
 * `SaveFixture`, because memberships belong to the engine that is current when `Join` is called. A
 * separate fact covers leaving a seam and starting a new engine.
 */
using Game.Core;
using Game.Puzzle;
using Game.Tests.Save;

namespace Game.Tests.Core;

/// <summary>A stand-in for every neighbour manager at once: it answers as told and records what reached it.</summary>
internal sealed class FakeNeighbours : ISceneFlow, ISettingsButton, IResultsScreen, ICloudClient, IRemoteValues, IAnalytics,
    IHubScreen, IGallery, INotificationBanner, IAds, IStoryTasks, ILevelDesigner
{
    /// <summary>
    /// Holds one line of text per recorded call, in call order, with arguments formatted in. A bool
    /// comes out as `True` or `False`, so `SetFade(false)` gives `fade False`.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// These start as false, which is also what an absent manager answers. A test has to set them
    /// to true before the answer can prove that the fake was asked.
    /// </summary>
    public bool Zen, Trench, Vureza, Registered, AdReady;
    /// <summary>
    /// Returned for whatever key is asked, and unlike the fallback of 0 that the remote values case
    /// passes, so the two sources can be told apart.
    /// </summary>
    public long RemoteValue = 2;

    public bool ZenMode => Zen;

    public bool TrenchMode => Trench;

    public bool VurezaMode => Vureza;

    /// <summary>
    /// A plain property that leaves no entry in `Calls`; a write through the seam shows up when the
    /// value is read back.
    /// </summary>
    public bool HammerTutorialPending { get; set; }

    public bool SettingsOpen { get; set; }

    public void SwitchGame() => Calls.Add("SwitchGame");

    public void ExitPuzzle(bool bFromResults) => Calls.Add("ExitPuzzle " + bFromResults);

    public void SetSwitch(bool value) => Calls.Add("switch " + value);

    public void SetFade(bool value) => Calls.Add("fade " + value);

    public void InitResults() => Calls.Add("InitResults");

    public bool IsUserRegisteredWithProvider => Registered;

    public void SaveProfile(SaveSystem.ProgressData data) => Calls.Add("SaveProfile");

    public long GetLong(string key, long fallback) => RemoteValue;

    /// <summary>
    /// Each parameter is appended as ` name=value`, so one pair `levelname`, `c01_l01` gives `event
    /// level_retry levelname=c01_l01`.
    /// </summary>
    public void LogEvent(string name, params (string Name, object Value)[] parameters) =>
        Calls.Add("event " + name + string.Concat(parameters.Select(p => $" {p.Name}={p.Value}")));

    public void RefreshTexts() => Calls.Add("RefreshTexts");

    public void SetUiInputBlocked(bool value) => Calls.Add("blocked " + value);

    public void ShowVurezaReward() => Calls.Add("ShowVurezaReward");

    public void OpenFirstGalleryRewardScreen(SaveSystem.Reward reward, float screenX, float screenY, int rewardIndex) =>
        Calls.Add("GalleryReward " + rewardIndex);

    public void AddNewGalleryItemNotification(SaveSystem.GalleryItemSave item) => Calls.Add("NewItem " + item.itemID);

    public bool IsRewardedVideoAvailable(bool log) => AdReady;

    public void ShowInterstitial(string place) => Calls.Add("interstitial " + place);

    public IReadOnlyList<(string StoryName, IReadOnlyList<string> TaskNames)> SideStoryTasks() =>
        new[] { ("Crab", (IReadOnlyList<string>)new[] { "crab_1" }) };

    /// <summary>
    /// Gives two tasks whatever the chapter: for chapter 3 they are `c3_a`, which unlocks nothing,
    /// and `c3_b`, which unlocks `bomb`.
    /// </summary>
    public IReadOnlyList<(string Name, string? UnlockPowerup)> ChapterTasks(int chapter) =>
        new[] { ($"c{chapter}_a", (string?)null), ($"c{chapter}_b", "bomb") };

    public bool IsTestPlaying => false;

    /// <summary>Joins every seam for the current engine; the memberships go with it.</summary>
    public FakeNeighbours JoinAll()
    {
        // The disposables that `Join` returns are dropped here, so nothing joined this way can
        // leave early. Call this only once the fixture exists, since the memberships attach to the
        // engine of that moment.
        Neighbours.SceneFlow.Join(this);
        Neighbours.SettingsButton.Join(this);
        Neighbours.Results.Join(this);
        Neighbours.Cloud.Join(this);
        Neighbours.RemoteValues.Join(this);
        Neighbours.Analytics.Join(this);
        Neighbours.Hub.Join(this);
        Neighbours.Gallery.Join(this);
        Neighbours.Notifications.Join(this);
        Neighbours.Ads.Join(this);
        Neighbours.StoryTasks.Join(this);
        Neighbours.LevelDesigner.Join(this);
        return this;
    }
}

/// <summary>Each neighbour seam: what its absence answers, and a joined manager reached through the same call.</summary>
public class NeighbourSeamTests
{
    /// <summary>
    /// Each name must have a case in `Ask` and a key in `Expected`. A name missing from the table
    /// fails at the lookup, before any question is asked.
    /// </summary>
    public static TheoryData<string> Seams => new()
    {
        "scene flow", "settings button", "results", "cloud profile", "remote values", "analytics", "hub", "gallery",
        "notifications", "ads", "story tasks", "level designer",
    };

    /// <summary>Asks the seam's users one question; the answer in words, and what reached the fake.</summary>
    private static string Ask(string seam, SaveFixture f)
    {
        SaveSystem s = f.Save;
        // Starts from new progress, so that what the gallery, notification and task cases find
        // does not depend on earlier saves.
        s.progressData = SaveSystem.NewProgress();
        switch (seam)
        {
            case "scene flow":
                PuzzleNeighbours.SwitchGame();
                // Written before the answer is built: with a fake joined the flag reads back as
                // True, while without one the write is lost and it reads False.
                PuzzleNeighbours.SetHammerTutorialPending();
                return $"{PuzzleNeighbours.SceneControllerPresent} {PuzzleNeighbours.ZenMode} {PuzzleNeighbours.TrenchMode} {PuzzleNeighbours.VurezaMode} {PuzzleNeighbours.HammerTutorialPending}";
            case "settings button":
                PuzzleNeighbours.SetSettingsButtonSwitch(true);
                PuzzleNeighbours.SetSettingsButtonFade(false);
                return "";
            case "results":
                PuzzleNeighbours.InitResults();
                return "";
            case "cloud profile":
                // Set before `SaveMeta` so that the save counts as merged; together with
                // `Registered` on the fake, this is the state in which the profile reaches the
                // cloud.
                s.bProgressMerged = true;
                s.SaveMeta(false);
                return PuzzleNeighbours.CloudClientPresent.ToString();
            case "remote values":
                // With no manager the result is `a 0`, where 0 is the fallback passed in. With the
                // fake's 2 it is `c 2`, as the letters count from `a` at 0.
                return $"{SaveSystem.ChapterVariantLetter()} {PuzzleTutorial.RemoteLongValue("tutorialstyle", 0)}";
            case "analytics":
                PuzzleNeighbours.AnalyticsLogEvent("level_retry", ("levelname", "c01_l01"));
                return "";
            case "hub":
                PuzzleNeighbours.RefreshHubTexts();
                PuzzleNeighbours.SetUiInputBlocked(true);
                return "";
            case "gallery":
                s.GiveFirstGalleryItem();
                return "";
            case "notifications":
                // Passes `Clam_Main`, yet the item announced to the fake has the ID `Clam`.
                s.AddGalleryMainItemToInventory("Clam_Main", SaveSystem.GalleryType.NONE);
                return "";
            case "ads":
                PuzzleNeighbours.ShowInterstitial("after_win");
                return $"{PuzzleNeighbours.AdSystemPresent} {s.IsAdAvailable()}";
            case "story tasks":
                // With the fake's two tasks a chapter, 4 is what two chapters add up to, and 2
                // matches the place of `c1_b`, the first task that unlocks the bomb.
                return $"{s.GetChapterTaskNum(3)} {s.GetPowerupTaskNum("bomb")}";
            case "level designer":
                return PuzzleNeighbours.LevelDesignerPresent.ToString();
            default:
                throw new ArgumentException(seam);
        }
    }

    /// <summary>
    /// Keyed by seam name: the answer with nobody joined, the answer with the fake joined, and the
    /// exact calls in order. Where both answers are empty strings, the recorded calls are the whole
    /// proof; where the list is empty, the answer is.
    /// </summary>
    private static readonly Dictionary<string, (string Absent, string Present, string[] Reached)> Expected = new()
    {
        ["scene flow"] = ("False False False False False", "True True True True True", new[] { "SwitchGame" }),
        ["settings button"] = ("", "", new[] { "switch True", "fade False" }),
        ["results"] = ("", "", new[] { "InitResults" }),
        ["cloud profile"] = ("False", "True", new[] { "SaveProfile" }),
        ["remote values"] = ("a 0", "c 2", Array.Empty<string>()),
        ["analytics"] = ("", "", new[] { "event level_retry levelname=c01_l01" }),
        ["hub"] = ("", "", new[] { "RefreshTexts", "blocked True" }),
        ["gallery"] = ("", "", new[] { "GalleryReward 3" }),
        ["notifications"] = ("", "", new[] { "NewItem Clam" }),
        ["ads"] = ("False False", "True True", new[] { "interstitial after_win" }),
        // Absent: no tasks, so the counts are zero; present: two tasks a chapter, the second unlocking the bomb.
        ["story tasks"] = ("0 0", "4 2", Array.Empty<string>()),
        ["level designer"] = ("False", "True", Array.Empty<string>()),
    };

    [Theory]
    [MemberData(nameof(Seams))]
    public void AnAbsentManagerAnswersItsAbsenceAndAJoinedOneIsReached(string seam)
    {
        (string absent, string present, string[] reached) = Expected[seam];
        // Nothing is joined in this block, so it also proves that the calls do not throw when
        // there is no manager.
        using (var f = new SaveFixture())
        {
            Assert.Equal(absent, Ask(seam, f));
        }
        using (var f = new SaveFixture())
        {
            // The fake joins after the new fixture is in place, with its flags raised so that its
            // answers differ from those of absence.
            var fake = new FakeNeighbours { Zen = true, Trench = true, Vureza = true, Registered = true, AdReady = true }.JoinAll();
            Assert.Equal(present, Ask(seam, f));
            // Compares the whole list, so an extra, repeated or reordered call fails as surely as
            // a missing one.
            Assert.Equal(reached, fake.Calls);
        }
    }

    [Fact]
    public void AManagerThatLeavesIsNoLongerReachedAndANewEngineStartsWithNone()
    {
        using (var f = new SaveFixture())
        {
            var fake = new FakeNeighbours { Zen = true };
            IDisposable member = Neighbours.SceneFlow.Join(fake);
            Assert.True(PuzzleNeighbours.ZenMode);
            member.Dispose();
            // Disposing a membership twice must be harmless.
            member.Dispose();
            Assert.False(PuzzleNeighbours.ZenMode);
            // This membership is left open when the fixture ends, so the next block shows that it
            // does not carry over to a new engine.
            Neighbours.SceneFlow.Join(fake);
        }
        using (new SaveFixture())
        {
            Assert.False(PuzzleNeighbours.SceneControllerPresent);
        }
    }
}
