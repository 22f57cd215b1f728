/*
 * Tests the title menu from the player's side: closing its panels must give the title back, the
 * sound switches must reach the stored settings, and the conflict heading must fit its box. The
 * tests work through StartupRun and mostly press real buttons or the Escape key, then look at the
 * view's objects as well as the menu's flags. Sign-in and deletion are answered by calling the
 * callbacks kept in FakeCloud. Each class uses its own temporary folder and removes it afterwards.
 */
using Game.Core;
using Game.Scenes.Title;
using Platform.Input;

namespace Game.Tests.Core.Startup;

/// <summary>The title's settings never leave the player behind a backdrop with no panel.</summary>
public sealed class TitleMenuWayOutTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "title-way-out-" + Guid.NewGuid().ToString("N"));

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

    private StartupRun Started(FakeCloud cloud)
    {
        var run = new StartupRun(_dir, cloud);
        run.InWorld().WorldBuilt();
        // A built world is not enough here: the title's own load must have finished too before
        // AssertTitleFree can expect play to start the game.
        run.StepUntil(() => run.Title!.Load is { IsDone: true }, "the world let in");
        run.Host.Step();
        return run;
    }

    private static SettingsMenuView View(SettingsMenu menu) => menu.GetComponent<SettingsMenuView>()!;

    /// <summary>Nothing of the menu is showing, the backdrop is gone and play starts the game.</summary>
    private static void AssertTitleFree(StartupRun run)
    {
        // The view is checked one frame later, so that it has had an update in which to follow the
        // menu's state.
        run.Host.Step();
        SettingsMenuView view = View(run.Menu);
        Assert.False(view.backdrop!.ActiveSelf, "the backdrop stayed");
        Assert.False(view.menuPanel!.ActiveSelf || view.subFrame!.ActiveSelf || view.securePanel!.ActiveSelf);
        Assert.False(run.Menu.HasOpenPanel);
        // The last proof that nothing blocks the title: play is tried and must take effect. It
        // changes the run, so call this method at the end of a test.
        run.Title!.OnPlay();
        Assert.True(run.Title.isPlay);
    }

    /// <summary>
    /// One full key press, with a frame for the press and one for the release. Without the release,
    /// a second call would not count as a new press.
    /// </summary>
    private static void Back(StartupRun run)
    {
        run.Host.Input.KeyDown(KeyCode.Escape);
        run.Host.Step();
        run.Host.Input.KeyUp(KeyCode.Escape);
        run.Host.Step();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFailedConnectionClosedFromTheGearOrTheTitleButtonFreesTheTitle(bool fromGear)
    {
        var cloud = new FakeCloud { Initialized = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        // From the gear, the menu panel is open beneath the connection panel; from the title
        // button, the connection panel opens alone. Closing must clear the backdrop either way.
        if (fromGear)
        {
            run.Title!.OnSettings();
        }
        menu.OpenSaveProgressPanel();
        menu.OnRegisterWithGoogle();
        cloud.Registration!(false, "Connection failed");
        run.Host.Step();
        // Makes sure that the backdrop and the result panel really were showing, or the final
        // check would prove nothing.
        Assert.True(View(menu).backdrop!.ActiveSelf);
        Assert.True(View(menu).subFrame!.ActiveSelf);
        menu.panelButton!.GetComponent<Platform.UI.Button>()!.OnClick.Invoke();
        AssertTitleFree(run);
    }

    [Fact]
    public void DeletingTheAccountFromTheTitleEndsOnAFreeTitle()
    {
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        run.Title!.OnSettings();
        run.Host.Step();
        menu.OpenSecure(true);
        menu.yesBtn!.OnClick.Invoke();
        // The success path; until this call the menu only shows that it is waiting.
        cloud.Deleted!(true, "");
        run.Host.Step();
        // The result stays on screen until the player confirms it, and the button pressed next
        // must close the menu behind it as well.
        Assert.True(View(menu).subFrame!.ActiveSelf);
        menu.panelButton!.GetComponent<Platform.UI.Button>()!.OnClick.Invoke();
        AssertTitleFree(run);
    }

    [Fact]
    public void EscapeClosesTheTitleMenuTopmostFirstButNotWhileAConnectWaits()
    {
        var cloud = new FakeCloud { Initialized = true, Registered = true };
        using StartupRun run = Started(cloud);
        SettingsMenu menu = run.Menu;
        run.Title!.OnSettings();
        menu.OpenSecure(true);
        // The first Escape takes only the topmost panel, the confirmation; the menu under it stays
        // open.
        Back(run);
        Assert.False(menu.isSecureOpen);
        Assert.True(menu.isOpen);
        Assert.True(View(menu).menuPanel!.ActiveSelf);
        menu.OpenLanguagePanel();
        Back(run);
        Assert.False(menu.isLanguageOpen);
        Assert.True(View(menu).menuPanel!.ActiveSelf);
        // With a registered account the next call would sign out instead of opening the provider
        // panel, so the account is dropped first.
        cloud.Registered = false;
        menu.OpenSaveProgressPanel();
        menu.OnRegisterWithGoogle();
        // No callback has answered yet, so this press must be ignored.
        Back(run);
        Assert.True(menu.isSyncOpen, "Escape dropped a connect that had not answered");
        cloud.Login!(false, "Connection failed");
        // After the failed answer, the same key closes the result panel and leaves no menu behind
        // it.
        Back(run);
        AssertTitleFree(run);
    }
}

/// <summary>The menu's sound and music switches.</summary>
public sealed class SoundSwitchTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "sound-switch-" + Guid.NewGuid().ToString("N"));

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
    /// Finds a switch by its object name, hidden ones included; renaming the object in the scene
    /// makes Single throw.
    /// </summary>
    private static Platform.UI.Button Switch(SettingsMenu menu, string name) =>
        menu.GetComponentsInChildren<Platform.UI.Button>(true).Single(b => b.GameObject.Name == name);

    [Fact]
    public void TheSwitchesGoThroughTheSceneControllerAndShowTheirState()
    {
        using var run = new StartupRun(_dir, null);
        run.InWorld().WorldBuilt();
        Game.Flow.SceneController controller = Game.Flow.SceneController.Instance!;
        SettingsMenu menu = run.Menu;
        menu.OpenSettings();
        // One press turns sound off, while two presses on music bring it back on, so both
        // directions are covered.
        Switch(menu, "SoundSwitch").OnClick.Invoke();
        Switch(menu, "MusicSwitch").OnClick.Invoke();
        Switch(menu, "MusicSwitch").OnClick.Invoke();
        run.Host.Step();
        Assert.Equal((false, true), (controller.bSFX, controller.bMusic));
        // The fallback of 1 means on, so the 0 for sound can only come from a stored value.
        Assert.Equal((0, 1), (StoredSettings.GetInt("sfx", 1), StoredSettings.GetInt("music", 1)));
        SettingsMenuView view = menu.GetComponent<SettingsMenuView>()!;
        Assert.Equal(("UI_SOUND_OFF", false), (view.soundSwitch!.label!.Term, view.soundSwitch.mark!.ActiveSelf));
        Assert.Equal(("UI_MUSIC_ON", true), (view.musicSwitch!.label!.Term, view.musicSwitch.mark!.ActiveSelf));
    }

    [Fact]
    public void WithoutASceneControllerTheSwitchesChangeTheStoredSettings()
    {
        // A returning player: a first start clears the stored settings with its fresh record.
        StartupRun.WriteSave(_dir, StartupRun.Start, _ => { });
        using var run = new StartupRun(_dir, null);
        // A single frame keeps the run on the title, before the world scene has brought its
        // controller; the next assertion confirms that.
        run.Host.Step();
        Assert.Null(Game.Flow.SceneController.Instance);
        SettingsMenu menu = run.Menu;
        Switch(menu, "SoundSwitch").OnClick.Invoke();
        Switch(menu, "MusicSwitch").OnClick.Invoke();
        Assert.Equal((0, 0), (StoredSettings.GetInt("sfx", 1), StoredSettings.GetInt("music", 1)));
        run.InWorld().WorldBuilt();
        run.Host.Step();
        // The controller that arrives with the world must take over what was stored on the title,
        // not start with its own defaults.
        Assert.Equal((false, false), (Game.Flow.SceneController.Instance!.bSFX, Game.Flow.SceneController.Instance.bMusic));
    }
}

/// <summary>The menu's headings are read whole, in each language.</summary>
public sealed class SettingsHeadingTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "headings-" + Guid.NewGuid().ToString("N"));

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

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void TheConflictDialogHeadingFitsOnItsLine(string language)
    {
        using var run = new StartupRun(_dir, null);
        run.InWorld().WorldBuilt();
        // Set before the dialog opens, and the frame stepped afterwards lets the heading take the
        // new language before it is measured.
        Platform.Localization.LocalizationManager.CurrentLanguage = language;
        // The local record serves for both cards, since only the heading is looked at.
        run.Menu.OpenConflictPanel(run.Save!.progressData, run.Save.progressData);
        run.Host.Step();
        Platform.UI.Text head = run.Menu.conflictPanel!.GetComponentsInChildren<Platform.UI.Text>(true).Single(t => t.GameObject.Name == "Head");
        Assert.Equal(language == "German" ? "Welchen Fortschritt möchtest du behalten?" : "Which progress do you want to keep?", head.Value);
        // Width and height are checked separately: too wide means the text runs past its box, too
        // high means it wrapped onto a further line. The messages give the measured sizes.
        Assert.True(head.PreferredWidth <= head.RectTransform.Rect.Width, $"\"{head.Value}\" is {head.PreferredWidth} wide in {head.RectTransform.Rect.Width}");
        Assert.True(head.PreferredHeight <= head.RectTransform.Rect.Height, $"\"{head.Value}\" wraps to {head.PreferredHeight} in {head.RectTransform.Rect.Height}");
    }
}
