namespace PawsAndArrows.Engine;

/// <summary>Where sounds go: the desktop's sound device, or the recording output of the headless host.</summary>
public interface IAudioOutput
{
    /// <summary>False when there is no device to play on (no sound card, device lost).</summary>
    bool IsAvailable { get; }

    /// <summary>Starts <paramref name="clip"/> once at <paramref name="volume"/> (0 to 1) and <paramref name="pan"/> (-1 left to 1 right), mixed over what already plays. Main thread.</summary>
    void Play(AudioClip clip, float volume, float pan);
}

/// <summary>An output that plays nothing and remembers what it was asked to play (headless runs and tests).</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    public const int RecentCapacity = 16;

    private readonly string[] recent = new string[RecentCapacity];
    private int recentStart, recentCount;

    public bool IsAvailable { get; set; } = true;

    public int PlayCount { get; private set; }
    public string? LastClip { get; private set; }
    public float LastVolume { get; private set; }
    public float LastPan { get; private set; }

    public void Play(AudioClip clip, float volume, float pan)
    {
        PlayCount++;
        LastClip = clip.Name;
        LastVolume = volume;
        LastPan = pan;
        int at = (recentStart + recentCount) % RecentCapacity;
        recent[at] = clip.Name;
        if (recentCount < RecentCapacity) recentCount++;
        else recentStart = (recentStart + 1) % RecentCapacity;
    }

    /// <summary>The names of the last clips played (at most <see cref="RecentCapacity"/>), oldest first.</summary>
    public string[] Recent()
    {
        var copy = new string[recentCount];
        for (int i = 0; i < recentCount; i++) copy[i] = recent[(recentStart + i) % RecentCapacity];
        return copy;
    }

    public void Clear()
    {
        PlayCount = 0;
        LastClip = null;
        recentStart = recentCount = 0;
    }
}

/// <summary>
/// The world's sound effects (<c>world.Audio</c>): sources and the game send clips here; they go to the output the
/// host set, scaled by <see cref="MasterVolume"/>. Without a working output the plays are counted and dropped: a
/// missing sound card never stops the game.
/// </summary>
public sealed class AudioSystem
{
    private readonly World world;
    private IAudioOutput output;
    private float masterVolume = 1f;
    private bool warnedUnavailable, warnedFailure;

    internal AudioSystem(World world)
    {
        this.world = world;
        Recording = new RecordingAudioOutput();
        output = Recording;
    }

    /// <summary>The output used until the host sets another (and again after <c>SetOutput(null)</c>).</summary>
    public RecordingAudioOutput Recording { get; }

    public IAudioOutput Output => output;

    /// <summary>Overall volume in [0, 1].</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Plays asked for since the world started, including those dropped for want of a device.</summary>
    public int PlayedCount { get; private set; }

    /// <summary>Plays that reached no device (output unavailable or failing).</summary>
    public int DroppedCount { get; private set; }

    /// <summary>Name of the clip last played.</summary>
    public string? LastPlayed { get; private set; }

    /// <summary>The desktop host sets its device output here; null goes back to the recording output.</summary>
    public void SetOutput(IAudioOutput? newOutput)
    {
        output = newOutput ?? Recording;
        warnedUnavailable = warnedFailure = false;
    }

    /// <summary>Plays a clip once at <paramref name="volume"/> × <see cref="MasterVolume"/>.</summary>
    public void Play(AudioClip? clip, float volume = 1f, float pan = 0f)
    {
        if (clip == null)
        {
            world.Log.Warning("Sound play without a clip ignored");
            return;
        }
        PlayedCount++;
        LastPlayed = clip.Name;
        float v = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) * masterVolume : 0f;
        float p = float.IsFinite(pan) ? Math.Clamp(pan, -1f, 1f) : 0f;
        bool available;
        try { available = output.IsAvailable; }
        catch (Exception ex) { available = false; WarnFailure(ex); }
        if (!available)
        {
            DroppedCount++;
            if (!warnedUnavailable)
            {
                warnedUnavailable = true;
                world.Log.Info("No audio device: sound effects are skipped");
            }
            return;
        }
        try { output.Play(clip, v, p); }
        catch (Exception ex)
        {
            DroppedCount++;
            WarnFailure(ex);
        }
    }

    private void WarnFailure(Exception ex)
    {
        if (warnedFailure) return;
        warnedFailure = true;
        world.Log.Warning($"Audio output failed, sound effects are skipped while it does: {ex.Message}");
    }
}
