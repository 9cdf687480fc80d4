using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The physics world of the running game: gravity, the layer-collision matrix and queries.
/// Queries fill the caller's buffer, never report more hits than it holds, and allocate nothing.
/// A ray that starts inside a collider does not report that collider. Queries see transform
/// changes made earlier in the same frame.
/// </summary>
public static class Physics
{
    /// <summary>The layer that ray casts skip unless their mask names it.</summary>
    public const int IgnoreRaycastLayer = ProjectSettings.IgnoreRaycastLayer;

    private static PhysicsSystem World =>
        PhysicsSystem.For(Runtime.Current) ?? throw new InvalidOperationException("The running game has no physics system.");

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Whether queries asked to <see cref="QueryTriggerInteraction.UseGlobal"/> report trigger volumes (default true).</summary>
    public static bool QueriesHitTriggers
    {
        get => World.QueriesHitTriggers;
        set => World.QueriesHitTriggers = value;
    }

    /// <summary>Sub-steps per physics step; unless set, 2, and 4 while any joint holds (which keeps jointed chains together).</summary>
    public static int SubstepCount
    {
        get => World.SubstepCount;
        set => World.SubstepCount = value;
    }

    /// <summary>The nearest hit along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Whether anything lies along the ray.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every hit along the ray into <paramref name="results"/>, nearest first; returns how many.</summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider touching the sphere into <paramref name="results"/>; returns how many.</summary>
    public static int OverlapSphere(Vector3 center, float radius, Collider[] results,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, results, layerMask, queryTriggerInteraction);

    /// <summary>Whether contacts between the two layers are switched off.</summary>
    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        return !World.Layers.Collides(layer1, layer2);
    }

    /// <summary>Switches contacts between two layers off (or back on); resting contacts are dropped at once.</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1);
        CheckLayer(layer2);
        World.SetLayerCollision(layer1, layer2, !ignore);
    }

    /// <summary>The mask of the layers that collide with <paramref name="layer"/>.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return World.Layers.MaskFor(layer);
    }

    /// <summary>Makes the simulation see every transform change made so far (queries do this themselves).</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer lies in 0..31.");
    }
}
