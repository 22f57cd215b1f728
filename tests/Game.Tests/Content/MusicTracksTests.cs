/*
 * Checks the music as raw samples, then the choice of track per mode, then the cross-fade in a
 * running game. The fade test records both sources' volumes on each step and examines the curve
 * afterwards. It goes into zen and back out, because the puzzle source's clip may only be
 * exchanged once it is silent.
 */
using Game.Content.Sounds;
using Game.Tests.Flow;
using Platform.Audio;

namespace Game.Tests.Content;

/// <summary>A track per mode, each over a minute, and the cross-fade when the mode changes.</summary>
public class MusicTracksTests
{
    [Fact]
    public void EveryTrackRunsOverAMinuteAtASaneLevelAndNoneIsAnother()
    {
        var openings = new HashSet<string>();
        foreach (string name in MusicTracks.Names)
        {
            float[] s = MusicTracks.Samples(name);
            float seconds = s.Length / (float)MusicTracks.SampleRate;
            Assert.True(seconds >= 60f, $"{name} repeats after {seconds} s");
            float peak = s.Max(MathF.Abs);
            // The root mean square measures loudness over the whole track, where the peak sees a
            // single sample. Squares are summed as doubles to keep precision over millions of
            // samples.
            double rms = Math.Sqrt(s.Average(v => (double)v * v));
            Assert.True(peak is > 0.2f and < 0.9f, $"{name} peaks at {peak}");
            Assert.InRange(rms, 0.05, 0.2);
            // The loop joins: the last sample leads into the first without a click.
            Assert.True(MathF.Abs(s[^1] - s[0]) < 0.1f, $"{name} jumps at its seam");
            // The fingerprint is 200 samples taken five seconds in, so tracks that merely begin
            // alike, in silence for instance, are not confused.
            Assert.True(openings.Add(string.Join(",", s.Skip(MusicTracks.SampleRate * 5).Take(200))), $"{name} sounds like another track");
            Assert.True(MusicTracks.IsReady(name));
        }
        // No two tracks may have the same length.
        Assert.Equal(MusicTracks.Names.Length, MusicTracks.Names.Select(n => MusicTracks.Samples(n).Length).Distinct().Count());
    }

    /// <summary>
    /// Zen counts only inside a puzzle: the second case sets it in the world and still expects the
    /// world's track.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "world")]
    [InlineData(false, true, false, "world")]
    [InlineData(true, false, false, "story")]
    [InlineData(true, true, false, "zen")]
    [InlineData(true, false, true, "trench")]
    public void EachModeHasItsTrack(bool puzzle, bool zen, bool trench, string track)
        => Assert.Equal(track, MusicTracks.ForMode(puzzle, zen, trench));

    [Fact]
    public void EnteringZenFadesTheWorldOutAndTheZenTrackInAndLeavingFadesBack()
    {
        // The samples are made up front, so the step limits below measure the fades and not the
        // making of the tracks.
        foreach (string name in MusicTracks.Names)
        {
            MusicTracks.Samples(name);
        }
        using var w = new FlowWorld();
        AudioSource world = w.Controller.mainMusicSource!, puzzle = w.Controller.gameMusicSource!;
        Assert.True(w.Host.StepUntil(() => world.IsPlaying && world.Volume >= w.Controller.mainMusicVolumeMax, 300), "the world's track fades in");
        Assert.Equal("world", world.Clip!.Name);
        Assert.Equal("music", world.OutputAudioMixerGroup!.Name);

        w.Hub.OnZenButtonPressed();
        w.Popup.OnPlayZenButton();
        w.Host.Step();
        Assert.Equal("zen", puzzle.Clip!.Name);
        var frames = new List<(float World, float Puzzle)>();
        Assert.True(w.Host.StepUntil(() =>
        {
            // A stopped source counts as silent, whatever its Volume still says.
            frames.Add((world.IsPlaying ? world.Volume : 0f, puzzle.IsPlaying ? puzzle.Volume : 0f));
            return puzzle.Volume >= w.Controller.gameMusicVolumeMax && !world.IsPlaying;
        }, 1200), "the zen track takes over");
        Assert.True(w.Controller.IsPuzzleActive);
        Assert.Equal("zen", puzzle.Clip!.Name);
        // Over the fade's frames one falls as the other rises, never a jump, and for a while both are heard.
        for (int i = 1; i < frames.Count; i++)
        {
            // The small tolerance absorbs float rounding; volumes may hold still but not turn
            // back.
            Assert.True(frames[i].World <= frames[i - 1].World + 1e-5f, $"the world's track rose at frame {i}");
            Assert.True(frames[i].Puzzle >= frames[i - 1].Puzzle - 1e-5f, $"the zen track fell at frame {i}");
            Assert.True(frames[i].Puzzle - frames[i - 1].Puzzle < 0.05f, $"the zen track jumped at frame {i}");
        }
        // At 60 steps a second, 30 frames are half a second.
        Assert.True(frames.Count(f => f.Puzzle is > 0f and < 0.6f) > 30, "the zen track rises over more than half a second");
        Assert.Contains(frames, f => f.World > 0.2f && f.Puzzle > 0.2f);

        // Back in the world the zen track fades out as itself; only once silent is the story track put on.
        w.Controller.ExitPuzzle(false);
        bool zenWhileHeard = true;
        Assert.True(w.Host.StepUntil(() =>
        {
            // Turns false for good once the puzzle source is audible with another clip; while it
            // is silent the clip does not matter.
            zenWhileHeard &= !(puzzle.IsPlaying && puzzle.Volume > 0f) || puzzle.Clip!.Name == "zen";
            return !w.Controller.IsPuzzleActive && !puzzle.IsPlaying && world.Volume >= w.Controller.mainMusicVolumeMax;
        }, 1200), "the world's track returns");
        // Gives the controller one more step after silence to put the story track on.
        w.Host.Step();
        Assert.True(zenWhileHeard);
        Assert.Equal("story", puzzle.Clip!.Name);
    }
}
