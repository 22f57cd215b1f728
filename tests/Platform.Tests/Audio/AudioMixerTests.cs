/*
 * These tests check how mixer groups turn decibel settings into gain, and which sounds the
 * playback announces. Sources are given a group and told to play, the host steps a frame, and a
 * recording device shows the gain that each started sound has. The mixer's own arithmetic is
 * tested without a host.
 */
using Platform.Audio;

namespace Platform.Tests.Audio;

public class AudioMixerTests
{
    /// <summary>
    /// Samples are all zero, as only length and gain matter here: 0.5 s at 22050 samples a second
    /// makes 11025.
    /// </summary>
    private static AudioClip Beep(float seconds = 0.5f) => new("beep", 1, 22050, new float[(int)(22050 * seconds)]);

    /// <summary>
    /// Gain is 10 to the power of dB / 20, so -20 gives 0.1. By that formula -80 would give 0.0001,
    /// which four decimals still tell from 0, so the last two rows prove a real cut to silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-79.9f, 0.0001012f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    public void DecibelsTurnIntoGainWithMinus80AsSilence(float db, float gain)
        => Assert.Equal(gain, Decibels.ToLinear(db), 4);

    [Fact]
    public void Minus80DecibelsSilencesOneGroupAndLeavesTheOtherPlaying()
    {
        using var host = new HeadlessHost();
        using var device = new RecordingAudioBackend();
        var mixer = new AudioMixer("Main", "sfx", "music");
        var sfx = new GameObject("sfx").AddComponent<AudioSource>();
        sfx.OutputAudioMixerGroup = mixer.FindGroup("sfx");
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.OutputAudioMixerGroup = mixer.FindGroup("music");
        music.Clip = Beep(10f);
        music.Loop = true;
        music.Volume = 0.5f;

        music.Play();
        sfx.PlayOneShot(Beep());
        host.Step();
        // Started keeps the order of playing: index 0 is the music, index 1 the one-shot.
        Assert.Equal(1f, device.Started[1].Gain, 4);

        Assert.True(mixer.SetFloat("sfx", -80f));
        Assert.True(mixer.SetFloat("music", -7f));
        host.Step();

        Assert.Equal(0f, device.Started[1].Gain);
        Assert.Equal(0f, sfx.EffectiveVolume);
        // The source's own volume and the group's gain multiply: 0.5 * 0.4467 is about 0.2233.
        Assert.Equal(0.5f * Decibels.ToLinear(-7f), device.Started[0].Gain, 4);
        // Silenced is not stopped: the sound is still running and comes back with its group.
        Assert.True(sfx.IsPlaying);
        mixer.SetFloat("sfx", 0f);
        host.Step();
        Assert.Equal(1f, device.Started[1].Gain, 4);

        // An unknown name is answered with false and doesn't throw.
        Assert.False(mixer.SetFloat("voices", 0f));
        Assert.True(mixer.GetFloat("music", out float m));
        Assert.Equal(-7f, m);
    }

    [Fact]
    public void NestedGroupsMultiplyAndVolumesClampToTheMixersRange()
    {
        var mixer = new AudioMixer("Main");
        AudioMixerGroup sfx = mixer.AddGroup("sfx");
        // The third argument names the volume setting; without it, as for "sfx", the group's own
        // name serves.
        AudioMixerGroup ui = mixer.AddGroup("ui", sfx, "uiVolume");
        mixer.SetFloat("sfx", -6.0206f);
        mixer.SetFloat("uiVolume", -6.0206f);
        // Half of a half: each -6.0206 dB is a gain of 0.5, and the parent's applies to the child.
        Assert.Equal(0.25f, ui.Gain, 3);
        mixer.SetFloat("sfx", -500f);
        Assert.Equal(-80f, sfx.VolumeDb);
        // The child's own setting is unchanged; the silent parent alone brings it to 0.
        Assert.Equal(0f, ui.Gain);
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("sfx"));
    }

    [Fact]
    public void ThePlaybackTellsItsListenersOfEverySoundThatStartsAndOnlyThose()
    {
        using var host = new HeadlessHost();
        var mixer = new AudioMixer("Main", "sfx", "music");
        var heard = new List<(string Clip, bool OneShot, string? Group)>();
        Engine.Current.GetSystem<AudioPlayback>().Started += v => heard.Add((v.Clip.Name, v.OneShot, v.Source.OutputAudioMixerGroup?.Name));
        var music = new GameObject("music").AddComponent<AudioSource>();
        music.OutputAudioMixerGroup = mixer.FindGroup("music");
        music.Clip = new AudioClip("tune", 1, 22050, new float[22050]);
        music.Play();
        var sfx = new GameObject("sfx").AddComponent<AudioSource>();
        sfx.PlayOneShot(Beep());
        // Neither a null clip nor a disabled source starts a sound, so neither may reach the
        // listener.
        sfx.PlayOneShot(null);
        sfx.Enabled = false;
        sfx.PlayOneShot(Beep());
        host.Step();
        Assert.Equal(new[] { ("tune", false, (string?)"music"), ("beep", true, null) }, heard);
    }
}
