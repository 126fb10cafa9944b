using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Plays <see cref="AnimationClip"/>s by name on the model below its object. Each frame, after the game's own
/// hooks, it advances the current clip in game time (times <see cref="Speed"/>), samples it and writes the local
/// pose of every part the clips touch, cross-fading for <see cref="CrossFadeDuration"/> whenever the clip changes.
/// A part's default pose is the one it has when a clip first touches it; clips move parts relative to it, and a part
/// the current clip leaves alone goes back to it.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    private sealed class ClipState(AnimationClip clip)
    {
        public AnimationClip Clip = clip;
        public int[]? Binding;
        public int[]? Reserved; // the binding's table, made ahead by ReserveParts
        public readonly List<(float Time, Action Action)> Events = new();
    }

    private readonly Dictionary<string, ClipState> clips = new(StringComparer.Ordinal);
    private readonly List<ClipState> clipList = new();
    private HashSet<string>? warnedMissing;

    // One slot per part transform the clips touch.
    private readonly List<Transform> parts = new();
    private Vector3[] defaultPosition = new Vector3[8];
    private Quaternion[] defaultRotation = new Quaternion[8];
    private Vector3[] defaultScale = new Vector3[8];
    private Vector3[] fromPosition = new Vector3[8];
    private Quaternion[] fromRotation = new Quaternion[8];
    private Vector3[] fromScale = new Vector3[8];
    private Vector3[] posePosition = new Vector3[8];
    private Quaternion[] poseRotation = new Quaternion[8];
    private Vector3[] poseScale = new Vector3[8];
    private readonly PoseWriter writer = new();

    private ClipState? current;
    private float time;
    private bool playing;
    private bool justStarted;
    private bool fading;
    private float fadeElapsed;
    private bool posed;       // some part is away from its default pose
    private bool needsApply;  // the pose may still change
    private int playSerial;
    private float speed = 1f;

    public AnimationPlayer()
    {
        writer.Positions = new Vector3[8];
        writer.Rotations = new Quaternion[8];
        writer.Scales = new Vector3[8];
        writer.Touched = new bool[8];
    }

    /// <summary>Playback rate of clips (0 freezes them; negative and NaN count as 0).</summary>
    public float Speed
    {
        get => speed;
        set => speed = float.IsFinite(value) && value > 0 ? value : 0f;
    }

    /// <summary>Seconds over which the pose blends into a newly played clip.</summary>
    public float CrossFadeDuration { get; set; } = 0.1f;

    /// <summary>Name of the clip last played (kept after a one-shot clip ends and holds its last pose); null after a reset.</summary>
    public string? CurrentClip => current?.Clip.Name;

    /// <summary>Seconds into the current clip (wrapped for loops, at most its length otherwise).</summary>
    public float ClipTime => current != null ? time : 0f;

    /// <summary>True while the current clip runs: a loop until another clip or a reset, a one-shot until its end.</summary>
    public bool IsPlaying => current != null && playing;

    /// <summary>True while the pose is blending from the previous clip.</summary>
    public bool IsFading => fading;

    public int ClipCount => clipList.Count;

    /// <summary>Adds a clip, or replaces the clip of the same name (its events stay).</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clips.TryGetValue(clip.Name, out var existing))
        {
            existing.Clip = clip;
            existing.Binding = null;
            return;
        }
        var s = new ClipState(clip);
        clips.Add(clip.Name, s);
        clipList.Add(s);
    }

    public bool HasClip(string? name) => name != null && clips.ContainsKey(name);

    public AnimationClip? GetClip(string? name) => name != null && clips.TryGetValue(name, out var s) ? s.Clip : null;

    /// <summary>The clip's length in seconds at speed 1; 0 when the player has no such clip.</summary>
    public float GetClipLength(string? name) => name != null && clips.TryGetValue(name, out var s) ? s.Clip.Length : 0f;

    /// <summary>
    /// Plays a clip. When it is already playing it just continues; a one-shot clip that has ended starts again.
    /// With <paramref name="restart"/> it starts from the beginning in any case. False (and a warning, once per name)
    /// when the player has no such clip.
    /// </summary>
    public bool Play(string? name, bool restart = false)
    {
        if (name == null || !clips.TryGetValue(name, out var s))
        {
            WarnMissing(name ?? "(null)");
            return false;
        }
        if (!restart && current == s && playing) return true;
        Start(s);
        return true;
    }

    /// <summary>Plays a clip object, adding it first when the player does not have it yet.</summary>
    public bool Play(AnimationClip? clip, bool restart = false)
    {
        if (clip == null) { WarnMissing("(null clip)"); return false; }
        if (!clips.TryGetValue(clip.Name, out var s) || s.Clip != clip) AddClip(clip);
        return Play(clip.Name, restart);
    }

    /// <summary>Freezes the current clip where it is (the pose holds).</summary>
    public void Stop() => playing = false;

    /// <summary>
    /// Puts every part the clips touch back in its default pose and stops playback, with no blend. Records the
    /// default pose of parts that no clip has touched yet.
    /// </summary>
    /// <summary>
    /// Makes room now for every part the clips added so far animate (a unit made ahead while its scene loads), so
    /// its first pose in play grows no buffer. Only room: the parts are still found, and their rest pose taken, when
    /// the player first poses them.
    /// </summary>
    public void ReserveParts()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < clipList.Count; i++)
        {
            var s = clipList[i];
            var paths = s.Clip.Parts;
            if (s.Binding == null) s.Reserved ??= new int[paths.Count];
            for (int k = 0; k < paths.Count; k++) names.Add(paths[k]);
        }
        int n = names.Count;
        if (defaultPosition.Length < n) Grow(n);
        if (parts.Capacity < n) parts.Capacity = n;
        n = defaultPosition.Length;
        if (appliedStamps.Length < n)
        {
            Array.Resize(ref appliedStamps, n);
            Array.Resize(ref appliedPosition, n);
            Array.Resize(ref appliedRotation, n);
            Array.Resize(ref appliedScale, n);
            Array.Resize(ref appliedKnown, n);
        }
    }

    public void ResetToDefaultPose()
    {
        for (int i = 0; i < clipList.Count; i++) Bind(clipList[i]);
        for (int i = 0; i < parts.Count; i++)
        {
            posePosition[i] = Vector3.Zero;
            poseRotation[i] = Quaternion.Identity;
            poseScale[i] = Vector3.One;
        }
        Apply();
        current = null;
        playing = false;
        fading = false;
        posed = false;
        needsApply = false;
        time = 0f;
        playSerial++;
    }

    /// <summary>Calls <paramref name="action"/> each time the clip passes <paramref name="time"/> seconds (every cycle of a loop).</summary>
    public bool AddEvent(string clip, float time, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!clips.TryGetValue(clip, out var s))
        {
            World.Log.Warning($"Animation event for unknown clip \"{clip}\" ignored", this);
            return false;
        }
        if (!float.IsFinite(time) || time < 0) time = 0;
        var events = s.Events;
        int at = events.Count;
        while (at > 0 && events[at - 1].Time > time) at--;
        events.Insert(at, (time, action));
        return true;
    }

    public void ClearEvents(string clip)
    {
        if (clips.TryGetValue(clip, out var s)) s.Events.Clear();
    }

    private void Start(ClipState s)
    {
        Bind(s);
        if (posed && CrossFadeDuration > 0f)
        {
            int n = parts.Count;
            Array.Copy(posePosition, fromPosition, n);
            Array.Copy(poseRotation, fromRotation, n);
            Array.Copy(poseScale, fromScale, n);
            fading = true;
            fadeElapsed = 0f;
        }
        else fading = false;
        current = s;
        time = 0f;
        playing = true;
        justStarted = true;
        needsApply = true;
        playSerial++;
    }

    /// <summary>Runs on real time, ignoring the game's time scale (display models in dialogs shown while the game is paused).</summary>
    public bool UnscaledTime { get; set; }

    protected internal override void AfterFrame() => Evaluate(UnscaledTime ? World.Time.RealDelta : World.Time.Delta);

    /// <summary>Advances by <paramref name="dt"/> seconds of game time and writes the pose (the frame hook calls it).</summary>
    internal void Evaluate(float dt)
    {
        if (!needsApply || current == null) return;
        // Time stands still (a paused or held clock): the pose written last is the one this frame would write,
        // unless the clip was replaced or something moved a part since.
        if (dt == 0f && !justStarted && PoseStands()) return;
        if (justStarted)
        {
            // A clip played this frame shows its first pose now; events at 0 fire here.
            justStarted = false;
            if (!FireEvents(current, -1f, 0f)) return;
        }
        else
        {
            if (playing && !Advance(dt * speed)) return;
            if (fading) fadeElapsed += dt;
        }

        var s = current;
        if (s == null) return;
        Bind(s);   // a clip replaced while playing needs its parts found again
        Sample(s);
        int n = parts.Count;
        if (fading)
        {
            float w = CrossFadeDuration > 0 ? MathEx.Clamp01(fadeElapsed / CrossFadeDuration) : 1f;
            w = w * w * (3f - 2f * w);
            for (int i = 0; i < n; i++)
            {
                posePosition[i] = Vector3.Lerp(fromPosition[i], writer.Positions[i], w);
                poseRotation[i] = Quaternion.Slerp(fromRotation[i], writer.Rotations[i], w);
                poseScale[i] = Vector3.Lerp(fromScale[i], writer.Scales[i], w);
            }
            if (fadeElapsed >= CrossFadeDuration) fading = false;
        }
        else
        {
            Array.Copy(writer.Positions, posePosition, n);
            Array.Copy(writer.Rotations, poseRotation, n);
            Array.Copy(writer.Scales, poseScale, n);
        }
        Apply();
        posed = true;
        // A finished one-shot with no blend left holds its pose: nothing more to write until the next play.
        if (!playing && !fading) needsApply = false;
    }

    /// <summary>Moves the clip time on, firing events on the way; false when an event switched clips.</summary>
    private bool Advance(float d)
    {
        var s = current!;
        float length = s.Clip.Length;
        float prev = time;
        float next = time + d;
        if (s.Clip.Loop && length > 0f)
        {
            // A loop may wrap more than once in a long frame; each pass fires its events.
            int guard = 0;
            while (next >= length && guard++ < 64)
            {
                if (!FireEvents(s, prev, length, endInclusive: false)) return false;
                next -= length;
                prev = -1f;
            }
            if (next >= length) next %= length;
            time = next;
            return FireEvents(s, prev, next);
        }
        if (next >= length)
        {
            next = length;
            playing = false;
        }
        time = next;
        return FireEvents(s, prev, next);
    }

    private bool FireEvents(ClipState s, float after, float upTo, bool endInclusive = true)
    {
        var events = s.Events;
        if (events.Count == 0) return true;
        int serial = playSerial;
        float length = s.Clip.Length;
        for (int i = 0; i < events.Count; i++)
        {
            float e = events[i].Time;
            if (s.Clip.Loop && length > 0f) e %= length;
            else if (e > length) e = length;
            if (e <= after) continue;
            if (endInclusive ? e > upTo : e >= upTo) continue;
            try { events[i].Action(); }
            catch (Exception ex) when (!World.Options.RethrowHookExceptions)
            {
                World.Log.Error($"Animation event of \"{s.Clip.Name}\" at {events[i].Time:0.###} s failed: {ex}", this);
            }
            if (serial != playSerial || IsDestroyed) return false;
        }
        return true;
    }

    private void Sample(ClipState s)
    {
        int n = parts.Count;
        for (int i = 0; i < n; i++)
        {
            writer.Positions[i] = Vector3.Zero;
            writer.Rotations[i] = Quaternion.Identity;
            writer.Scales[i] = Vector3.One;
            writer.Touched[i] = false;
        }
        writer.Binding = s.Binding!;
        try { s.Clip.Sample(time, writer); }
        catch (Exception ex) when (!World.Options.RethrowHookExceptions)
        {
            World.Log.Error($"Pose of clip \"{s.Clip.Name}\" failed: {ex}", this);
        }
    }

    private void Apply()
    {
        if (appliedStamps.Length < parts.Count)
        {
            int n = defaultPosition.Length;
            Array.Resize(ref appliedStamps, n);
            Array.Resize(ref appliedPosition, n);
            Array.Resize(ref appliedRotation, n);
            Array.Resize(ref appliedScale, n);
            Array.Resize(ref appliedKnown, n);
        }
        for (int i = 0; i < parts.Count; i++)
        {
            var t = parts[i];
            if (t.SceneObject.IsDestroyed) continue;
            // The same pose on a part nobody moved since: what it would be given it has already.
            if (appliedKnown[i] && t.OwnStamp == appliedStamps[i] && SameBits(posePosition[i], appliedPosition[i])
                && SameBits(poseRotation[i], appliedRotation[i]) && SameBits(poseScale[i], appliedScale[i])) continue;
            appliedPosition[i] = posePosition[i];
            appliedRotation[i] = poseRotation[i];
            appliedScale[i] = poseScale[i];
            appliedKnown[i] = true;
            Vector3 p = defaultPosition[i] + posePosition[i];
            Quaternion r = Quaternion.Normalize(defaultRotation[i] * poseRotation[i]);
            Vector3 k = defaultScale[i] * poseScale[i];
            if (t.LocalPosition != p) t.LocalPosition = p;
            if (t.LocalRotation != r) t.LocalRotation = r;
            if (t.LocalScale != k) t.LocalScale = k;
            appliedStamps[i] = t.OwnStamp;
        }
        appliedClip = current?.Clip;
        appliedParts = parts.Count;
    }

    // What the last Apply wrote from: the clip, how many parts, and each part's stamp right after.
    // Made at the first Apply: many players (in pools, in dialogs) never write a pose.
    private long[] appliedStamps = [];
    private Vector3[] appliedPosition = [], appliedScale = [];
    private Quaternion[] appliedRotation = [];
    private bool[] appliedKnown = [];

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
    private AnimationClip? appliedClip;
    private int appliedParts = -1;

    /// <summary>True when nothing the pose depends on changed since the last Apply, but time.</summary>
    private bool PoseStands()
    {
        var s = current!;
        if (s.Binding == null || !ReferenceEquals(s.Clip, appliedClip) || appliedParts != parts.Count) return false;
        for (int i = 0; i < parts.Count; i++)
            if (parts[i].OwnStamp != appliedStamps[i] && !parts[i].SceneObject.IsDestroyed) return false;
        return true;
    }

    /// <summary>Finds the parts of a clip below this object once, recording the default pose of parts seen for the first time.</summary>
    private void Bind(ClipState s)
    {
        if (s.Binding != null) return;
        var paths = s.Clip.Parts;
        var binding = s.Reserved is { } made && made.Length == paths.Count ? made : new int[paths.Count];
        var root = SceneObject;
        for (int i = 0; i < paths.Count; i++)
        {
            var o = paths[i].Length == 0 ? root : root.Find(paths[i]);
            if (o == null)
            {
                binding[i] = -1;
                World.Log.Warning($"Clip \"{s.Clip.Name}\" animates \"{paths[i]}\", which {root.Name} does not have", this);
                continue;
            }
            binding[i] = SlotOf(o.Transform);
        }
        s.Binding = binding;
    }

    private int SlotOf(Transform t)
    {
        int i = parts.IndexOf(t);
        if (i >= 0) return i;
        i = parts.Count;
        if (i == defaultPosition.Length) Grow(i * 2);
        parts.Add(t);
        defaultPosition[i] = t.LocalPosition;
        defaultRotation[i] = t.LocalRotation;
        defaultScale[i] = t.LocalScale;
        posePosition[i] = fromPosition[i] = Vector3.Zero;
        poseRotation[i] = fromRotation[i] = Quaternion.Identity;
        poseScale[i] = fromScale[i] = Vector3.One;
        return i;
    }

    private void Grow(int size)
    {
        Array.Resize(ref defaultPosition, size);
        Array.Resize(ref defaultRotation, size);
        Array.Resize(ref defaultScale, size);
        Array.Resize(ref fromPosition, size);
        Array.Resize(ref fromRotation, size);
        Array.Resize(ref fromScale, size);
        Array.Resize(ref posePosition, size);
        Array.Resize(ref poseRotation, size);
        Array.Resize(ref poseScale, size);
        Array.Resize(ref writer.Positions, size);
        Array.Resize(ref writer.Rotations, size);
        Array.Resize(ref writer.Scales, size);
        Array.Resize(ref writer.Touched, size);
    }

    private void WarnMissing(string name)
    {
        warnedMissing ??= new HashSet<string>(StringComparer.Ordinal);
        if (warnedMissing.Add(name)) World.Log.Warning($"Animation clip \"{name}\" is not on this player", this);
    }
}
