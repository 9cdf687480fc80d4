using System.Numerics;

namespace Game.Platformer.Climbing;

/// <summary>Line and segment geometry shared by the path constraint and the rope logic.</summary>
public static class Util
{
    /// <summary>
    /// Where p projects onto the line a→b, as a multiple of (b − a): 0 at a, 1 at b. A degenerate
    /// line (a = b) gives 0, so callers land on a instead of on NaN.
    /// </summary>
    public static float FindDeltaPath(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        return len2 > 0f ? Vector3.Dot(ab, p - a) / len2 : 0f;
    }

    /// <summary>The point of the segment a–b closest to p.</summary>
    public static Vector3 FindClosestToPath(Vector3 a, Vector3 b, Vector3 p) =>
        a + ((b - a) * Math.Clamp(FindDeltaPath(a, b, p), 0f, 1f));

    /// <summary>The point of the infinite line through a and b closest to p.</summary>
    public static Vector3 FindClosestToLine(Vector3 a, Vector3 b, Vector3 p) =>
        a + ((b - a) * FindDeltaPath(a, b, p));
}
