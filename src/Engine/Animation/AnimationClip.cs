using System.Numerics;
using Engine.Content;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// A keyframed motion of the humanoid skeleton: local rotations of bones, the hips' offset from
/// their rest position, and an optional root-motion curve (the character's own displacement,
/// in its local space). Keys are interpolated with Catmull-Rom splines, so motion has no kinks at
/// the keys. Shared and immutable once loaded.
/// </summary>
/// <remarks>
/// File: <c>{"format":1, "length":s, "loop":true, "bones":{"Hips":{"position":[[t,x,y,z]...],
/// "rotation":[[t,x,y,z]...]}, "LeftUpperArm":{"rotation":[...]}}, "root":[[t,x,y,z]...]}</c>,
/// with times in seconds and rotations as Euler degrees (applied z, then x, then y).
/// </remarks>
public sealed class AnimationClip : Asset
{
    private readonly RotationCurve?[] _rotations = new RotationCurve?[HumanBones.Count];

    public AnimationClip(float length, bool loop)
    {
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip lasts a positive time");
        Length = length;
        Loop = loop;
    }

    /// <summary>Seconds of one play.</summary>
    public float Length { get; }

    /// <summary>The curves' ends join up: tangents wrap around at the seam.</summary>
    public bool Loop { get; }

    /// <summary>The hips' offset from their rest position; absent when the clip does not move them.</summary>
    internal VectorCurve? HipsPosition { get; private set; }

    internal VectorCurve? Root { get; private set; }

    public bool HasRootMotion => Root is not null;

    public bool Animates(HumanBone bone) => _rotations[(int)bone] is not null || (bone == HumanBone.Hips && HipsPosition is not null);

    internal RotationCurve? RotationOf(int bone) => _rotations[bone];

    // ---- building (code and loader) ----

    public void SetRotationKeys(HumanBone bone, ReadOnlySpan<float> times, ReadOnlySpan<Quaternion> rotations) =>
        _rotations[(int)bone] = new RotationCurve(Check(times, rotations.Length), rotations.ToArray(), Loop);

    public void SetRotationKeys(HumanBone bone, ReadOnlySpan<float> times, ReadOnlySpan<Vector3> eulerDegrees)
    {
        var q = new Quaternion[eulerDegrees.Length];
        for (var i = 0; i < q.Length; i++) q[i] = MathUtil.FromEuler(eulerDegrees[i]);
        SetRotationKeys(bone, times, q);
    }

    public void SetHipsPositionKeys(ReadOnlySpan<float> times, ReadOnlySpan<Vector3> offsets) =>
        HipsPosition = new VectorCurve(Check(times, offsets.Length), offsets.ToArray(), Loop);

    /// <summary>The root's displacement from the clip's start over time (character-local metres).</summary>
    public void SetRootMotionKeys(ReadOnlySpan<float> times, ReadOnlySpan<Vector3> positions) =>
        Root = new VectorCurve(Check(times, positions.Length), positions.ToArray(), loop: false);

    private float[] Check(ReadOnlySpan<float> times, int values)
    {
        if (times.Length == 0 || times.Length != values) throw new ArgumentException("a curve needs one value per key time and at least one key");
        for (var i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || times[i] < 0f || times[i] > Length + 1e-4f) throw new ArgumentException($"key time {times[i]} lies outside the clip (0..{Length})");
            if (i > 0 && times[i] <= times[i - 1]) throw new ArgumentException("key times must increase");
        }

        return times.ToArray();
    }

    // ---- sampling ----

    /// <summary>The root's position at a time of the clip (seconds, clamped to the clip).</summary>
    internal Vector3 RootAt(float seconds) => Root?.Sample(Math.Clamp(seconds, 0f, Length)) ?? Vector3.Zero;

    /// <summary>
    /// The root's displacement between two normalised times; on a looping clip the whole cycles in
    /// between count, so a walk keeps going forward over many loops.
    /// </summary>
    internal Vector3 RootDelta(float fromNormalized, float toNormalized, bool loop)
    {
        if (Root is null) return Vector3.Zero;
        return RootCumulative(toNormalized, loop) - RootCumulative(fromNormalized, loop);
    }

    private Vector3 RootCumulative(float normalized, bool loop)
    {
        if (!loop) return RootAt(Math.Clamp(normalized, 0f, 1f) * Length);
        var cycles = MathF.Floor(normalized);
        var cycle = RootAt(Length) - RootAt(0f);
        return (cycle * cycles) + RootAt((normalized - cycles) * Length);
    }

    // ---- loading ----

    internal static AnimationClip Parse(JsonNode root)
    {
        AnimationJson.CheckFormat(root, "an animation clip");
        AnimationJson.CheckKeys(root, "an animation clip", "format", "length", "loop", "bones", "root");
        var lengthNode = AnimationJson.Required(root, "length", "the clip's length in seconds");
        var length = AnimationJson.Float(lengthNode);
        if (length <= 0f) throw lengthNode.Error("a clip's length must be above 0 seconds");
        var clip = new AnimationClip(length, AnimationJson.Bool(root, "loop", true));

        if (root["bones"] is { } bones)
        {
            AnimationJson.CheckKeys(bones, "the bones", Enum.GetNames<HumanBone>());
            foreach (var (name, curves) in bones.Properties)
            {
                HumanBones.TryParse(name, out var bone);
                var allowed = bone == HumanBone.Hips ? new[] { "rotation", "position" } : ["rotation"];
                AnimationJson.CheckKeys(curves, $"the curves of {name}", allowed);
                if (curves["rotation"] is { } r)
                {
                    var (t, v) = ReadKeys(r, clip.Length);
                    clip.SetRotationKeys(bone, t, v);
                }

                if (curves["position"] is { } p)
                {
                    var (t, v) = ReadKeys(p, clip.Length);
                    clip.SetHipsPositionKeys(t, v);
                }
            }
        }

        if (root["root"] is { } rootCurve)
        {
            var (t, v) = ReadKeys(rootCurve, clip.Length);
            clip.SetRootMotionKeys(t, v);
        }

        return clip;
    }

    private static (float[] Times, Vector3[] Values) ReadKeys(JsonNode node, float length)
    {
        var items = AnimationJson.Array(node, "keys [time, x, y, z]");
        if (items.Count == 0) throw node.Error("a curve needs at least one key");
        var times = new float[items.Count];
        var values = new Vector3[items.Count];
        for (var i = 0; i < items.Count; i++)
        {
            var key = items[i];
            if (key.Kind != JsonKind.Array || key.Items.Count != 4) throw key.Error($"expected a key [time, x, y, z]; found {key.Describe()}");
            times[i] = AnimationJson.Float(key.Items[0]);
            if (times[i] < 0f || times[i] > length + 1e-4f) throw key.Items[0].Error($"the key time {times[i]} lies outside the clip (0 to {length} seconds)");
            if (i > 0 && times[i] <= times[i - 1]) throw key.Items[0].Error("key times must increase");
            values[i] = new Vector3(AnimationJson.Float(key.Items[1]), AnimationJson.Float(key.Items[2]), AnimationJson.Float(key.Items[3]));
        }

        return (times, values);
    }
}

/// <summary>Finds the key segment of a time and the neighbours a Catmull-Rom spline needs.</summary>
internal static class Keys
{
    /// <summary>Index i of the segment [i, i+1] holding t (clamped), and the fraction along it.</summary>
    public static int Segment(float[] times, float t, out float u)
    {
        var n = times.Length;
        if (n == 1 || t <= times[0])
        {
            u = 0f;
            return 0;
        }

        if (t >= times[n - 1])
        {
            u = 1f;
            return n - 2;
        }

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }

        u = (t - times[lo]) / (times[lo + 1] - times[lo]);
        return lo;
    }

    /// <summary>
    /// The four control points around segment i: on a loop the neighbours wrap past the seam (the
    /// last key repeats the first); at an open end they continue the end segment in a straight
    /// line, so evenly spaced keys on a line (a steady root motion) stay on it.
    /// </summary>
    public static (Vector4, Vector4, Vector4, Vector4) Around(ReadOnlySpan<Vector4> v, int i, bool loop)
    {
        var n = v.Length;
        var p1 = v[i];
        var p2 = v[i + 1];
        var p0 = i > 0 ? v[i - 1] : loop && n > 2 ? v[n - 2] : (2f * p1) - p2;
        var p3 = i + 2 < n ? v[i + 2] : loop && n > 2 ? v[1] : (2f * p2) - p1;
        return (p0, p1, p2, p3);
    }

    public static Vector4 CatmullRom(Vector4 p0, Vector4 p1, Vector4 p2, Vector4 p3, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((2f * p1) + ((p2 - p0) * u) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * u2) + (((3f * p1) - p0 - (3f * p2) + p3) * u3));
    }
}

internal sealed class RotationCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly bool _loop;

    public RotationCurve(float[] times, Quaternion[] values, bool loop)
    {
        _times = times;
        _loop = loop;
        _values = new Vector4[values.Length];

        // Neighbouring keys on the same hemisphere, so the spline takes the short way round.
        for (var i = 0; i < values.Length; i++)
        {
            var q = Quaternion.Normalize(values[i]);
            var v = new Vector4(q.X, q.Y, q.Z, q.W);
            if (i > 0 && Vector4.Dot(v, _values[i - 1]) < 0f) v = -v;
            _values[i] = v;
        }
    }

    public Quaternion Sample(float t)
    {
        var n = _times.Length;
        if (n == 1) return ToQ(_values[0]);
        var i = Keys.Segment(_times, t, out var u);
        var (p0, p1, p2, p3) = Keys.Around(_values, i, _loop);
        if (Vector4.Dot(p0, p1) < 0f) p0 = -p0; // across a loop's seam the hemispheres may differ
        if (Vector4.Dot(p3, p2) < 0f) p3 = -p3;
        var v = Keys.CatmullRom(p0, p1, p2, p3, u);
        var len = v.Length();
        return len < 1e-6f ? ToQ(p1) : ToQ(v / len);
    }

    private static Quaternion ToQ(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}

internal sealed class VectorCurve
{
    private readonly float[] _times;
    private readonly Vector4[] _values;
    private readonly bool _loop;

    public VectorCurve(float[] times, Vector3[] values, bool loop)
    {
        _times = times;
        _loop = loop;
        _values = new Vector4[values.Length];
        for (var i = 0; i < values.Length; i++) _values[i] = new Vector4(values[i], 0f);
    }

    public Vector3 Sample(float t)
    {
        var n = _times.Length;
        if (n == 1) return AsVector3(_values[0]);
        var i = Keys.Segment(_times, t, out var u);
        var (p0, p1, p2, p3) = Keys.Around(_values, i, _loop);
        return AsVector3(Keys.CatmullRom(p0, p1, p2, p3, u));
    }

    private static Vector3 AsVector3(Vector4 v) => new(v.X, v.Y, v.Z);
}
