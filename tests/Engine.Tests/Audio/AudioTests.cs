/*
 * Checks how sounds travel from a source or the world's audio service to an output, and how the
 * synthesiser builds clips. Playback tests create a TestWorld, trigger clips made by Beep, and
 * compare the played, dropped and recorded counts. FlakyOutput takes the recorder's place there to
 * act as a device that is absent or fails. The synth and envelope tests need no world: they lay
 * sounds on a timeline and measure the samples.
 */
namespace PawsAndArrows.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// The default 0.2 s is shorter than the 0.3 s wait in the one-shot test, so there only the 0.5
    /// s clip outlasts the first wait.
    /// </summary>
    private static AudioClip Beep(string name, float seconds = 0.2f) =>
        new ClipSynth().Tone(Waveform.Sine, 440f, seconds).ToClip(name);

    private sealed class FlakyOutput : IAudioOutput
    {
        public bool IsAvailable { get; set; }
        public bool Throws;
        public int Plays;
        public void Play(AudioClip clip, float volume, float pan)
        {
            // Throwing before the increment keeps Plays at the number of plays that went through.
            if (Throws) throw new InvalidOperationException("device lost");
            Plays++;
        }
    }

    [Fact]
    public void One_shots_are_recorded_with_source_and_master_volume_and_overlap()
    {
        using var t = new TestWorld();
        var audio = t.World.Audio;
        var source = new SceneObject("sfx").AddComponent<AudioSource>();
        source.Volume = 0.5f;
        audio.MasterVolume = 0.8f;
        var click = Beep("click");

        Assert.True(source.PlayOneShot(click, 0.5f));
        Assert.True(source.PlayOneShot(Beep("die", 0.5f)));
        Assert.Equal(2, audio.PlayedCount);
        Assert.Equal("die", audio.LastPlayed);
        // Source 0.5 times master 0.8 gives 0.4, since the second shot passes no scale of its own.
        // The click, scaled by 0.5, would have been 0.2.
        Assert.Equal(0.4f, audio.Recording.LastVolume, 5);
        Assert.Equal(new[] { "click", "die" }, audio.Recording.Recent());

        t.Host.RunSeconds(0.3f);
        Assert.True(source.IsPlaying);                 // the longer clip still sounds
        t.Host.RunSeconds(0.3f);
        Assert.False(source.IsPlaying);

        // These bring the total to 22 plays, more than the recorder remembers, so the list of
        // recent names stops at its capacity.
        for (int i = 0; i < 20; i++) source.PlayOneShot(click);
        Assert.Equal(RecordingAudioOutput.RecentCapacity, audio.Recording.Recent().Length);
    }

    [Fact]
    public void Muted_or_inactive_sources_play_nothing()
    {
        using var t = new TestWorld();
        var o = new SceneObject("sfx");
        var source = o.AddComponent<AudioSource>();
        source.Mute = true;
        Assert.False(source.PlayOneShot(Beep("click")));
        source.Mute = false;
        o.SetActive(false);
        Assert.False(source.PlayOneShot(Beep("click")));
        Assert.False(source.PlayOneShot(null));
        // A refused play is not counted at all, whereas a play lost to a bad device counts as both
        // played and dropped.
        Assert.Equal(0, t.World.Audio.PlayedCount);
        Assert.Equal(0, t.World.Audio.Recording.PlayCount);
    }

    [Fact]
    public void Without_a_working_device_plays_are_counted_dropped_and_logged_once()
    {
        using var t = new TestWorld();
        var audio = t.World.Audio;
        var device = new FlakyOutput { IsAvailable = false };
        var lines = new List<string>();
        t.World.Log.Line += (_, line) => lines.Add(line);
        audio.SetOutput(device);
        audio.Play(Beep("win"));
        audio.Play(Beep("lose"));
        // Both plays count although the device got neither, and the second failure adds no log
        // line.
        Assert.Equal((2, 2, 0), (audio.PlayedCount, audio.DroppedCount, device.Plays));
        Assert.Single(lines);

        device.IsAvailable = true;
        device.Throws = true;
        // An exception from the device must not reach the caller. It is a new kind of failure, so
        // it earns one more line, but its repeat does not.
        audio.Play(Beep("wheel"));
        audio.Play(Beep("wheel"));
        Assert.Equal((4, 4), (audio.PlayedCount, audio.DroppedCount));
        Assert.Equal(2, lines.Count);

        device.Throws = false;
        // The device is tried again on each play, so it recovers without another SetOutput call.
        audio.Play(Beep("wheel"));
        Assert.Equal(1, device.Plays);
        audio.SetOutput(null);
        Assert.Same(audio.Recording, audio.Output);
    }

    [Fact]
    public void Synth_lengths_ranges_and_pitch()
    {
        // The noise starts at 1.5 s and lasts 0.1 s, which makes it the last sound to end and sets
        // the length of 1.6 s.
        var synth = new ClipSynth(sampleRate: 8000)
            .Tone(Waveform.Sine, 440f, 1f, volume: 1f)
            .Chord(Waveform.Square, new[] { 220f, 277f, 330f }, 0.3f, start: 0.2f, volume: 3f)   // loud on purpose
            .Arpeggio(Waveform.Triangle, new[] { ClipSynth.Note("C5"), ClipSynth.Note("E5") }, 0.1f, start: 1.2f, step: 0.15f)
            .Noise(0.1f, start: 1.5f, brightness: 0.3f);
        Assert.Equal(1.6f, synth.Length, 3);
        var clip = synth.ToClip("mix");
        Assert.Equal(1.6f, clip.Length, 3);
        Assert.Equal(8000, clip.SampleRate);
        // The tone and the triple-volume chord overlap from 0.2 s to 0.5 s and would sum past full
        // scale, so the clip has to be limited.
        Assert.True(clip.Peak <= 1f);
        Assert.Equal(0f, clip.Samples[(int)(1.1f * 8000)]);       // a gap between the tone and the notes

        var normalised = synth.Normalize(0.5f).ToClip("n");
        Assert.Equal(0.5f, normalised.Peak, 4);

        // One second of a 440 Hz sine crosses zero upwards 440 times.
        var sine = new ClipSynth(sampleRate: 8000).Tone(Waveform.Sine, 440f, 1f).Samples;
        // The range leaves room for a crossing gained or lost at either end, where rounding
        // decides the sign of a sample near zero.
        int ups = 0;
        for (int i = 1; i < sine.Length; i++) if (sine[i - 1] <= 0f && sine[i] > 0f) ups++;
        Assert.InRange(ups, 438, 441);
        Assert.Equal(440f, ClipSynth.Note("A4"), 3);
        Assert.Equal(261.63f, ClipSynth.Note("C4"), 1);

        // Noise is random, so equal samples show that it depends on the seed alone.
        var sweep = new ClipSynth(seed: 3).Sweep(Waveform.Noise, 200f, 2000f, 0.2f).ToClip("s");
        var again = new ClipSynth(seed: 3).Sweep(Waveform.Noise, 200f, 2000f, 0.2f).ToClip("s");
        Assert.True(sweep.Samples.SequenceEqual(again.Samples));
    }

    /// <summary>
    /// The envelope has an attack of 0.01 s, a decay of 0.05 s to level 0.5 and a release of 0.1 s,
    /// on a sound 1 s long. Decay therefore ends at 0.06 s and release starts at 0.9 s, so 0.95 s
    /// gives half of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.005f, 0.5f)]     // half way up the attack
    [InlineData(0.01f, 1f)]
    [InlineData(0.06f, 0.5f)]      // sustain
    [InlineData(0.95f, 0.25f)]     // half way down the release
    [InlineData(1f, 0f)]
    public void Envelope_levels(float time, float level) =>
        Assert.Equal(level, new Envelope(0.01f, 0.05f, 0.5f, 0.1f).Level(time, 1f), 4);
}
