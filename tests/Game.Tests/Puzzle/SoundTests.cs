/*
 * Checks board sounds through the board's PlayAudio and interface sounds through AudioSystem, on a
 * headless host. The board tests learn what was played from the SoundStarted event, so the handler
 * has to be subscribed before the first PlayAudio call. The interface tests need no board: they
 * hand AudioSystem a list of clips or load the real one.
 */
using Game.Core;
using Game.Tests.Support;
using Platform.Audio;

namespace Game.Tests.Puzzle;

/// <summary>Board sounds and their gate, and the interface sounds by number.</summary>
public class SoundTests
{
    /// <summary>
    /// 4000 samples at 8000 a second make a clip of half a second.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, 1, 8000, new float[4000]);

    [Fact]
    public void NonOverlappingSoundsKeepTheirDistance()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.StepSeconds(0.5f);
        var started = new List<string>();
        d.Board.SoundStarted += (c, _) => started.Add(c.Name);
        AudioClip a = Clip("a"), b = Clip("b"), c = Clip("c"), e = Clip("e");
        // A negative delay opens the gate whatever the level start left in it, so a plays and b,
        // asked for in the same frame, is dropped.
        d.Board.play_audio_delay = -1f;
        d.Board.PlayAudio(a, Vector3.Zero, 1f, false, null, 1f, false);
        d.Board.PlayAudio(b, Vector3.Zero, 1f, false, null, 1f, false);
        Assert.Equal(new[] { "a" }, started);

        // An overlapping sound always plays and closes the gate for 0.05 s.
        d.Host.StepSeconds(0.1f);
        d.Board.PlayAudio(c, Vector3.Zero, 1f, false, null, 1f, true);
        // With frames of 0.03 s the first step leaves the 0.05 s gate closed and b is dropped; the
        // second brings 0.06 s and e plays.
        d.Host.FrameTime = 0.03f;
        d.Host.Step();
        d.Board.PlayAudio(b, Vector3.Zero, 1f, false, null, 1f, false);
        d.Host.Step();
        d.Board.PlayAudio(e, Vector3.Zero, 1f, false, null, 1f, false);
        Assert.Equal(new[] { "a", "c", "e" }, started);
    }

    [Fact]
    public void PitchFollowsTheCall()
    {
        using var d = new BoardDriver("c01_l01");
        d.Host.Step();
        var items = new List<GameObject>();
        d.Board.SoundStarted += (_, item) => items.Add(item);
        // A pitch argument of 0 leaves the choice to the board: 1 without an owner object, between
        // 1 and 1.2 with one. Any other value, such as 0.9, is used as given.
        d.Board.PlayAudio(Clip("x"), Vector3.Zero, 1f, true, null, 0f, true);
        d.Board.PlayAudio(Clip("y"), Vector3.Zero, 1f, true, d.Board.GameObject, 0f, true);
        d.Board.PlayAudio(Clip("z"), Vector3.Zero, 1f, true, d.Board.GameObject, 0.9f, true);
        float[] pitch = items.Select(i => i.GetComponent<AudioSource>()!.Pitch).ToArray();
        Assert.Equal(1f, pitch[0]);
        Assert.InRange(pitch[1], 1f, 1.2f);
        Assert.Equal(0.9f, pitch[2], 4);
        Assert.Same(d.Board.GameObject, items[1].GetComponent<AudioItem>()!.wholeRef);
        Assert.Null(items[0].GetComponent<AudioItem>()!.wholeRef);
    }

    [Fact]
    public void UiSoundsPlayByNumberAndMissingNumbersPlayNothing()
    {
        using HeadlessHost host = GameHost.Create();
        // No AudioSystem exists yet, and the call must still return quietly.
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        var a = new GameObject("AudioSystem").AddComponent<AudioSystem>();
        a.uiSounds = new List<AudioClip?> { Clip("click") };
        host.Step();
        // The list holds a single clip, so this number has none behind it.
        AudioSystem.PlayUiSound(AudioSystem.UISound.POPUP_OPEN);
        Assert.False(a.Source!.IsPlaying);
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        AudioSystem.PlayUiSound(AudioSystem.UISound.CLICK_01);
        Assert.True(a.Source!.IsPlaying);
    }

    [Fact]
    public void UiSoundListHasOneEntryPerNumber()
    {
        using HeadlessHost host = GameHost.Create();
        List<AudioClip?> sounds = AudioSystem.LoadUiSounds();
        Assert.Equal(31, sounds.Count);
        Assert.All(sounds, s => Assert.NotNull(s));
    }
}
