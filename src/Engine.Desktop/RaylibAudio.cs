using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace PawsAndArrows.Engine.Desktop;

/// <summary>
/// The sound device as the world's audio output. Each clip is loaded once on first play, with a few aliases so
/// the same clip can overlap itself (arrow volleys); the oldest voice is reused when all are busy.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    public const int VoicesPerClip = 4;

    private sealed class Voices
    {
        public required RaylibAudio Owner;
        public Sound[] Sounds = Array.Empty<Sound>();
        public int Next;
    }

    private readonly Logger log;
    private readonly List<(AudioClip Clip, Voices Voices)> loaded = new();
    private bool disposed;

    private RaylibAudio(Logger log) => this.log = log;

    public bool IsAvailable => !disposed && Raylib.IsAudioDeviceReady();

    /// <summary>Opens the default sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen(Logger log)
    {
        try
        {
            // The device library's own complaint would be a second line for the same news.
            AlsaErrors.Silence();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Info("No sound device: the game runs silent");
                return null;
            }
            return new RaylibAudio(log);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"No sound device: the game runs silent ({ex.Message})");
            return null;
        }
    }

    public void Play(AudioClip clip, float volume, float pan)
    {
        if (disposed || clip.SampleCount == 0) return;
        if (clip.OutputHandle is not Voices v || v.Owner != this) v = Load(clip);
        if (v.Sounds.Length == 0) return;
        // A free voice if there is one, else the one started longest ago.
        int pick = -1;
        for (int i = 0; i < v.Sounds.Length; i++)
        {
            int k = (v.Next + i) % v.Sounds.Length;
            if (!Raylib.IsSoundPlaying(v.Sounds[k])) { pick = k; break; }
        }
        if (pick < 0) pick = v.Next;
        v.Next = (pick + 1) % v.Sounds.Length;
        var s = v.Sounds[pick];
        if (Raylib.IsSoundPlaying(s)) Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        // The device's pan runs 0 (left) to 1 (right), 0.5 centred.
        Raylib.SetSoundPan(s, Math.Clamp(0.5f + pan * 0.5f, 0f, 1f));
        Raylib.PlaySound(s);
    }

    private Voices Load(AudioClip clip)
    {
        var v = new Voices { Owner = this };
        var samples = clip.Samples;
        fixed (float* p = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = p,
            };
            var source = Raylib.LoadSoundFromWave(wave);
            if (source.FrameCount == 0)
            {
                log.Warning($"Sound {clip.Name} could not be loaded");
                clip.OutputHandle = v;
                return v;
            }
            v.Sounds = new Sound[VoicesPerClip];
            v.Sounds[0] = source;
            for (int i = 1; i < VoicesPerClip; i++) v.Sounds[i] = Raylib.LoadSoundAlias(source);
        }
        clip.OutputHandle = v;
        loaded.Add((clip, v));
        return v;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var (clip, v) in loaded)
        {
            for (int i = v.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            if (v.Sounds.Length > 0) Raylib.UnloadSound(v.Sounds[0]);
            if (clip.OutputHandle == v) clip.OutputHandle = null;
        }
        loaded.Clear();
        Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// libasound writes its own lines to the console (dozens of them on a machine with no sound card) while the
/// sound device is looked for. Its error handler is replaced by one that says nothing before the device is
/// opened: the game already tells the player in one line that it runs silent.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static bool done;

    public static void Silence()
    {
        if (done || !OperatingSystem.IsLinux()) return;
        done = true;
        // The same library the sound backend opens later (by the same name), so the handler is the one it uses.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return; // no ALSA, no ALSA lines
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Quiet);
    }

    // Declared variadic on the C side; the fixed arguments come in the same places and the rest are not read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Quiet(sbyte* file, int line, sbyte* function, int err, sbyte* format) { }
}
