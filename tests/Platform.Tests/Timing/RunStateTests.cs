/*
 * Checks that a run's state lives in its engine and not in the process. The static-looking facades
 * (Time, Input, Screen, Resources, settings, log, audio) are changed under one engine and read
 * back under another: one after the other, side by side on two threads, and with one engine used
 * briefly inside another's run. Values are gathered into strings, so a single comparison covers
 * many of them and a failure shows which one leaked.
 */
using Platform.Audio;
using Platform.Localization;
using Platform.Physics3D;
using Platform.Rendering;
using Platform.Rendering.World3D;

namespace Platform.Tests.Timing;

public class RunStateTests
{
    private sealed class Marker
    {
    }

    private const string SceneName = "run_state_scene";

    /// <summary>Everything a run can change, read back the same way for both engines.</summary>
    private static string Snapshot() => string.Join(" | ",
        $"frame {Time.FrameCount} t {Time.TimeSinceStart:0.###} scale {Time.TimeScale} fixed {Time.FixedDeltaTime}",
        $"touches {Input.Input.TouchCount} key {Input.Input.GetKey(Input.KeyCode.Space)} multi {Input.Input.MultiTouchEnabled}",
        $"screen {Screen.Width}x{Screen.Height} safe {Screen.SafeArea}",
        $"marker {Resources.Load<Marker>("Run/marker") != null}",
        $"scene {SceneManager.ActiveScene.Name}",
        $"fog {RenderSettings.Fog} gravity {Physics.Gravity.Y} volume {AudioListener.Volume} dev {Application.IsDeveloperMode} quit {Application.QuitRequested}",
        $"clock {Clock.UtcNow.Year} terms {LocalizationManager.TablesFolder}",
        $"posted {Engine.Current.PendingPosts}");

    /// <summary>
    /// A new piece of per-run state is covered only once it is both changed in the first block and
    /// read in Snapshot.
    /// </summary>
    [Fact]
    public void TwoEnginesOneAfterTheOtherShareNoState()
    {
        SceneManager.Register(SceneName, () => new GameObject("in the scene"));
        string fresh;
        using (var first = new HeadlessHost(1f / 30f))
        {
            // Taken before any step, as is the second engine's snapshot, so both describe frame 0
            // at the same frame time.
            fresh = Snapshot();
            first.Step(3);
            Time.TimeScale = 0.5f;
            Time.FixedDeltaTime = 0.01f;
            // Pointer and key are pressed and not released, so a press remembered outside the
            // engine would show up in the second snapshot.
            first.Input.PointerDown(new Vector2(10, 10));
            first.Input.KeyDown(Input.KeyCode.Space);
            Input.Input.MultiTouchEnabled = false;
            first.Step();
            Screen.SetSize(2560, 1080);
            Screen.SetSafeArea(new Rect(10, 0, 2540, 1080));
            Resources.Register("Run/marker", new Marker());
            first.LoadScene(SceneName);
            RenderSettings.Fog = true;
            Physics.Gravity = Vector3.Zero;
            AudioListener.Volume = 0.2f;
            Application.IsDeveloperMode = true;
            Application.Quit();
            Clock.Source = new ManualClock(new DateTime(1999, 1, 1, 0, 0, 0, DateTimeKind.Utc));
            LocalizationManager.TablesFolder = "Elsewhere";
            // No step follows, so this is still queued when the first engine ends. In a shared
            // queue it would run in the second engine's step and appear among its errors.
            first.Engine.Post(() => throw new InvalidOperationException("must not reach the next engine"));
            // Guards the test itself: a snapshot blind to the changes would make the comparison
            // below pass for nothing. It proves only that at least one value differs.
            Assert.NotEqual(fresh, Snapshot());
        }
        using var second = new HeadlessHost(1f / 30f);
        Assert.Equal(fresh, Snapshot());
        second.Step();
        Assert.Empty(second.Errors);
        Assert.Equal(1, Time.FrameCount);
    }

    [Fact]
    public void EnginesSideBySideOnTwoThreadsKeepTheirOwnFolderSettingsLogAndAudio()
    {
        // Both runs are built first and then changed at once, so each would see the other's change
        // if any of this lived outside its engine.
        using var ready = new Barrier(2);
        // Runs on a thread of its own and returns its findings as one string, so the assertions
        // stay on the test's thread.
        string Run(string name)
        {
            using var host = new HeadlessHost();
            // First meeting: both hosts exist before either run changes anything.
            ready.SignalAndWait();
            StoredSettings.SetString("who", name);
            ApplicationFolder.Path = Path.Combine(host.DataDir, "app-" + name);
            var backend = new RecordingBackend();
            AudioOutput.Backend = backend;
            Debug.Log("run " + name);
            // Work this run hands to another thread still logs to it.
            var worker = new Thread(() => Debug.Log("worker of " + name));
            worker.Start();
            worker.Join();
            // Second meeting: both runs have made their changes before either saves and reads
            // back, so a shared value would by now hold one run's name for both.
            ready.SignalAndWait();
            StoredSettings.Save();
            return string.Join(" | ",
                Path.GetFileName(Application.PersistentDataPath) == Path.GetFileName(host.DataDir),
                StoredSettings.GetString("who"),
                Path.GetFileName(ApplicationFolder.Path),
                ReferenceEquals(AudioOutput.Backend, backend),
                string.Join(",", host.Log.Where(l => l.Contains(" of ", StringComparison.Ordinal) || l.StartsWith("run ", StringComparison.Ordinal))),
                File.ReadAllText(Path.Combine(host.DataDir, "log.txt")).Contains("run " + name, StringComparison.Ordinal),
                File.ReadAllText(StoredSettings.FilePath).Contains(name, StringComparison.Ordinal));
        }
        // Each thread writes only its own slot, and the joins below make both writes visible
        // before they are read.
        var results = new string[2];
        Thread[] runs = { new(() => results[0] = Run("a")), new(() => results[1] = Run("b")) };
        foreach (Thread t in runs)
        {
            t.Start();
        }
        foreach (Thread t in runs)
        {
            t.Join();
        }
        Assert.Equal("True | a | app-a | True | run a,worker of a | True | True", results[0]);
        Assert.Equal("True | b | app-b | True | run b,worker of b | True | True", results[1]);
    }

    [Fact]
    public void AnEngineUsedForAWhileLeavesTheCurrentOneAsItWas()
    {
        using var host = new HeadlessHost();
        // Set to the opposite of a new engine's value, so the two engines can be told apart.
        Application.IsDeveloperMode = true;
        var aside = new Engine();
        // Leaving the block restores the previous engine but does not end this one, hence the
        // separate Dispose after it.
        using (Engine.Use(aside))
        {
            Assert.Same(aside, Engine.Current);
            Assert.False(Application.IsDeveloperMode);
            // With a shared setting this would also switch the host's flag off, and the check
            // after the block would fail.
            Application.IsDeveloperMode = false;
            new GameObject("aside's");
            aside.Step(0.1f);
        }
        aside.Dispose();
        Assert.Same(host.Engine, Engine.Current);
        Assert.True(Application.IsDeveloperMode);
        // The aside engine has stepped one frame; the host never has, so its count is still zero.
        Assert.Equal(0, Time.FrameCount);
    }

    /// <summary>
    /// Only its identity matters: each run checks that it gets back the very instance it set. Start
    /// returns null, so no voice is ever made.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public IAudioVoice? Start(AudioClip clip, float gain, float pitch) => null;
    }
}
