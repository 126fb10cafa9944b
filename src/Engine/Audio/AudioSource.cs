namespace PawsAndArrows.Engine;

/// <summary>
/// Plays clips into the world's <see cref="AudioSystem"/>. One-shots overlap: a new one starts while the last is
/// still sounding. A muted, disabled or inactive source plays nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private float pan;
    private double busyUntil;

    /// <summary>Volume of this source in [0, 1].</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Stereo position, -1 left to 1 right.</summary>
    public float Pan
    {
        get => pan;
        set => pan = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    }

    public bool Mute { get; set; }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>True while a clip this source started is still sounding (in real time: sounds ignore the game's time scale).</summary>
    public bool IsPlaying => IsAlive && World.Time.HostTime < busyUntil;

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>, over whatever the source still plays.</summary>
    public bool PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            var log = Owner?.World.Log ?? World.CurrentOrNull?.Log ?? Logger.Shared;
            log.Warning("PlayOneShot without a clip ignored", this);
            return false;
        }
        if (!IsActiveAndEnabled || Mute) return false;
        if (!float.IsFinite(volumeScale) || volumeScale < 0f) volumeScale = 0f;
        var world = World;
        world.Audio.Play(clip, volume * volumeScale, pan);
        double end = world.Time.HostTime + clip.Length;
        if (end > busyUntil) busyUntil = end;
        return true;
    }

    /// <summary>Plays <see cref="Clip"/> once.</summary>
    public bool Play() => PlayOneShot(Clip);
}
