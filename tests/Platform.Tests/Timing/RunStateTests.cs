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

    [Fact]
    public void TwoEnginesOneAfterTheOtherShareNoState()
    {
        SceneManager.Register(SceneName, () => new GameObject("in the scene"));
        string fresh;
        using (var first = new HeadlessHost(1f / 30f))
        {
            fresh = Snapshot();
            first.Step(3);
            Time.TimeScale = 0.5f;
            Time.FixedDeltaTime = 0.01f;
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
            first.Engine.Post(() => throw new InvalidOperationException("must not reach the next engine"));
            Assert.NotEqual(fresh, Snapshot());
        }
        using var second = new HeadlessHost(1f / 30f);
        Assert.Equal(fresh, Snapshot());
        second.Step();
        Assert.Empty(second.Errors);
        Assert.Equal(1, Time.FrameCount);
    }
}
