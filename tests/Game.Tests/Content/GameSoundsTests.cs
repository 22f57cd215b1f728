/*
 * Loads the registered sounds and the mixer through Resources on a game host. The clips are judged
 * by their sample data for length, level and likeness to one another, and the mixer by whether it
 * accepts its two volume parameters.
 */
using Game.Content.Sounds;
using Game.Tests.Support;
using Platform.Audio;

namespace Game.Tests.Content;

public class GameSoundsTests
{
    [Fact]
    public void EverySoundIsRegisteredAudibleAndWithinFullScale()
    {
        using var host = GameHost.Create();
        // The count and both end paths pin the order of the names, since a sound is addressed by
        // its index, 0 to 30.
        Assert.Equal(31, GameSounds.UiSoundNames.Length);
        Assert.Equal("Sounds/UI/CLICK_01", GameSounds.UiPath(0));
        Assert.Equal("Sounds/UI/POWERUP_CHARGED", GameSounds.UiPath(30));
        var seen = new HashSet<string>();
        foreach (string path in GameSounds.AllPaths)
        {
            AudioClip? clip = Resources.Load<AudioClip>(path);
            Assert.True(clip != null, path);
            // Clips under the music folder may last 120 seconds, others 10.
            Assert.InRange(clip!.Length, 0.03f, path.StartsWith(GameSounds.MusicFolder, StringComparison.Ordinal) ? 120f : 10f);
            float peak = clip.Data.Max(MathF.Abs);
            Assert.True(peak > 0.05f && peak <= 1f, $"{path} peaks at {peak}");
            // The first 400 samples serve as a fingerprint; Add returns false on a repeat.
            Assert.True(seen.Add(string.Join(",", clip.Data.Take(400))), $"{path} sounds like another");
        }
    }

    [Fact]
    public void TheMixerHasTheSfxAndMusicVolumes()
    {
        using var host = GameHost.Create();
        AudioMixer mixer = Resources.Load<AudioMixer>(GameSounds.MixerPath)!;
        Assert.True(mixer.SetFloat("sfx", -80f));
        Assert.True(mixer.SetFloat("music", -7f));
        // At -80 the gain must be exactly zero, where a plain decibel conversion would leave
        // 0.0001.
        Assert.Equal(0f, mixer.FindGroup("sfx")!.Gain);
        mixer.SetFloat("sfx", 0f);
    }
}
