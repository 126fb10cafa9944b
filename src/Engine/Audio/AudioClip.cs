namespace PawsAndArrows.Engine;

/// <summary>A short sound: mono float samples in [-1, 1] at <see cref="SampleRate"/> samples per second.</summary>
public sealed class AudioClip
{
    private readonly float[] samples;

    /// <summary>
    /// Makes a clip that keeps <paramref name="samples"/> (do not change the array afterwards); samples outside
    /// [-1, 1] are clipped and NaNs silenced, so no output ever gets garbage.
    /// </summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        Name = string.IsNullOrEmpty(name) ? "clip" : name;
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive");
        this.samples = samples ?? Array.Empty<float>();
        for (int i = 0; i < this.samples.Length; i++)
        {
            float s = this.samples[i];
            this.samples[i] = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
        }
        SampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 44100;

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => samples.Length;

    /// <summary>Seconds.</summary>
    public float Length => samples.Length / (float)SampleRate;

    public ReadOnlySpan<float> Samples => samples;

    /// <summary>Largest absolute sample.</summary>
    public float Peak
    {
        get
        {
            float p = 0f;
            for (int i = 0; i < samples.Length; i++) p = MathF.Max(p, MathF.Abs(samples[i]));
            return p;
        }
    }

    /// <summary>Whatever an audio output keeps for this clip once it has loaded it (a device buffer); the engine never reads it.</summary>
    public object? OutputHandle { get; set; }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
