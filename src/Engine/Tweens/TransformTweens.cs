using System.Numerics;

namespace PawsAndArrows.Engine;

/// <summary>
/// Tweens of a transform's position, rotation and scale. Their target is the transform, so
/// <c>world.Tweens.Kill(transform)</c> stops them (pools rely on that). Single-axis forms leave the other axes
/// free, so tweens of different axes run side by side.
/// </summary>
public static class TransformTweens
{
    private static TweenRunner Runner(Transform t) => t.SceneObject.World.Tweens;

    // ---- position ----

    public static Tween TweenPosition(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(t, () => t.Position, v => t.Position = v, end, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(t, () => t.LocalPosition, v => t.LocalPosition = v, end, duration);

    public static Tween TweenLocalPositionX(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalPosition.X, v => t.LocalPosition = t.LocalPosition with { X = v }, end, duration);

    public static Tween TweenLocalPositionY(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalPosition.Y, v => t.LocalPosition = t.LocalPosition with { Y = v }, end, duration);

    public static Tween TweenLocalPositionZ(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalPosition.Z, v => t.LocalPosition = t.LocalPosition with { Z = v }, end, duration);

    // ---- rotation (Euler angles are interpolated as numbers: 0 to 360 turns a full circle) ----

    public static Tween TweenEuler(this Transform t, Vector3 endDegrees, float duration) =>
        Runner(t).To(t, () => t.Euler, v => t.Euler = v, endDegrees, duration);

    public static Tween TweenLocalEuler(this Transform t, Vector3 endDegrees, float duration) =>
        Runner(t).To(t, () => t.LocalEuler, v => t.LocalEuler = v, endDegrees, duration);

    /// <summary>Turns by <paramref name="byDegrees"/> (local Euler angles) from wherever it is when the tween starts.</summary>
    public static Tween TweenTurn(this Transform t, Vector3 byDegrees, float duration) =>
        Runner(t).To(t, () => t.LocalEuler, v => t.LocalEuler = v, byDegrees, duration).SetRelative();

    // ---- scale ----

    public static Tween TweenLocalScale(this Transform t, Vector3 end, float duration) =>
        Runner(t).To(t, () => t.LocalScale, v => t.LocalScale = v, end, duration);

    public static Tween TweenLocalScale(this Transform t, float end, float duration) =>
        t.TweenLocalScale(new Vector3(end), duration);

    public static Tween TweenLocalScaleX(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalScale.X, v => t.LocalScale = t.LocalScale with { X = v }, end, duration);

    public static Tween TweenLocalScaleY(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalScale.Y, v => t.LocalScale = t.LocalScale with { Y = v }, end, duration);

    public static Tween TweenLocalScaleZ(this Transform t, float end, float duration) =>
        Runner(t).To(t, () => t.LocalScale.Z, v => t.LocalScale = t.LocalScale with { Z = v }, end, duration);

    // ---- paths and jumps ----

    /// <summary>
    /// Moves from where the transform is when the tween starts through <paramref name="points"/> in order, along
    /// straight segments at an even speed over the whole <paramref name="duration"/>. <paramref name="resolution"/>
    /// is for curved paths; straight segments need none.
    /// </summary>
    public static Tween TweenPath(this Transform t, ReadOnlySpan<Vector3> points, float duration, int resolution = 10, bool local = false)
    {
        _ = resolution;
        return Runner(t).Add(new PathTween(t, points.ToArray(), local, duration), t);
    }

    /// <summary>Moves to <paramref name="end"/> (world position) in <paramref name="jumps"/> hops of <paramref name="height"/>.</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float height, int jumps, float duration) =>
        Runner(t).Add(new JumpTween(t, end, height, jumps, duration), t);

    private sealed class PathTween(Transform transform, Vector3[] points, bool local, float duration) : Tween(duration)
    {
        private Vector3[] nodes = [];
        private float[] lengths = [];   // cumulative length at each node
        private float total;

        protected override void Begin()
        {
            var path = new Vector3[points.Length + 1];
            path[0] = local ? transform.LocalPosition : transform.Position;
            points.CopyTo(path, 1);
            nodes = path;
            lengths = new float[path.Length];
            for (int i = 1; i < path.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
            total = lengths[^1];
        }

        protected override void Apply(float progress) => Set(At(progress));

        protected override void ApplyEdge(bool atEnd)
        {
            if (nodes.Length > 0) Set(atEnd ? nodes[^1] : nodes[0]);
        }

        private Vector3 At(float progress)
        {
            if (nodes.Length == 0) return transform.Position;
            if (nodes.Length == 1 || total <= 0f) return nodes[^1];
            float d = Math.Clamp(progress, 0f, 1f) * total;
            int i = 1;
            while (i < nodes.Length - 1 && lengths[i] < d) i++;
            float seg = lengths[i] - lengths[i - 1];
            float k = seg > 0f ? (d - lengths[i - 1]) / seg : 1f;
            return Vector3.Lerp(nodes[i - 1], nodes[i], k);
        }

        private void Set(Vector3 p)
        {
            if (local) transform.LocalPosition = p;
            else transform.Position = p;
        }
    }

    /// <summary>Plays a jump made by <see cref="TweenJump"/> once more, to a new end (see <see cref="TweenRunner.Replay(Tween)"/>).</summary>
    public static bool ReplayJump(this Transform t, Tween jump, Vector3 end)
    {
        if (jump is not JumpTween j || j.IsActive || j.Listed || !ReferenceEquals(j.Target, t)) return false;
        j.End = end;
        return Runner(t).Replay(j);
    }

    private sealed class JumpTween(Transform transform, Vector3 end, float height, int jumps, float duration) : Tween(duration)
    {
        private readonly int hops = Math.Max(jumps, 1);
        private Vector3 start;

        public Vector3 End { get => end; set => end = value; }

        protected override void Begin() => start = transform.Position;

        protected override void Apply(float progress)
        {
            // Each hop is a parabola over its share of the way; the ground line runs straight from start to end.
            float s = Math.Clamp(progress, 0f, 1f) * hops;
            float f = s - MathF.Floor(s);
            if (s >= hops) f = 0f;
            transform.Position = Vector3.Lerp(start, end, progress) + new Vector3(0f, height * 4f * f * (1f - f), 0f);
        }

        protected override void ApplyEdge(bool atEnd) => transform.Position = atEnd ? end : start;
    }
}
