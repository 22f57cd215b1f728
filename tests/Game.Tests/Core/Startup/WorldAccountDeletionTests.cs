/*
 * Links an account on the title, enters the world and deletes that account from the settings
 * there, which asks the player to pick the identity again. The point is layering: the chooser must
 * lie above the deleting panel and receive a real tap. Each stage waits for the one before it, as
 * linking, the title's removal, the intro and the deletion all spread over many frames.
 */
using Game.Core;
using Game.Flow;
using Game.Scenes;
using Game.Tests.Core.Cloud;
using Game.Tools;
using Game.World;

namespace Game.Tests.Core.Startup;

/// <summary>Deleting a linked account from the world's settings, answering the re-authentication by hand.</summary>
public sealed class WorldAccountDeletionTests
{
    [Fact]
    public void TheReauthenticationChooserTakesTapsOverTheDeletingPanel()
    {
        using var world = new CloudWorld();
        var clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        var host = new HeadlessHost(clock: clock, dataDir: world.DataDir("A"));
        SignInStandIns.Enabled = true;
        CloudClient client = world.Client("A");
        try
        {
            GameScenes.RegisterAll();
            // Set before the title loads, so that the title and later the world use this client.
            CloudClient.Current = client;
            host.LoadScene(TitleScreenScene.Name);
            // Steps until the condition holds and fails with the step's name after 20,000 frames.
            void Until(Func<bool> c, string what) => Assert.True(host.StepUntil(c, 20_000), "never: " + what);
            Until(() => MetaGame.Instance is { isMetaProgressLoaded: true } && TitleScreen.Instance?.Load is { IsDone: true }, "the world built");
            SettingsMenu title = TitleScreen.Instance!.titleSettings!;
            title.OpenSaveProgressPanel();
            title.OnRegisterWithGoogle();
            Until(() => IdentityChooser.Showing != null, "the chooser");
            IdentityChooser.Showing!.CreateNew("Pearl", null);
            // The account must be fully linked first; otherwise there would be no identity to
            // confirm the deletion with.
            Until(() => title.syncState == "success", "linked");
            title.CloseSyncPanel();
            TitleScreen.Instance.OnPlay();
            Until(() => TitleScreen.Instance == null && SceneController.Instance?.settings != null, "in the world");
            // A running story task closes the world's menu; the intro plays first.
            Until(() => MetaGame.Instance is { bDoTask: false, bTaskAnimInProgress: false }, "the intro over");
            host.Step(30);

            SceneController controller = SceneController.Instance!;
            controller.OpenSettings();
            SettingsMenu menu = controller.settings!;
            menu.OpenSecure(true);
            // Invoking OnClick skips the pointer, since layering matters only for the chooser's
            // button further down.
            menu.yesBtn!.OnClick.Invoke();
            Until(() => IdentityChooser.Showing != null, "the re-authentication chooser");
            host.Step(2);
            Assert.True(menu.panelSync!.ActiveInHierarchy, "the deleting panel waits behind the chooser");
            IdentityChooser chooser = IdentityChooser.Showing!;
            // Only one identity was created, so Identity0 is Pearl's entry. Passing true includes
            // inactive children in the search.
            Platform.UI.Button pick = chooser.GetComponentsInChildren<Platform.UI.Button>(true).Single(b => b.GameObject.Name == "Identity0");
            // The tap lands on whatever is topmost at that point. If the deleting panel covered
            // the button, the chooser would stay open and the next wait would fail.
            host.Input.Tap(pick.RectTransform.ScreenRect.Center);
            Until(() => IdentityChooser.Showing == null, "the chooser answered the tap");
            // The button's appearance marks the end of the deletion; the term checked next tells
            // success from failure.
            Until(() => menu.panelButton!.ActiveSelf, "the deletion's outcome");
            // Compares the localization key rather than the shown text, so the language in use
            // doesn't matter.
            Assert.Equal("UI_DELETE_SUCCESS", menu.syncPanelText!.Term);
        }
        finally
        {
            // Stops the scenes before disposing the client they use; the finally block does this
            // even when an assertion fails.
            host.Dispose();
            client.Dispose();
        }
    }
}
