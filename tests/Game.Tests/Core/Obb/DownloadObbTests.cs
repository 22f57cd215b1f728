/*
 * Runs the `DownloadObb` component in a headless host with a fake downloader and watches three
 * results: the fetch count, the dialog and the active scene. `World` creates the host first, then
 * joins the downloader, then adds the component and sets its fields before any frame is stepped.
 * An empty path means the file is missing and leads to one fetch after the delay.
 */
using Game.Core;
using Game.Scenes;
using Game.Tests.Support;

namespace Game.Tests.Core.Obb;

public class DownloadObbTests
{
    private sealed class FakeDownloader(string? path) : IExpansionFileDownloader
    {
        public int Fetches;

        public string? GetMainExpansionFilePath() => path;

        public void FetchExpansionFiles() => Fetches++;
    }

    private sealed class World : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly DownloadObb Obb;
        public readonly GameObject Dialog = new("obbDialog");
        private readonly IDisposable? _join;

        public World(FakeDownloader? downloader, float delay, float frameTime = 0.25f)
        {
            Host = GameHost.Create(frameTime);
            if (downloader != null)
            {
                // The seam takes a function; it hands back the same fake each time, so the test
                // can read its count.
                _join = ExpansionFiles.Seam.Join(() => downloader);
            }
            Obb = new GameObject("DownloadObb").AddComponent<DownloadObb>();
            Obb.delay = delay;
            Obb.obbDialog = Dialog;
        }

        public bool TitleLoaded => SceneManager.GetActiveScene().Name == TitleScreenScene.Name;

        public void Dispose()
        {
            _join?.Dispose();
            Host.Dispose();
        }
    }

    [Theory]
    // Frame times whose sum lands on exactly 0 (0.25 × 8) and ones that step past it.
    [InlineData(0.25f)]
    [InlineData(0.3f)]
    public void AMissingFileIsFetchedOnceTheCountdownEnds(float frameTime)
    {
        var fake = new FakeDownloader("");
        using var w = new World(fake, 2f, frameTime);
        w.Host.StepSeconds(1.5f);
        Assert.Equal(0, fake.Fetches);
        w.Host.StepSeconds(1f);
        Assert.Equal(1, fake.Fetches);
        // At 0.3 a frame the seventh step takes 2 seconds below zero, yet the delay must read
        // exactly 0.
        Assert.Equal(0f, w.Obb.delay);
        Assert.False(w.Dialog.ActiveSelf);
        // The title scene becomes active a frame after the fetch.
        w.Host.Step();
        Assert.True(w.TitleLoaded);
        w.Host.StepSeconds(3f);
        Assert.Equal(1, fake.Fetches);
    }

    [Theory]
    // A file on the device, no downloader (the desktop), and a delay of 0 set in the scene.
    [InlineData("/store/main.obb", true, 2f)]
    [InlineData(null, false, 2f)]
    [InlineData(null, true, 0f)]
    public void NothingHappensWhenTheCheckHasNothingToDo(string? path, bool hasDownloader, float delay)
    {
        var fake = new FakeDownloader(path);
        using var w = new World(hasDownloader ? fake : null, delay);
        // Five seconds is well past the longest delay of 2, so a late fetch would be noticed.
        w.Host.StepSeconds(5f);
        Assert.Equal(0, fake.Fetches);
        Assert.True(w.Dialog.ActiveSelf);
        Assert.False(w.TitleLoaded);
    }
}
