/*
 * Plays one person's two installs in turn against a shared CloudWorld and checks how their
 * progress meets. A links an account and uploads, B links the same account, adopts that progress
 * and then goes further, and A, started again on its old data, must be offered the choice. Each
 * Device owns a host and a client but works through static instances such as CloudClient.Current
 * and TitleScreen.Instance, so one has to be disposed before the next is built.
 */
using Game.Core;
using Game.Scenes;
using Game.Tests.Core.Cloud;
using Game.Tools;
using Game.World;

namespace Game.Tests.Core.Startup;

/// <summary>Two installs of one player meeting in the cloud through the title's settings menu, with scripted identity choices.</summary>
public sealed class TwoDevicesTests
{
    private sealed class Device : IDisposable
    {
        private readonly CloudClient _client;

        /// <summary>
        /// The data directory and client are looked up by name, so a second Device called "A"
        /// carries on from what the first one saved. CloudClient.Current has to be set before the
        /// title loads, since the title works with whatever client is current.
        /// </summary>
        public Device(CloudWorld world, string name, ManualClock clock)
        {
            Host = new HeadlessHost(clock: clock, dataDir: world.DataDir(name));
            SignInStandIns.Enabled = true;
            GameScenes.RegisterAll();
            _client = world.Client(name);
            CloudClient.Current = _client;
            Host.LoadScene(TitleScreenScene.Name);
        }

        public HeadlessHost Host { get; }

        /// <summary>
        /// Read afresh on each use, because linking can reload the title and leave an older menu
        /// belonging to a destroyed screen.
        /// </summary>
        public SettingsMenu Menu => TitleScreen.Instance!.titleSettings!;

        public SaveSystem Save => SaveSystem.Instance!;

        /// <summary>
        /// Fails with the awaited step's name once MaxFrames have passed, so a hang shows up as a
        /// readable failure.
        /// </summary>
        public void StepUntil(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition, CloudWorld.MaxFrames), "never: " + what);

        public void WorldBuilt() => StepUntil(() => MetaGame.Instance is { isMetaProgressLoaded: true } && SaveSystem.Instance != null && TitleScreen.Instance != null, "the world built");

        /// <summary>
        /// Walks the menu as a player would and answers the chooser, which appears some frames
        /// after the request. It returns without waiting for the link to finish; callers wait for
        /// the outcome they expect.
        /// </summary>
        public void LinkGoogle(Action<IdentityChooser> choose)
        {
            Menu.OpenSettings();
            Menu.OpenSaveProgressPanel();
            Menu.OnRegisterWithGoogle();
            StepUntil(() => IdentityChooser.Showing != null, "the identity chooser");
            choose(IdentityChooser.Showing!);
        }

        /// <summary>
        /// The host goes first, so no scene is still running when its client is disposed.
        /// </summary>
        public void Dispose()
        {
            Host.Dispose();
            _client.Dispose();
        }
    }

    [Fact]
    public void ASecondDeviceLinksBeforePlayAdoptsTheFirstOnesProgressAndALaterWinThereIsOfferedOnTheFirst()
    {
        using var world = new CloudWorld();
        // One clock serves all three sessions, so the pauses between them count as real elapsed
        // time for both devices and their saves follow in order.
        var clock = new ManualClock(new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
        string subject;
        using (var a = new Device(world, "A", clock))
        {
            a.WorldBuilt();
            a.LinkGoogle(c => c.CreateNew("Pearl", null));
            a.StepUntil(() => a.Menu.syncState == "success", "A linked and synced");
            a.Save.progressData!.level = 4;
            a.Save.progressData.metaChapter = 1;
            a.Save.SaveMeta();
            // Single also checks that linking created exactly one Google identity; its subject is
            // what B later uses to pick the same account.
            subject = world.Service.AllIdentities().Single(i => i.Provider == "google").Subject;
            string uid = world.Service.SignInWithIdentity("google", subject)!.Uid;
            // The upload has to arrive before A is disposed at the end of this block, or B would
            // find nothing to adopt.
            a.StepUntil(() => world.Service.GetNodeAsOperator("registered_users/" + uid) != null, "A's profile in the cloud");
        }

        clock.Advance(TimeSpan.FromMinutes(5));
        using (var b = new Device(world, "B", clock))
        {
            b.WorldBuilt();
            // Proves that B starts from an empty save, so the 4 read after linking can only have
            // come from the cloud.
            Assert.Equal(0, b.Save.progressData!.level);
            TitleScreen first = TitleScreen.Instance!;
            b.LinkGoogle(c => c.Pick(c.Identities.ToList().FindIndex(i => i.Subject == subject)));
            // The reload may pass through a moment with no title, so the wait asks for an instance
            // that exists and isn't the old one.
            b.StepUntil(() => TitleScreen.Instance != null && !ReferenceEquals(TitleScreen.Instance, first), "B's title reloaded");
            b.WorldBuilt();
            Assert.Equal(4, b.Save.progressData!.level);
            // B had no progress of its own to lose, so the cloud's is taken without asking.
            Assert.False(b.Menu.isConflictPanelOpen);
            TitleScreen.Instance!.OnPlay();
            clock.Advance(TimeSpan.FromMinutes(5));
            // B wins a level of chapter 2.
            b.Save.progressData.level = 9;
            b.Save.progressData.metaChapter = 2;
            b.Save.SaveMeta();
            // Gives the save time to reach the cloud before B is shut down; A's conflict below
            // depends on it.
            b.Host.Step(600);
        }

        clock.Advance(TimeSpan.FromMinutes(5));
        using (var a = new Device(world, "A", clock))
        {
            // A's disk still holds level 4 of chapter 1 while the cloud holds level 9 of chapter
            // 2. The null-conditional chain keeps the wait false until the title and its menu
            // exist.
            a.StepUntil(() => TitleScreen.Instance?.titleSettings?.isConflictPanelOpen == true, "A's conflict dialog");
            SettingsMenu menu = a.Menu;
            // Levels are stored from zero and shown from one, so the saved 4 reads "Level 5" and 9
            // reads "Level 10"; chapters are shown as stored.
            Assert.Equal("Level 5", menu.local!.levelText!.GetComponent<Platform.UI.Text>()!.Value);
            Assert.Equal("Chapter 1", menu.local.chapterText!.GetComponent<Platform.UI.Text>()!.Value);
            Assert.Equal("Level 10", menu.remote!.levelText!.GetComponent<Platform.UI.Text>()!.Value);
            Assert.Equal("Chapter 2", menu.remote.chapterText!.GetComponent<Platform.UI.Text>()!.Value);
        }
    }
}
