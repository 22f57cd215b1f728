/*
 * Drives AudioSource through a HeadlessHost whose frames last 0.1 s, with a RecordingAudioBackend
 * receiving the voices, so the tests compare the source's own state with what reached the backend.
 * A test makes the host, then the device, then the source, and moves time only by host.Step.
 * Voices are found by start order in device.Started. The using declarations release in reverse
 * order, so the former backend is back in place before the host is disposed.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// One channel at 10000 Hz, so the array holds 10000 values per second: Clip(0.25f) is 2500
    /// silent samples and lasts two and a half frames.
    /// </summary>
    private static AudioClip Clip(float seconds) => new("c", 1, 10000, new float[(int)(10000 * seconds)]);

    [Fact]
    public void OneShotsOverlapAndEndOnRealTimeEvenWhenTheGameIsPaused()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var device = new RecordingAudioBackend();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.PlayOneShot(Clip(0.25f));
        source.PlayOneShot(Clip(0.45f), 0.5f);
        // At scale 0 game time stands still, so the shots can only reach their end by unscaled
        // time.
        Time.TimeScale = 0f;

        Assert.Equal(2, device.Started.Count);
        Assert.Equal(0.5f, device.Started[1].Gain);
        // Three frames make 0.3 s, past the 0.25 s shot but short of the 0.45 s one; two more make
        // 0.5 s and end that too.
        host.Step(3);
        Assert.True(device.Started[0].Stopped);
        Assert.False(device.Started[1].Stopped);
        Assert.True(source.IsPlaying);
        host.Step(2);
        Assert.False(source.IsPlaying);
        Assert.True(device.Started[1].Stopped);
        Time.TimeScale = 1f;
    }

    [Fact]
    public void ALoopingClipRestartsAndStopsWithItsObject()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var device = new RecordingAudioBackend();
        var go = new GameObject("music");
        var source = go.AddComponent<AudioSource>();
        source.Clip = Clip(0.25f);
        source.Loop = true;
        source.Play();

        // 0.6 s of a 0.25 s clip passes its end at 0.25 and 0.5, hence two restarts of the same
        // voice rather than new voices.
        host.Step(6);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, device.Started[0].Restarts);
        Assert.InRange(source.Time, 0f, 0.25f);

        go.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.True(device.Started[0].Stopped);
        // Play on an inactive object starts nothing, so the stopped voice stays the only one.
        source.Play();
        Assert.Single(device.Started);
    }

    [Fact]
    public void PlayOnAwakeStartsTheClipAndPlayRestartsIt()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var device = new RecordingAudioBackend();
        var go = new GameObject("item");
        AudioSource source;
        // Awake is held back until this block ends, so the clip is already set when play-on-awake
        // looks for one.
        using (Engine.Current.DeferAwake())
        {
            source = go.AddComponent<AudioSource>();
            source.Clip = Clip(1f);
        }
        Assert.True(source.IsPlaying);
        host.Step(2);
        // Play on a playing source stops its voice and starts a second one, taking the position
        // from 0.2 back to 0.
        source.Play();
        Assert.True(device.Started[0].Stopped);
        Assert.Equal(2, device.Started.Count);
        Assert.Equal(0f, source.Time, 3);

        var silent = new GameObject("no clip").AddComponent<AudioSource>();
        Assert.False(silent.IsPlaying);
        silent.PlayOneShot(null);
        Assert.Equal(2, device.Started.Count);
    }

    [Fact]
    public void AClipPlayedAtAPointTakesItsObjectAwayWhenItEnds()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var device = new RecordingAudioBackend();
        var mixer = new AudioMixer("m", "sfx");
        AudioSource source = AudioSource.PlayClipAtPoint(Clip(0.3f), new Vector3(1, 2, 3), 0.5f, mixer.FindGroup("sfx"))!;
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        Assert.Equal(0.5f, device.Started[0].Gain);
        // The clip's 0.3 s are only just used up here and the object must still exist; two more
        // frames leave room for the end and the removal.
        host.Step(3);
        Assert.True(source.GameObject);
        host.Step(2);
        Assert.False(source.GameObject);
        Assert.True(device.Started[0].Stopped);
        Assert.Null(AudioSource.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void PauseHoldsThePositionAndTheListenerMutesEverything()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        using var device = new RecordingAudioBackend();
        var source = new GameObject("s").AddComponent<AudioSource>();
        source.Clip = Clip(1f);
        source.Play();
        host.Step(2);
        source.Pause();
        // Paused frames add nothing: the position stays at 0.2 instead of reaching 0.7, and one
        // frame after UnPause it is 0.3.
        host.Step(5);
        Assert.Equal(0.2f, source.Time, 3);
        Assert.True(device.Started[0].Paused);
        Assert.False(source.IsPlaying);
        source.UnPause();
        AudioListener.Volume = 0.25f;
        // The listener's volume reaches a voice that is already playing at this step, without a
        // new start.
        host.Step();
        Assert.Equal(0.3f, source.Time, 3);
        Assert.Equal(0.25f, device.Started[0].Gain);
    }
}
