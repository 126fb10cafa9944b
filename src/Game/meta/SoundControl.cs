using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>
/// The one sound-effect player: a ring of audio sources used in turn, so a new effect never cuts the one before.
/// Silent while the stored sound setting is off; every effect plays at the stored effect volume.
/// </summary>
public sealed class SoundControl : Behaviour
{
    public static SoundControl? instance;

    public AudioSource[] sound_sources = Array.Empty<AudioSource>();
    public Queue<AudioSource> queue_sources = new();

    public AudioClip? click, bowing, collect_coin, lose, win, newlevel, wheel, start_level, new_ally, die;

    protected override void Created()
    {
        // One left over from another world (a closed game) does not count.
        if (instance != null && !ReferenceEquals(instance, this) && instance.IsAlive && ReferenceEquals(instance.World, World))
        {
            SceneObject.Destroy();
            return;
        }
        instance = this;
        queue_sources.Clear();
        for (int i = 0; i < sound_sources.Length; i++)
            if (sound_sources[i] != null) queue_sources.Enqueue(sound_sources[i]);
    }

    protected override void Started() => ChangeSoundVolume();

    protected override void Destroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void PlayShot(AudioClip? clip, float volume)
    {
        if (clip == null || PrefData.sound == 0 || queue_sources.Count == 0) return;
        var source = queue_sources.Dequeue();
        source.Volume = volume * (PrefData.sound_volume / 100f);
        source.PlayOneShot(clip);
        queue_sources.Enqueue(source);
    }

    public void ChangeSoundVolume()
    {
        bool mute = PrefData.sound == 0;
        for (int i = 0; i < sound_sources.Length; i++)
            if (sound_sources[i] != null) sound_sources[i].Mute = mute;
    }

    /// <summary>The music setting changes no playback: the game has no music track.</summary>
    public void ChangeMusicVolume() { }
}
