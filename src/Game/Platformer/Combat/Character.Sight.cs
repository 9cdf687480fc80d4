using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Platformer.Combat;

// On-screen sight: is a point of the character within the screen (with a margin) and not hidden
// behind level geometry?
public partial struct Character
{
    // Shared by every sight test of a game. A game runs on one thread, but tests run several
    // games side by side, so each thread gets its own buffer.
    [ThreadStatic]
    private static RaycastHit[]? t_sightHits;

    /// <summary>
    /// The entity's position raised by <paramref name="height"/>: a fraction of the capsule's world
    /// height when the entity has a capsule, else world units.
    /// </summary>
    public readonly Vector3 PositionAtHeight(float height)
    {
        if (!Object.IsAlive()) return Vector3.Zero;
        var t = Object.Transform;
        if (MathF.Abs(height) > MathUtil.Epsilon)
        {
            var capsule = Object.GetComponent<CapsuleCollider>();
            if (capsule is not null) height *= t.TransformVector(Vector3.UnitY * capsule.Height).Y;
        }

        return t.Position + (Vector3.UnitY * height);
    }

    /// <summary>The position projected by the main camera into viewport space; zero without one.</summary>
    public static Vector3 ViewportPoint(Vector3 position) => Camera.Main?.WorldToViewportPoint(position) ?? Vector3.Zero;

    public readonly Vector3 ViewportPoint(float height) => ViewportPoint(PositionAtHeight(height));

    public readonly bool IsInSight(float height, float delta) => Object.IsAlive() && CanSeePosition(PositionAtHeight(height), delta);

    /// <summary>
    /// On screen, within <paramref name="delta"/> of the viewport on each side (the same number of
    /// pixels across as up), and not hidden by plain level geometry more than half a unit in front.
    /// </summary>
    public static bool CanSeePosition(Vector3 position, float delta)
    {
        var camera = Camera.Main;
        if (camera is null) return false;

        var screen = camera.Runtime.Screen;
        var v = ViewportPoint(position);
        var m = screen.Height * delta / screen.Width;
        if (!(v.Z > 0f && v.Y <= 1f + delta && v.X >= -m && v.Y >= -delta && v.X <= 1f + m)) return false;

        var origin = camera.Transform.Position;
        var d = position - origin;
        var dist = d.Length();
        d = MathUtil.Normalized(d);

        var hits = t_sightHits ??= new RaycastHit[16];
        var count = Physics.RaycastAll(origin, d, hits, float.PositiveInfinity, LayerMask.DefaultRaycastLayers, QueryTriggerInteraction.Collide);
        for (var i = 0; i < count; i++)
        {
            ref readonly var hit = ref hits[i];
            if (hit.Collider.IsTrigger || hit.Entity.Layer != 0) continue;
            if (hit.Distance < dist - 0.5f) return false;
        }

        return true;
    }
}
