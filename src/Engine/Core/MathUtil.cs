using System.Numerics;

namespace Engine.Core;

/// <summary>
/// The small math of the game, kept in one place: degrees, angle wrap, smoothing, look rotations.
/// World space is left-handed with y up; a heading h turns (0, 0, 1) towards +x at h = 90.
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Vectors not longer than this have no direction.</summary>
    public const float DirectionEpsilon = 0.00001f;

    /// <summary>The smallest positive float: "greater than 0" tests use it.</summary>
    public const float Epsilon = float.Epsilon;

    /// <summary>Wraps degrees into (−180, 180].</summary>
    public static float WrapAngle(float x)
    {
        var r = x - (MathF.Floor(x / 360f) * 360f);
        r = Math.Clamp(r, 0f, 360f);
        return r > 180f ? r - 360f : r;
    }

    /// <summary>x moved toward target by the share clamp(rate × dt, 0, 1) of the gap.</summary>
    public static float Smooth(float x, float target, float rate, float dt) => x + ((target - x) * Math.Clamp(rate * dt, 0f, 1f));

    public static Vector3 Smooth(Vector3 x, Vector3 target, float rate, float dt) => x + ((target - x) * Math.Clamp(rate * dt, 0f, 1f));

    /// <summary>Hermite smooth step of t in 0..1.</summary>
    public static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    public static float SmoothStep(float from, float to, float t) => from + ((to - from) * SmoothStep(t));

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (MathF.Sign(target - current) * maxDelta);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        var len = d.Length();
        return len <= maxDistance || len < 1e-12f ? target : current + (d / len * maxDistance);
    }

    /// <summary>Shortest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float from, float to) => WrapAngle(to - from);

    /// <summary>The unit vector, or zero for a vector not longer than 0.00001.</summary>
    public static Vector3 Normalized(Vector3 v)
    {
        var len = v.Length();
        return len > DirectionEpsilon ? v / len : Vector3.Zero;
    }

    public static Vector2 Normalized(Vector2 v)
    {
        var len = v.Length();
        return len > DirectionEpsilon ? v / len : Vector2.Zero;
    }

    /// <summary>The point of the infinite line through a along dir that lies closest to p.</summary>
    public static Vector3 ClosestPointOnLine(Vector3 a, Vector3 dir, Vector3 p)
    {
        var d = Normalized(dir);
        return d == Vector3.Zero ? a : a + (d * Vector3.Dot(p - a, d));
    }

    /// <summary>The point of the segment a–b closest to p.</summary>
    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + (ab * t);
    }

    /// <summary>The rotation for heading <paramref name="degrees"/> about the up axis.</summary>
    public static Quaternion Heading(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>The heading of a direction in degrees (0 along +z, 90 along +x).</summary>
    public static float HeadingOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * Rad2Deg;

    /// <summary>Euler angles in degrees applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Deg2Rad) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Deg2Rad);

    public static Quaternion FromEuler(float x, float y, float z) => FromEuler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees, each in [0, 360), such that FromEuler gives the rotation back.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Entries of the rotation matrix (column-vector form) that the Y·X·Z order needs.
        var m12 = 2f * ((y * z) - (w * x));
        var m02 = 2f * ((x * z) + (w * y));
        var m22 = 1f - (2f * ((x * x) + (y * y)));
        var m10 = 2f * ((x * y) + (w * z));
        var m11 = 1f - (2f * ((x * x) + (z * z)));
        float ex, ey, ez;
        if (MathF.Abs(m12) < 0.999999f)
        {
            ex = MathF.Asin(-m12);
            ey = MathF.Atan2(m02, m22);
            ez = MathF.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down: y and z turn about the same axis; put it all in y.
            var m00 = 1f - (2f * ((y * y) + (z * z)));
            var m20 = 2f * ((x * z) - (w * y));
            ex = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            ey = MathF.Atan2(-m20, m00);
            ez = 0f;
        }

        return new Vector3(Positive(ex * Rad2Deg), Positive(ey * Rad2Deg), Positive(ez * Rad2Deg));
    }

    private static float Positive(float deg)
    {
        var r = deg % 360f;
        if (r < 0) r += 360f;
        return r >= 360f ? 0f : r;
    }

    /// <summary>A rotation whose forward (+z) is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Normalized(forward);
        if (f == Vector3.Zero) return Quaternion.Identity;
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: any right-angle will do, pick one that is stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation that turns direction a into direction b.</summary>
    public static Quaternion FromToRotation(Vector3 a, Vector3 b)
    {
        var u = Normalized(a);
        var v = Normalized(b);
        if (u == Vector3.Zero || v == Vector3.Zero) return Quaternion.Identity;
        var d = Vector3.Dot(u, v);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, u);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, u);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }

        var c = Vector3.Cross(u, v);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Normalised linear interpolation of rotations, along the shorter way.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        if (Quaternion.Dot(a, b) < 0) b = -b;
        return Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));
    }

    /// <summary>Turns from a toward b by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion a, Quaternion b, float maxDegrees)
    {
        var angle = Angle(a, b);
        if (angle < 1e-4f) return b;
        return Quaternion.Slerp(a, b, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>The angle between two rotations in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>The unsigned angle between two vectors in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        var den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f)) * Rad2Deg;
    }
}
