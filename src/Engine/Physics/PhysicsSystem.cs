using System.Numerics;
using Engine.Core;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

/// <summary>
/// The physics world of one runtime, on Jitter2. Each fixed step: transform changes made by
/// components are pushed to the bodies, forces, gravity and kinematic moves are applied, the world
/// steps once, poses are pulled back into the transforms, and trigger volumes are polled and their
/// enter, stay and exit hooks delivered.
/// </summary>
/// <remarks>
/// Headless runs repeat bit for bit, in any process: the world steps on the calling thread and
/// solves its contacts in creation order (Jitter's regular solver orders them in a way that
/// differs from one process to the next, so a pile of crates came out differently every run).
/// <para>
/// Gravity is ours, not Jitter's: Jitter applies forces (gravity included) one step late, so ours
/// are handed to its sub-step integration just before each step.
/// </para>
/// </remarks>
internal sealed partial class PhysicsSystem : RuntimeSystem, ITransformWatcher
{
    public const float DefaultFriction = 0.6f;
    public const float MinimumSize = 1e-4f;

    /// <summary>Sub-steps when no count was chosen: two keep free fall and resting contacts true to within a centimetre.</summary>
    public const int DefaultSubsteps = 2;

    /// <summary>Sub-steps while the world holds a joint: chains of jointed segments (ropes) come apart with fewer at 1/60 s.</summary>
    public const int JointedSubsteps = 4;

    /// <summary>
    /// The thinnest solid slab (metres) a body must not pass through between two steps without the
    /// continuous sweep: a body travelling more than half of it in a step is swept.
    /// </summary>
    public const float ThinSurface = 0.3f;

    [ThreadStatic]
    private static Runtime? t_cachedRuntime;

    [ThreadStatic]
    private static PhysicsSystem? t_cachedSystem;

    private readonly Clock _clock;
    private readonly List<Rigidbody> _bodies = [];
    private readonly List<Collider> _colliders = [];
    private readonly Action<Arbiter> _onBeginCollide;
    private bool _topologyDirty;
    private bool _orderDirty;
    private int _nextColliderId = 1;
    private long _phase;
    private long _syncedPhase = -1;
    private double _simulatedTime;
    private int _chosenSubsteps;
    private bool _disposed;

    public PhysicsSystem(ProjectSettings settings, Clock clock)
    {
        _clock = clock;
        World = new World
        {
            Gravity = JVector.Zero,
            SubstepCount = DefaultSubsteps,
            SolveMode = SolveMode.Deterministic,
        };
        Layers = new LayerMatrix();
        Layers.Load(settings);
        World.BroadPhaseFilter = new LayerFilter(this);
        World.NarrowPhaseFilter = new SeamFilter(this, World.NarrowPhaseFilter);
        _onBeginCollide = OnBeginCollide;
        _collectAll = CollectHit;
        _acceptClosest = AcceptClosest;
        _preFilter = PreFilter;
    }

    internal World World { get; }

    internal LayerMatrix Layers { get; }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Sub-steps of the next step: the count chosen, else <see cref="DefaultSubsteps"/>, or <see cref="JointedSubsteps"/> while a joint holds.</summary>
    public int SubstepCount
    {
        get => _chosenSubsteps > 0 ? _chosenSubsteps : _joints.Count > 0 ? JointedSubsteps : DefaultSubsteps;
        set => _chosenSubsteps = Math.Clamp(value, 1, 100);
    }

    internal IReadOnlyList<Rigidbody> Bodies => _bodies;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>The physics system of a runtime (cached per thread, as the facade asks for it often).</summary>
    public static PhysicsSystem? For(Runtime runtime)
    {
        if (ReferenceEquals(t_cachedRuntime, runtime) && t_cachedSystem is { _disposed: false } cached) return cached;
        var s = runtime.GetSystem<PhysicsSystem>();
        t_cachedRuntime = runtime;
        t_cachedSystem = s;
        return s;
    }

    // ---- registration (from the components' enable and disable hooks) ----

    internal void Register(Collider c)
    {
        if (_disposed || c.System == this) return;
        c.System = this;
        if (c.Id == 0) c.Id = _nextColliderId++;
        _colliders.Add(c);
        Watch(c.Transform);
        MarkTopologyDirty();
    }

    internal void Unregister(Collider c)
    {
        if (c.System != this) return;
        if (_disposed)
        {
            c.Shape = null;
            c.StaticBody = null;
            c.Attached = null;
        }
        else
        {
            Detach(c);
        }

        _colliders.Remove(c);
        c.System = null;
        Unwatch(c.Transform);
        _phase++;
    }

    internal void Register(Rigidbody rb)
    {
        if (_disposed || rb.System == this) return;
        rb.System = this;
        var body = World.CreateRigidBody();
        body.Tag = rb;
        body.AffectedByGravity = false;
        body.BeginCollide += _onBeginCollide;
        rb.Body = body;
        rb.AppliedMass = -1f;
        rb.AppliedDrag = -1f;
        rb.AppliedAngularDrag = -1f;
        rb.AppliedFriction = -1f;
        rb.AppliedRestitution = -1f;
        rb.AppliedKinematic = false;
        rb.AppliedDetect = true;
        rb.AppliedConstraints = RigidbodyConstraints.None;
        rb.MassDirty = true;
        ApplySettings(rb);
        PlaceBody(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }

        rb.PendingVelocity = Vector3.Zero;
        rb.PendingAngularVelocity = Vector3.Zero;
        _bodies.Add(rb);
        Watch(rb.Transform);
        _orderDirty = true;
        MarkTopologyDirty();
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.System != this) return;
        if (rb.Body is { } body && !_disposed)
        {
            rb.PendingVelocity = body.Velocity;
            rb.PendingAngularVelocity = body.AngularVelocity;
            foreach (var c in rb.Colliders)
            {
                c.Shape = null;
                c.Attached = null;
            }

            rb.Colliders.Clear();
            body.BeginCollide -= _onBeginCollide;
            World.Remove(body);
        }

        rb.Body = null;
        rb.System = null;
        rb.ShowingInterpolated = false;
        _bodies.Remove(rb);
        Unwatch(rb.Transform);
        MarkTopologyDirty();
    }

    private void MarkTopologyDirty()
    {
        _topologyDirty = true;
        _phase++;
    }

    // ---- the frame ----

    protected internal override void BeginFrame()
    {
        RestoreSimulatedPoses();
        _phase++;
    }

    protected internal override void FixedStep(float dt)
    {
        if (_disposed || dt <= 0f) return;
        PushTransforms();
        var substeps = SubstepCount;
        if (World.SubstepCount != substeps) World.SubstepCount = substeps;
        BeforeStep(dt);
        World.Step(dt, multiThread: false);
        AfterStep();
        _simulatedTime += dt;
        _phase++;
        PollTriggers();
        DispatchTriggerEvents();
        _phase++;
    }

    protected internal override void AfterUpdate(float deltaTime) => _phase++;

    protected internal override void AfterLateUpdate() => _phase++;

    protected internal override void EndFrame()
    {
        ShowInterpolatedPoses();
        _phase++;
    }

    protected internal override void Shutdown()
    {
        if (_disposed) return;
        _disposed = true;
        World.Dispose();
        if (ReferenceEquals(t_cachedSystem, this))
        {
            t_cachedSystem = null;
            t_cachedRuntime = null;
        }
    }

    /// <summary>
    /// Before a query: the first one after a frame phase (or after anything was added or removed)
    /// brings everything up to date; later ones in the same phase push only what moved since.
    /// </summary>
    internal void EnsureSynced()
    {
        if (_disposed) return;
        if (_syncedPhase != _phase) PushTransforms();
        else if (_moved.Count > 0) PushMoved();
    }

    /// <summary>Makes the simulation see every transform and setting as it is now.</summary>
    internal void SyncTransforms()
    {
        if (_disposed) return;
        PushTransforms();
    }

    // ---- stepping ----

    private void BeforeStep(float dt)
    {
        var g = Gravity;
        var perSubstep = 1f / World.SubstepCount;
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            if (rb.IsKinematic)
            {
                KinematicMove(rb, body, 1f / dt);
                SweepIfFast(rb, body, body.Velocity, dt);
            }
            else
            {
                if (rb.HasMoveTarget || rb.HasRotateTarget)
                {
                    if (rb.HasMoveTarget) t.Position = rb.MoveTarget;
                    if (rb.HasRotateTarget) t.Rotation = rb.RotateTarget;
                    rb.HasMoveTarget = rb.HasRotateTarget = false;
                    PlaceBody(rb);
                }

                if (rb.AccumulatedVelocityChange != Vector3.Zero) body.Velocity = (Vector3)body.Velocity + rb.AccumulatedVelocityChange;
                if (rb.AccumulatedAngularVelocityChange != Vector3.Zero) body.AngularVelocity = (Vector3)body.AngularVelocity + rb.AccumulatedAngularVelocityChange;

                // Gravity and forces go in as the per-sub-step velocity change Jitter integrates, which
                // acts in this very step (Jitter's own forces wait a step) and lets resting bodies sleep.
                var acceleration = rb.AccumulatedAcceleration;
                if (rb.UseGravity) acceleration += g;
                var angular = rb.AccumulatedAngularAcceleration;
                if ((rb.AccumulatedAcceleration != Vector3.Zero || angular != Vector3.Zero) && !body.IsActive) body.SetActivationState(true);
                ref var data = ref body.Data;
                data.DeltaVelocity = Mask(acceleration * (dt * perSubstep), rb.Constraints);
                data.DeltaAngularVelocity = angular * (dt * perSubstep);
                acceleration *= dt;
                SweepIfFast(rb, body, ((Vector3)body.Velocity) + acceleration, dt);
            }

            rb.AccumulatedAcceleration = rb.AccumulatedVelocityChange = Vector3.Zero;
            rb.AccumulatedAngularAcceleration = rb.AccumulatedAngularVelocityChange = Vector3.Zero;
            if (rb.Interpolate)
            {
                rb.PreviousPosition = t.Position;
                rb.PreviousRotation = t.Rotation;
            }
        }
    }

    /// <summary>
    /// Continuous collision detection costs a sweep of the body through the broad phase every step
    /// (and on every velocity change), so it is on only where a discrete step could miss a contact:
    /// authored, or while the step carries the body further than half its thinnest part (or half a
    /// <see cref="ThinSurface"/>). It stays on until the travel falls below three quarters of that,
    /// so a body near the limit does not switch every step.
    /// </summary>
    private static void SweepIfFast(Rigidbody rb, JRigidBody body, Vector3 velocity, float dt)
    {
        bool sweep;
        if (rb.ContinuousCollision)
        {
            sweep = true;
        }
        else
        {
            var travel = (velocity.Length() + (((Vector3)body.AngularVelocity).Length() * rb.SweepRadius)) * dt;
            var limit = 0.5f * MathF.Min(rb.ThinnestExtent, ThinSurface);
            sweep = travel > (body.EnableCcd ? 0.75f * limit : limit);
        }

        if (sweep != body.EnableCcd) body.EnableCcd = sweep;
    }

    private static Vector3 Mask(Vector3 v, RigidbodyConstraints c)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        return v;
    }

    private static void KinematicMove(Rigidbody rb, JRigidBody body, float inverseDt)
    {
        Vector3 v = default, w = default;
        if (rb.HasMoveTarget)
        {
            var rotation = rb.HasRotateTarget ? rb.RotateTarget : (Quaternion)body.Orientation;
            var target = rb.MoveTarget + Vector3.Transform(rb.CenterOfMass, rotation);
            v = (target - (Vector3)body.Position) * inverseDt;
        }

        if (rb.HasRotateTarget)
        {
            var delta = rb.RotateTarget * Quaternion.Inverse(body.Orientation);
            if (delta.W < 0f) delta = -delta;
            var sin = new Vector3(delta.X, delta.Y, delta.Z);
            var s = sin.Length();
            if (s > 1e-7f)
            {
                var angle = 2f * MathF.Atan2(s, delta.W);
                w = sin / s * (angle * inverseDt);
            }
        }

        rb.HasMoveTarget = rb.HasRotateTarget = false;
        if (v != (Vector3)body.Velocity) body.Velocity = v;
        if (w != (Vector3)body.AngularVelocity) body.AngularVelocity = w;
    }

    private void AfterStep()
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (body.IsActive) PullPose(rb, body);
            if (rb.Interpolate)
            {
                var t = rb.Transform;
                rb.CurrentPosition = t.Position;
                rb.CurrentRotation = t.Rotation;
            }
        }

        // Parents are written before children; the synced matrices are read once all are in place.
        foreach (var rb in _bodies) rb.SyncedWorld = rb.Transform.LocalToWorldMatrix;

        // Only the step has moved anything since the push before it, and the bodies now stand where it put them.
        ArmMoved();
    }

    private static void PullPose(Rigidbody rb, JRigidBody body)
    {
        Quaternion rotation = body.Orientation;
        var position = (Vector3)body.Position - Vector3.Transform(rb.CenterOfMass, rotation);
        rb.Transform.SetPositionAndRotation(position, rotation);
    }

    /// <summary>Puts the Jitter body where the entity stands (a teleport: contacts are rebuilt).</summary>
    internal void PlaceBody(Rigidbody rb)
    {
        if (rb.Body is not { } body) return;
        var t = rb.Transform;
        var rotation = t.Rotation;
        body.Orientation = rotation;
        body.Position = t.Position + Vector3.Transform(rb.CenterOfMass, rotation);
        rb.SyncedWorld = t.LocalToWorldMatrix;
        foreach (var c in rb.Colliders)
        {
            if (c.Shape is { } s) Touch(s);
        }

        rb.PreviousPosition = rb.CurrentPosition = t.Position;
        rb.PreviousRotation = rb.CurrentRotation = rotation;
        rb.ShowingInterpolated = false;
    }

    /// <summary>The body's pose was set through <see cref="Rigidbody.Position"/> or <see cref="Rigidbody.Rotation"/>.</summary>
    internal void Teleport(Rigidbody rb)
    {
        PlaceBody(rb);
        foreach (var c in rb.Colliders) c.SyncedWorld = RelativeMatrix(c, rb);
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Lower friction wins, so a frictionless character stays frictionless on any floor.
        ref var data = ref arbiter.Handle.Data;
        var a = arbiter.Body1;
        var b = arbiter.Body2;
        data.Friction = MathF.Min(a.Friction, b.Friction);
        data.Restitution = MathF.Max(a.Restitution, b.Restitution);
    }

    internal static Vector3 ApplyInverseInertia(Rigidbody rb, Vector3 torque)
    {
        if (rb.Body is not { } body) return rb.Mass > 0f ? torque / rb.Mass : Vector3.Zero;
        var m = body.Data.InverseInertiaWorld;
        return JVector.Transform(torque, m);
    }

    /// <summary>Changes the matrix; contacts that now must not exist are dropped and their bodies woken.</summary>
    internal void SetLayerCollision(int a, int b, bool collide)
    {
        if (Layers.Collides(a, b) == collide) return;
        Layers.Set(a, b, collide);
        foreach (var c in _colliders)
        {
            if (c.Shape is not { } s || (s.Layer != a && s.Layer != b)) continue;
            var body = s.Body;
            if (body is null) continue;
            body.ClearContactCache();
            if (c.StaticBody is not null) body.Position = body.Position;
            else body.SetActivationState(true);
        }
    }

    // ---- interpolation ----

    private float InterpolationAlpha()
    {
        if (_clock.Deterministic) return 1f;
        var dt = _clock.FixedDeltaTime;
        var lag = _clock.TimeAsDouble - _simulatedTime;
        if (lag > dt + 1e-6)
        {
            // The clock dropped a backlog of steps; pick up from now.
            _simulatedTime = _clock.TimeAsDouble;
            lag = 0;
        }

        return (float)Math.Clamp(lag / dt, 0, 1);
    }

    internal Vector3 InterpolatedPosition(Rigidbody rb) => Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, InterpolationAlpha());

    internal Quaternion InterpolatedRotation(Rigidbody rb) => Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, InterpolationAlpha());

    private void ShowInterpolatedPoses()
    {
        if (_clock.Deterministic) return;
        var alpha = InterpolationAlpha();
        if (alpha >= 1f) return;
        var any = false;
        foreach (var rb in _bodies)
        {
            rb.SyncedClean = rb.Transform.LocalToWorldMatrix == rb.SyncedWorld;
            any |= rb.Interpolate && rb.SyncedClean;
        }

        if (!any) return;
        foreach (var rb in _bodies)
        {
            // A body moved by code since the step shows where the code put it.
            if (!rb.Interpolate || !rb.SyncedClean) continue;
            rb.Transform.SetPositionAndRotation(Vector3.Lerp(rb.PreviousPosition, rb.CurrentPosition, alpha), Quaternion.Slerp(rb.PreviousRotation, rb.CurrentRotation, alpha));
            rb.ShowingInterpolated = true;
        }

        RecordCleanBodies();
    }

    private void RestoreSimulatedPoses()
    {
        var any = false;
        foreach (var rb in _bodies)
        {
            rb.SyncedClean = rb.Transform.LocalToWorldMatrix == rb.SyncedWorld;
            any |= rb.ShowingInterpolated;
        }

        if (!any) return;
        foreach (var rb in _bodies)
        {
            if (!rb.ShowingInterpolated) continue;
            rb.ShowingInterpolated = false;
            if (rb.SyncedClean) rb.Transform.SetPositionAndRotation(rb.CurrentPosition, rb.CurrentRotation);
        }

        RecordCleanBodies();
    }

    /// <summary>Bodies nobody else moved take their new matrices as synced (children of moved parents included).</summary>
    private void RecordCleanBodies()
    {
        foreach (var rb in _bodies)
        {
            if (rb.SyncedClean) rb.SyncedWorld = rb.Transform.LocalToWorldMatrix;
        }
    }
}
