/*
 * Drives the title's settings menu against a FakeCloud: the account button, sign-in, sign-out,
 * deletion, the progress cards and the language switch. Started brings a run to a built world
 * first, and the tests then call the menu's methods or invoke its buttons. Sign-in and deletion
 * stay pending until a test calls the callback that the fake has kept, so each answer, and its
 * absence, can be timed exactly. Results are read from the menu's state, its localization terms
 * and the text on screen.
 */
using Game.Core;
using Platform.Localization;
using Platform.UI;

namespace Game.Tests.Core.Startup;

public sealed class SettingsMenuTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each case, since xUnit builds the class anew every time.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "settings-" + Guid.NewGuid().ToString("N"));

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
    /// The extra frame after the build gives the menu one update before a test touches it. The
    /// caller owns the returned run and disposes it.
    /// </summary>
    private StartupRun Started(FakeCloud cloud)
    {
        var run = new StartupRun(_dir, cloud);
        run.InWorld().WorldBuilt();
        run.Host.Step();
        return run;
    }

    /// <summary>
    /// Reads the translated words from the Text beside the Localize, whereas Term holds only the
    /// key. Tests about wording use this, and tests about state compare terms.
    /// </summary>
    private static string Shown(Localize? l) => l!.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData(true, "UI_LOG_OUT", true)]
    [InlineData(false, "UI_SAVE_PROGRESS", false)]
    public void TheProgressButtonAndTheDeleteButtonFollowTheAccount(bool registered, string term, bool delete)
    {
        var cloud = new FakeCloud { Initialized = true, Registered = registered };
        using StartupRun run = Started(cloud);
        run.Menu.OpenSettings();
        run.Host.Step();
        Assert.Equal(term, run.Menu.progressButtonText!.Term);
        Assert.Equal(delete, run.Menu.deleteButton!.ActiveSelf);
    }

    [Fact]
    public void PressingLogOutSignsOutAtOnceWithANewAnonymousUser()
    {
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using StartupRun run = Started(cloud);
        run.Menu.OpenSettings();
        // The same call has two meanings: with a registered account it signs out at once,
        // otherwise it opens the panel of providers.
        run.Menu.OpenSaveProgressPanel();
        Assert.Equal(1, cloud.SignOuts);
        // The fake numbers its anonymous users from the sign-outs, so the first sign-out turns
        // anon-1 into anon-2.
        Assert.Equal("anon-2", cloud.Uid);
        Assert.False(run.Menu.isSyncOpen);
        // The caption follows the account in the next frame, not inside the call.
        run.Host.Step();
        Assert.Equal("UI_SAVE_PROGRESS", run.Menu.progressButtonText!.Term);
    }

    [Theory]
    [InlineData(false, 1f, "success", "UI_CONNECTED", "UI_CONTINUE")]
    [InlineData(true, 10.1f, "fail", "UI_CONNECTION_FAILED", "UI_CLOSE")]
    public void ALoginWaitsForTheSyncThenShowsItsOutcome(bool stillSyncing, float after, string state, string text, string button)
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        menu.OpenSaveProgressPanel();
        Assert.True(menu.panelSaveProgress!.ActiveSelf);
        // Hands the fake the callbacks; until this has run, cloud.Login is null and cannot be
        // answered.
        menu.OnRegisterWithGoogle();
        Assert.Equal("GoogleID", menu.registryType);
        Assert.False(menu.panelSaveProgress.ActiveSelf);
        Assert.Equal("UI_SYNCING", menu.syncPanelText!.Term);
        // Raises the syncing flag before the login answers, so the menu has a sync to wait for.
        run.Save!.StartSync();
        cloud.Login!(true, "");
        Assert.True(menu.bWaitForSync);
        // Half a second in, the outcome must still be open in both rows.
        run.Host.StepSeconds(0.5f);
        Assert.Equal("reset", menu.syncState);
        run.Save.bSyncing = stillSyncing;
        // In the first row the sync has ended and a second is enough for success. In the second it
        // never ends, and after 0.5 + 10.1 = 10.6 seconds the wait must have given up.
        run.Host.StepSeconds(after);
        Assert.Equal((state, text, button), (menu.syncState, menu.syncPanelText.Term, menu.panelButtonText!.Term));
        Assert.True(menu.panelButton!.ActiveSelf);
        Assert.False(menu.bWaitForSync);
    }

    [Fact]
    public void AConnectThatNeverAnswersFailsAtTheTimeOutAndCanBeClosed()
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        menu.OpenSaveProgressPanel();
        // Neither callback is ever invoked, so only the menu's own timer can end the wait.
        menu.OnRegisterWithFacebook();
        run.Host.StepSeconds(SettingsMenu.ConnectTimeout - 1f);
        Assert.False(menu.panelButton!.ActiveSelf);
        // Crosses the limit by a tenth of a second: one second short before, 1.1 seconds more now.
        // The close button may appear only after that.
        run.Host.StepSeconds(1.1f);
        Assert.Equal(("fail", "UI_CONNECTION_FAILED", "UI_CLOSE"), (menu.syncState, menu.syncPanelText!.Term, menu.panelButtonText!.Term));
        Assert.True(menu.panelButton.ActiveSelf);
        menu.CloseSyncPanel();
        Assert.False(menu.isSyncOpen);
        // On the title the menu panel stays hidden behind the closed sub-panel.
        Assert.True(menu.isHideSettings);
    }

    [Fact]
    public void ClosingTheCloudSavePanelOnTheTitleLeavesTheMenuPanelHidden()
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        menu.OpenSaveProgressPanel();
        menu.CloseSaveProgressPanel();
        Assert.True(menu.isHideSettings);
        // The animator flag must agree with the field, as a change to one alone would leave the
        // visible panel out of step with the menu's state.
        Assert.True(menu.animator!.GetBool("hide"));
        menu.OpenLanguagePanel();
        menu.CloseLanguagePanel();
        // The language panel is the contrast: closing it brings the menu panel back, even when it
        // was hidden before.
        Assert.False(menu.isHideSettings);
    }

    [Fact]
    public void DeletingTheAccountShowsItsOutcome()
    {
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        menu.OpenSecure(true);
        Assert.Equal("UI_DELETE_SECURE", menu.secureWarningText!.Term);
        // The confirmation starts the deletion and shows the waiting text; the fake keeps the
        // callback until the test answers it.
        menu.yesBtn!.OnClick.Invoke();
        Assert.False(menu.isSecureOpen);
        Assert.Equal(("UI_DELETE_HEADER", "UI_DELETE_WAIT"), (menu.headText!.Term, menu.syncPanelText!.Term));
        cloud.Deleted!(false, "offline");
        Assert.Equal(("fail", "UI_DELETE_FAILED", "UI_CONTINUE"), (menu.syncState, menu.syncPanelText.Term, menu.panelButtonText!.Term));
        // The player sees a general failure text, so the reason passed to the callback has to
        // reach the log.
        Assert.Contains(run.Host.Log, l => l.Contains("DeleteAccount failed: offline", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("local", 0)]
    [InlineData("Facebook", 1)]
    [InlineData("AppleID", 2)]
    [InlineData("GoogleID", 3)]
    public void ACardShowsTheAccountPictureLevelChapterAndDate(string registryType, int picture)
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SavedProgressDisplay card = run.Menu.remote!;
        // The card prints the level as given, 5 as Level 5. The step from the zero-based stored
        // level to the shown one therefore belongs to the caller that opens the conflict dialog.
        card.Setup(5, "20240102030405", 1, registryType);
        Assert.Same(card.headerSprites[picture], card.headerImage!.Sprite);
        // Without this, the Same check would also pass if both sprites were null.
        Assert.NotNull(card.headerSprites[picture]);
        Assert.Equal("Level 5", Shown(card.levelText));
        Assert.Equal("Chapter 1", Shown(card.chapterText));
        // The stamp reads as 2 January 2024, 03:04:05. The expected text uses the current culture
        // because the card does, so the test holds on machines with other regional settings.
        Assert.Contains(new DateTime(2024, 1, 2, 3, 4, 5).ToString("G", System.Globalization.CultureInfo.CurrentCulture), Shown(card.dateText), StringComparison.Ordinal);
        Assert.Contains(run.Host.Log, l => l.Contains("Textures/ChapterTextures/chapter_1", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnknownAccountKeepsThePictureAndAStampThatIsNotOneShowsNoDate()
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SavedProgressDisplay card = run.Menu.local!;
        // The first setup puts the fourth picture on the card, so the second can show that an
        // unknown account type leaves the earlier picture in place.
        card.Setup(1, "20240102030405", 0, "GoogleID");
        card.Setup(2, "not a date", 0, "Mystery");
        Assert.Same(card.headerSprites[3], card.headerImage!.Sprite);
        // Only the label remains: the date of the first setup must not linger beside the new
        // level.
        Assert.Equal("Last played: ", Shown(card.dateText));
        Assert.NotNull(card.chapterImage!.Sprite);
        Assert.Contains(run.Host.Log, l => l.Contains("unreadable time stamp not a date", StringComparison.Ordinal));
    }

    [Fact]
    public void AConflictWithoutACloudRecordWarnsAndLeavesTheCloudCard()
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        run.StepUntil(() => run.Save!.progressData != null, "the record");
        run.Menu.OpenConflictPanel(run.Save!.progressData, null);
        Assert.True(run.Menu.isConflictPanelOpen);
        Assert.Contains(run.Host.Log, l => l.Contains("Online progress not found!", StringComparison.Ordinal));
        // The dialog still opens, but the cloud card is never filled, so its level text stays
        // empty.
        Assert.Equal("", Shown(run.Menu.remote!.levelText));
    }

    [Fact]
    public void SwitchingTheLanguageChangesEveryShownTextAndIsStored()
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        menu.OpenLanguagePanel();
        Assert.Equal("Save progress", Shown(menu.progressButtonText));
        // Inactive children are included in the search, and Single fails if German is missing or
        // listed twice.
        LanguageButton german = menu.panelLanguage!.GetComponentsInChildren<LanguageButton>(true).Single(b => b.language == "German");
        // A language lists itself in its own words.
        Assert.Equal("Deutsch", german.GetComponentInChildren<Text>(true)!.Value);
        german.SetLanguage();
        run.Host.Step();
        Assert.Equal("Sprache", Shown(menu.headText));
        menu.CloseLanguagePanel();
        run.Host.Step();
        Assert.Equal("Fortschritt sichern", Shown(menu.progressButtonText));
        Assert.True(german.selected!.ActiveSelf);
        Assert.Equal("German", StoredSettings.GetString(LocalizationManager.LanguageKey, ""));
        // Goes through hidden texts as well, since any of them may be shown later. Those with an
        // empty term have no key to look up and are skipped.
        foreach (Localize l in run.Title!.GameObject.GetComponentsInChildren<Localize>(true).Where(l => l.Term.Length > 0))
        {
            Assert.True(LocalizationManager.TryGetTranslation(l.Term, out string german2, "German") && german2.Length > 0, l.Term);
        }
    }
}
