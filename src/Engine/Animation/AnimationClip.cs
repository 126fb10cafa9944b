using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>How a channel moves from one key to the next.</summary>
public enum Interp
{
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
    Linear,
    /// <summary>Smoothstep: eases out of each key and into the next.</summary>
    Smooth,
    EaseIn,
    EaseOut,
}

/// <summary>What a clip channel drives on its part, relative to the part's default pose.</summary>
public enum ChannelTarget
{
    /// <summary>Added to the default local position.</summary>
    Position,
    /// <summary>Euler degrees turned in the part's own frame after its default rotation (keys may pass 180, so spins work).</summary>
    Rotation,
    /// <summary>Multiplies the default local scale (1 = unchanged).</summary>
    Scale,
}

/// <summary>
/// The pose offsets one clip writes while it is sampled: per part of the clip, a position offset, a rotation delta
/// and a scale factor, all relative to the part's default pose. Free-form pose functions write through it.
/// </summary>
public sealed class PoseWriter
{
    internal Vector3[] Positions = Array.Empty<Vector3>();
    internal Quaternion[] Rotations = Array.Empty<Quaternion>();
    internal Vector3[] Scales = Array.Empty<Vector3>();
    internal bool[] Touched = Array.Empty<bool>();
    internal int[] Binding = Array.Empty<int>();

    internal PoseWriter() { }

    /// <summary>Sets the offset of a part (an index from <see cref="AnimationClip.Part"/>) from its default local position.</summary>
    public void Move(int part, Vector3 offset)
    {
        int slot = Slot(part);
        if (slot < 0) return;
        Positions[slot] = offset;
        Touched[slot] = true;
    }

    /// <summary>Turns a part by Euler degrees after its default rotation.</summary>
    public void Rotate(int part, Vector3 eulerDegrees) => Rotate(part, MathEx.FromEuler(eulerDegrees));

    public void Rotate(int part, Quaternion delta)
    {
        int slot = Slot(part);
        if (slot < 0) return;
        Rotations[slot] = delta;
        Touched[slot] = true;
    }

    /// <summary>Multiplies a part's default local scale.</summary>
    public void Scale(int part, Vector3 factor)
    {
        int slot = Slot(part);
        if (slot < 0) return;
        Scales[slot] = factor;
        Touched[slot] = true;
    }

    public void Scale(int part, float factor) => Scale(part, new Vector3(factor));

    private int Slot(int part) => (uint)part < (uint)Binding.Length ? Binding[part] : -1;
}

/// <summary>Free-form pose of a clip at <paramref name="time"/> seconds (0 to the clip's length).</summary>
public delegate void PoseFunction(PoseWriter pose, float time);

/// <summary>
/// A named piece of motion for a model: a length in seconds, a loop flag and a pose as a function of time, given as
/// keyframed channels per part path ("a/b/c" below the player's object, "" for the object itself) and, if wanted, a
/// free-form <see cref="PoseFunction"/>. Clips are authored once in code and shared by every model that plays them.
/// <code>
/// var attack = new AnimationClip("attack_1", 0.6f)
///     .Rotate("body/arm_r", Interp.Smooth, (0f, Vector3.Zero), (0.25f, new Vector3(-100, 0, 0)), (0.6f, Vector3.Zero))
///     .Move("body", (0f, Vector3.Zero), (0.25f, new Vector3(0, 0, 0.3f)), (0.6f, Vector3.Zero));
/// </code>
/// </summary>
public sealed class AnimationClip
{
    private readonly List<string> parts = new();
    private readonly List<ClipChannel> channels = new();
    private PoseFunction? poseFunction;

    public AnimationClip(string name, float length, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name", nameof(name));
        Name = name;
        Length = float.IsFinite(length) && length > 0 ? length : 0f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds at speed 1 (0 for a pose that is held at once).</summary>
    public float Length { get; }

    public bool Loop { get; }

    /// <summary>The part paths the clip touches, in the order of their indexes.</summary>
    public IReadOnlyList<string> Parts => parts;

    internal List<ClipChannel> Channels => channels;

    /// <summary>The index of a part path (added on first use), for channels and free-form poses.</summary>
    public int Part(string path)
    {
        path ??= "";
        int i = parts.IndexOf(path);
        if (i >= 0) return i;
        parts.Add(path);
        return parts.Count - 1;
    }

    /// <summary>Adds an empty channel to fill with <see cref="ClipChannel.Key"/>, for keys with their own interpolation.</summary>
    public ClipChannel Channel(string path, ChannelTarget target, Interp interp = Interp.Smooth)
    {
        var c = new ClipChannel(Part(path), target, interp);
        channels.Add(c);
        return c;
    }

    /// <summary>Position offsets from the default pose, keyed in seconds.</summary>
    public AnimationClip Move(string path, params (float time, Vector3 offset)[] keys) => Move(path, Interp.Smooth, keys);

    public AnimationClip Move(string path, Interp interp, params (float time, Vector3 offset)[] keys) => Keys(path, ChannelTarget.Position, interp, keys);

    /// <summary>Euler degrees turned after the default rotation, keyed in seconds.</summary>
    public AnimationClip Rotate(string path, params (float time, Vector3 euler)[] keys) => Rotate(path, Interp.Smooth, keys);

    public AnimationClip Rotate(string path, Interp interp, params (float time, Vector3 euler)[] keys) => Keys(path, ChannelTarget.Rotation, interp, keys);

    /// <summary>Scale factors of the default scale, keyed in seconds.</summary>
    public AnimationClip Scale(string path, params (float time, Vector3 factor)[] keys) => Scale(path, Interp.Smooth, keys);

    public AnimationClip Scale(string path, Interp interp, params (float time, Vector3 factor)[] keys) => Keys(path, ChannelTarget.Scale, interp, keys);

    /// <summary>Uniform scale factors, keyed in seconds.</summary>
    public AnimationClip ScaleUniform(string path, Interp interp, params (float time, float factor)[] keys)
    {
        var c = Channel(path, target: ChannelTarget.Scale, interp);
        foreach (var (t, f) in keys) c.Key(t, new Vector3(f));
        return this;
    }

    /// <summary>
    /// A sine wobble of <paramref name="amplitude"/> around the default pose (around 1 for scale), repeating
    /// <paramref name="cycles"/> times over the clip so loops join up; <paramref name="phase"/> in cycles (0.5 = opposite),
    /// handy for walk cycles (legs out of phase), breathing and bobbing.
    /// </summary>
    public AnimationClip Oscillate(string path, ChannelTarget target, Vector3 amplitude, float cycles = 1f, float phase = 0f)
    {
        float period = Length > 0 && cycles > 0 ? Length / cycles : 1f;
        channels.Add(new ClipChannel(Part(path), target, Interp.Linear, amplitude, period, phase));
        return this;
    }

    private AnimationClip Keys(string path, ChannelTarget target, Interp interp, (float time, Vector3 value)[] keys)
    {
        var c = Channel(path, target, interp);
        foreach (var (t, v) in keys) c.Key(t, v);
        return this;
    }

    /// <summary>
    /// A free-form pose run after the channels each time the clip is sampled (it may override them). Take part
    /// indexes from <see cref="Part"/> beforehand; the function must not allocate.
    /// </summary>
    public AnimationClip Procedural(PoseFunction pose)
    {
        poseFunction += pose;
        return this;
    }

    /// <summary>Writes the clip's pose at <paramref name="time"/> (clamped to the clip) into <paramref name="pose"/>.</summary>
    internal void Sample(float time, PoseWriter pose)
    {
        if (time < 0) time = 0;
        if (time > Length) time = Length;
        for (int i = 0; i < channels.Count; i++)
        {
            var c = channels[i];
            if (c.KeyCount == 0 && !c.IsWave) continue;
            Vector3 v = c.Evaluate(time);
            switch (c.Target)
            {
                case ChannelTarget.Position: pose.Move(c.PartIndex, v); break;
                case ChannelTarget.Rotation: pose.Rotate(c.PartIndex, v); break;
                default: pose.Scale(c.PartIndex, v); break;
            }
        }
        poseFunction?.Invoke(pose, time);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}

/// <summary>Keys of one value (position, rotation or scale) of one part.</summary>
public sealed class ClipChannel
{
    private float[] times = new float[4];
    private Vector3[] values = new Vector3[4];
    private Interp[] interps = new Interp[4];

    private readonly Vector3 waveAmplitude;
    private readonly float wavePeriod, wavePhase;

    internal ClipChannel(int partIndex, ChannelTarget target, Interp interp)
    {
        PartIndex = partIndex;
        Target = target;
        DefaultInterp = interp;
    }

    internal ClipChannel(int partIndex, ChannelTarget target, Interp interp, Vector3 amplitude, float period, float phase)
        : this(partIndex, target, interp)
    {
        IsWave = true;
        waveAmplitude = amplitude;
        wavePeriod = period;
        wavePhase = phase;
    }

    /// <summary>A sine channel from <see cref="AnimationClip.Oscillate"/> rather than keys.</summary>
    public bool IsWave { get; }

    public int PartIndex { get; }
    public ChannelTarget Target { get; }
    public Interp DefaultInterp { get; }
    public int KeyCount { get; private set; }

    /// <summary>Adds a key; <paramref name="interp"/> is how the motion arrives at this key (the channel's own by default).</summary>
    public ClipChannel Key(float time, Vector3 value, Interp? interp = null)
    {
        if (IsWave) throw new InvalidOperationException("A sine channel takes no keys");
        if (!float.IsFinite(time)) time = 0;
        if (KeyCount == times.Length)
        {
            Array.Resize(ref times, KeyCount * 2);
            Array.Resize(ref values, KeyCount * 2);
            Array.Resize(ref interps, KeyCount * 2);
        }
        // Keep keys sorted by time; authors may add them in any order.
        int at = KeyCount;
        while (at > 0 && times[at - 1] > time)
        {
            times[at] = times[at - 1]; values[at] = values[at - 1]; interps[at] = interps[at - 1];
            at--;
        }
        times[at] = time;
        values[at] = value;
        interps[at] = interp ?? DefaultInterp;
        KeyCount++;
        return this;
    }

    public Vector3 Evaluate(float time)
    {
        if (IsWave)
        {
            Vector3 w = waveAmplitude * MathF.Sin(MathF.Tau * (time / wavePeriod + wavePhase));
            return Target == ChannelTarget.Scale ? Vector3.One + w : w;
        }
        int n = KeyCount;
        if (n == 0) return Target == ChannelTarget.Scale ? Vector3.One : Vector3.Zero;
        if (time <= times[0]) return values[0];
        if (time >= times[n - 1]) return values[n - 1];
        int hi = 1;
        while (times[hi] < time) hi++;
        int lo = hi - 1;
        float span = times[hi] - times[lo];
        float u = span > 0 ? (time - times[lo]) / span : 1f;
        u = Shape(interps[hi], u);
        return Vector3.Lerp(values[lo], values[hi], u);
    }

    internal static float Shape(Interp interp, float u) => interp switch
    {
        Interp.Step => u >= 1f ? 1f : 0f,
        Interp.Linear => u,
        Interp.Smooth => u * u * (3f - 2f * u),
        Interp.EaseIn => u * u,
        Interp.EaseOut => 1f - (1f - u) * (1f - u),
        _ => u,
    };
}
