using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Keeps a target in sight of the camera it sits on: whatever lit geometry lies near the line
/// from the camera to the target's <see cref="Height"/> (its chest, say), and nearer the camera
/// than <see cref="Margin"/> short of the target, is drawn dithered, mostly see-through, fading
/// out toward <see cref="Radius"/> from the line. Works on static batches too: the fade is done
/// per pixel.
/// </summary>
public sealed class SeeThrough : Component
{
    /// <summary>The entity kept in sight (none: nothing fades).</summary>
    public Entity? Target;

    /// <summary>Height of the sighted point above the target's origin.</summary>
    public float Height = 1.1f;

    /// <summary>Distance from the line within which geometry fades (fully on the line, not at all at the radius).</summary>
    public float Radius = 1.4f;

    /// <summary>Geometry closer to the target than this, along the line, never fades (the ground it stands on, the wall it touches).</summary>
    public float Margin = 0.7f;

    /// <summary>The sighted point, or false when there is no live target.</summary>
    public bool TryGetPoint(out Vector3 point)
    {
        if (Target is null || Target.IsDestroyed || !Target.ActiveInHierarchy || !IsActiveAndEnabled)
        {
            point = default;
            return false;
        }

        point = Target.Transform.Position + new Vector3(0, Height, 0);
        return true;
    }

    /// <summary>
    /// Whether a point is faded for a camera at `eye`: within <see cref="Radius"/> of the segment
    /// from the eye to the sighted point, and more than <see cref="Margin"/> short of that point
    /// (the same rule the renderer's shader applies; at the line itself the fade is full).
    /// </summary>
    public bool Fades(Vector3 eye, Vector3 target, Vector3 p)
    {
        var ab = target - eye;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return false;
        var t = Math.Clamp(Vector3.Dot(p - eye, ab) / len2, 0f, 1f);
        var end = 1f - (Margin / MathF.Sqrt(len2));
        if (t >= end) return false;
        return Vector3.Distance(p, eye + (ab * t)) < Radius;
    }
}
