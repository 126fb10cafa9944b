namespace PawsAndArrows.Engine;

/// <summary>Tone shapes; <see cref="Noise"/> is pitched noise (a new random level every cycle), see also <see cref="ClipSynth.Noise"/>.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>
/// Attack, decay, sustain, release of a note of a given duration: the level rises to 1 over <see cref="Attack"/>
/// seconds, falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds, and fades to 0 over the last
/// <see cref="Release"/> seconds of the note. Parts that do not fit in a short note are shortened in proportion.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full level with a few milliseconds of fade at each end, so notes do not click.</summary>
    public static Envelope Flat => new(0.003f, 0f, 1f, 0.006f);

    /// <summary>A struck note that dies away (plucks, clicks, hits).</summary>
    public static Envelope Pluck => new(0.002f, 0.12f, 0.25f, 0.08f);

    /// <summary>A swelling note (whooshes, pads).</summary>
    public static Envelope Swell => new(0.15f, 0.05f, 0.8f, 0.15f);

    public float Level(float t, float duration)
    {
        if (t < 0f || t >= duration || duration <= 0f) return 0f;
        float a = MathF.Max(0f, Attack), d = MathF.Max(0f, Decay), r = MathF.Max(0f, Release);
        float s = Math.Clamp(Sustain, 0f, 1f);
        float total = a + d + r;
        if (total > duration)
        {
            float k = duration / total;
            a *= k; d *= k; r *= k;
        }
        float level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1f + (s - 1f) * ((t - a) / d);
        else level = s;
        float releaseStart = duration - r;
        if (t > releaseStart && r > 0f) level *= (duration - t) / r;
        return level;
    }
}

/// <summary>
/// Makes sound effects in code: tones of the classic waveforms with frequency sweeps, noise, chords and arpeggios,
/// each shaped by an <see cref="Envelope"/> and mixed into one buffer that grows to fit; then gain, normalising
/// and fades, and <see cref="ToClip"/>. Noise is drawn from the synth's own seeded generator, so a clip comes out
/// the same on every run.
/// <code>
/// var coin = new ClipSynth()
///     .Arpeggio(Waveform.Square, new[] { ClipSynth.Note("E6"), ClipSynth.Note("B6") }, 0.07f, volume: 0.4f, envelope: Envelope.Pluck)
///     .Normalize(0.8f)
///     .ToClip("collect_coin");
/// </code>
/// </summary>
public sealed class ClipSynth
{
    private float[] buffer = new float[4096];
    private int count;
    private readonly GameRandom random;

    public ClipSynth(int sampleRate = AudioClip.DefaultSampleRate, int seed = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive");
        SampleRate = sampleRate;
        random = new GameRandom(seed);
    }

    public int SampleRate { get; }
    public int SampleCount => count;

    /// <summary>Seconds of sound so far (the end of the latest sound added).</summary>
    public float Length => count / (float)SampleRate;

    public ReadOnlySpan<float> Samples => new(buffer, 0, count);

    /// <summary>Frequency in hertz of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>Frequency of a note name such as "A4", "C#5" or "Eb3".</summary>
    public static float Note(string name)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("Empty note name", nameof(name));
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new ArgumentException($"Not a note: \"{name}\"", nameof(name)),
        };
        int i = 1;
        if (i < name.Length && name[i] == '#') { semitone++; i++; }
        else if (i < name.Length && name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new ArgumentException($"Not a note: \"{name}\"", nameof(name));
        return Midi((octave + 1) * 12 + semitone);
    }

    /// <summary>Extends the sound with silence to at least <paramref name="seconds"/>.</summary>
    public ClipSynth Pad(float seconds)
    {
        Reserve(ToSamples(seconds));
        return this;
    }

    /// <summary>A steady tone.</summary>
    public ClipSynth Tone(Waveform wave, float frequency, float duration, float start = 0f, float volume = 0.5f, Envelope? envelope = null) =>
        Sweep(wave, frequency, frequency, duration, start, volume, envelope);

    /// <summary>
    /// A tone gliding from <paramref name="fromFrequency"/> to <paramref name="toFrequency"/>; exponential glides
    /// sound even in pitch, linear ones speed up towards the high end.
    /// </summary>
    public ClipSynth Sweep(Waveform wave, float fromFrequency, float toFrequency, float duration, float start = 0f,
        float volume = 0.5f, Envelope? envelope = null, bool exponential = true)
    {
        var env = envelope ?? Envelope.Flat;
        int first = ToSamples(start), n = ToSamples(duration);
        if (n <= 0) return this;
        Reserve(first + n);
        float f0 = MathF.Max(1f, fromFrequency), f1 = MathF.Max(1f, toFrequency);
        double phase = 0;
        float held = random.Range(-1f, 1f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float u = n > 1 ? i / (float)(n - 1) : 0f;
            float f = exponential ? f0 * MathF.Pow(f1 / f0, u) : f0 + (f1 - f0) * u;
            float s = wave == Waveform.Noise ? held : Shape(wave, (float)phase);
            buffer[first + i] += s * volume * env.Level(t, duration);
            phase += f / SampleRate;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                // Pitched noise: a new random level every cycle.
                if (wave == Waveform.Noise) held = random.Range(-1f, 1f);
            }
        }
        return this;
    }

    /// <summary>
    /// Noise; <paramref name="brightness"/> 1 is white, lower values dull it (a one-pole low-pass), for thuds and whooshes.
    /// </summary>
    public ClipSynth Noise(float duration, float start = 0f, float volume = 0.5f, Envelope? envelope = null, float brightness = 1f)
    {
        var env = envelope ?? Envelope.Flat;
        int first = ToSamples(start), n = ToSamples(duration);
        if (n <= 0) return this;
        Reserve(first + n);
        float k = Math.Clamp(brightness, 0.01f, 1f);
        float y = 0f;
        for (int i = 0; i < n; i++)
        {
            float white = random.Range(-1f, 1f);
            y += (white - y) * k;
            buffer[first + i] += y * volume * env.Level(i / (float)SampleRate, duration);
        }
        return this;
    }

    /// <summary>Several tones at once, sharing <paramref name="volume"/>.</summary>
    public ClipSynth Chord(Waveform wave, float[] frequencies, float duration, float start = 0f, float volume = 0.5f, Envelope? envelope = null)
    {
        if (frequencies == null || frequencies.Length == 0) return this;
        float each = volume / frequencies.Length;
        foreach (var f in frequencies) Tone(wave, f, duration, start, each, envelope);
        return this;
    }

    /// <summary>Notes one after another, each <paramref name="noteDuration"/> long, a new one every <paramref name="step"/> seconds (the note length by default).</summary>
    public ClipSynth Arpeggio(Waveform wave, float[] frequencies, float noteDuration, float start = 0f, float volume = 0.5f,
        Envelope? envelope = null, float step = -1f)
    {
        if (frequencies == null) return this;
        float every = step > 0f ? step : noteDuration;
        for (int i = 0; i < frequencies.Length; i++) Tone(wave, frequencies[i], noteDuration, start + i * every, volume, envelope);
        return this;
    }

    /// <summary>Mixes another sound in at <paramref name="start"/>.</summary>
    public ClipSynth Mix(ReadOnlySpan<float> samples, float start = 0f, float volume = 1f)
    {
        int first = ToSamples(start);
        Reserve(first + samples.Length);
        for (int i = 0; i < samples.Length; i++) buffer[first + i] += samples[i] * volume;
        return this;
    }

    public ClipSynth Mix(ClipSynth other, float start = 0f, float volume = 1f) => Mix(other.Samples, start, volume);

    public ClipSynth Mix(AudioClip clip, float start = 0f, float volume = 1f) => Mix(clip.Samples, start, volume);

    public ClipSynth Gain(float factor)
    {
        for (int i = 0; i < count; i++) buffer[i] *= factor;
        return this;
    }

    /// <summary>Scales the sound so its loudest sample is <paramref name="peak"/> (silence stays silent).</summary>
    public ClipSynth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        for (int i = 0; i < count; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max < 1e-6f) return this;
        return Gain(Math.Clamp(peak, 0f, 1f) / max);
    }

    /// <summary>Fades the last <paramref name="seconds"/> down to silence.</summary>
    public ClipSynth FadeOut(float seconds)
    {
        int n = Math.Min(ToSamples(seconds), count);
        for (int i = 0; i < n; i++) buffer[count - n + i] *= 1f - (i + 1) / (float)n;
        return this;
    }

    /// <summary>The finished clip (samples copied and kept within [-1, 1]); the synth can go on being used.</summary>
    public AudioClip ToClip(string name) => new(name, buffer.AsSpan(0, count).ToArray(), SampleRate);

    private static float Shape(Waveform wave, float phase) => wave switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => phase < 0.5f ? 4f * phase - 1f : 3f - 4f * phase,
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * MathF.Tau),
    };

    private int ToSamples(float seconds) => float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Round(seconds * SampleRate) : 0;

    private void Reserve(int samples)
    {
        if (samples > buffer.Length) Array.Resize(ref buffer, Math.Max(samples, buffer.Length * 2));
        if (samples > count) count = samples;
    }
}
