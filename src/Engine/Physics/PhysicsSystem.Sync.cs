/*
 * Carries changes made to components and transforms into Jitter's bodies and shapes.
 * PushTransforms is the full pass: it settles which body owns each collider, updates static
 * colliders, bodies and joints, then re-arms the transform watches. PushMoved is the short pass
 * over the transforms in _moved, and gives way to the full pass when it meets a changed parent. A
 * collider with no body at or above it gets a static Jitter body, otherwise it becomes a shape on
 * that body. The Synced and Applied values record what was last pushed, and MassDirty defers shape
 * placement and inertia to UpdateMass.
 */
using System.Numerics;
using Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Engine.Physics;

// Keeping Jitter's bodies and shapes in line with the components and their transforms.
internal sealed partial class PhysicsSystem
{
    /// <summary>
    /// Brings the simulation up to date with the scene: which body each collider belongs to,
    /// settings, sizes, layers, and poses that code changed since the last sync (those teleport).
    /// </summary>
    private void PushTransforms()
    {
        // The order matters: this raises the flag that EnsureTopology consumes, and EnsureTopology
        // gives new colliders the shape that the sync calls below dereference without a null
        // check.
        DetectReparenting();
        EnsureTopology();
        foreach (var c in _colliders)
        {
            if (c.StaticBody is { } sb) SyncStatic(c, sb);
        }

        foreach (var rb in _bodies) PushBody(rb);

        // Joints come after the bodies because they take hold at the poses the bodies have when
        // they are built.
        if (_joints.Count > 0) SyncJoints();
        _syncedPhase = _phase;
        ArmMoved();
    }

    // ---- what moved since the last push ----
    // Every transform that carries a registered collider or body is watched: it is either armed
    // (its next change will be reported) or waiting in _moved. A change of a parent is reported
    // by every watched transform below it.

    private readonly List<Transform> _moved = [];

    /// <summary>
    /// Only notes the transform; the work waits for the next push, so this stays cheap for code
    /// that moves things often.
    /// </summary>
    void ITransformWatcher.TransformChanged(Transform transform) => _moved.Add(transform);

    /// <summary>
    /// A newly watched transform starts unarmed and on the waiting list, so the next push looks at
    /// it. A second component on the same transform returns early and adds no duplicate.
    /// </summary>
    private void Watch(Transform t)
    {
        if (t.Watcher == this) return;
        t.Watcher = this;
        t.WatchArmed = false;
        _moved.Add(t);
    }

    /// <summary>Stops watching once no collider or body of this world is left on the transform.</summary>
    private void Unwatch(Transform t)
    {
        if (t.Watcher != this) return;
        var list = t.Entity.ComponentList;
        for (var i = 0; i < list.Count; i++)
        {
            // A component whose System is still this one keeps the watch alive, so a component
            // that is leaving must have its System cleared before this is called.
            if ((list[i] is Collider c && c.System == this) || (list[i] is Rigidbody rb && rb.System == this)) return;
        }

        // The transform may still be in _moved; both loops over that list skip entries whose
        // Watcher is no longer this system.
        t.Watcher = null;
        t.WatchArmed = false;
    }

    /// <summary>Whether the transform is watched by this world and has not moved since it was last armed.</summary>
    private bool Unmoved(Transform t) => t.WatchArmed && t.Watcher == this;

    /// <summary>Everything is in step: every waiting transform is armed again.</summary>
    private void ArmMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            if (t.Watcher == this) t.ArmWatch();
        }

        _moved.Clear();
    }

    /// <summary>Pushes the colliders and bodies on the transforms that moved since the last push.</summary>
    private void PushMoved()
    {
        for (var i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            if (t.Watcher != this) continue;
            var e = t.Entity;
            var list = e.ComponentList;
            for (var k = 0; k < list.Count; k++)
            {
                switch (list[k])
                {
                    case Rigidbody rb when rb.System == this && rb.Body is not null:
                        // A new parent can change which body owns a collider and the order of
                        // bodies, which only the full pass settles. That pass arms and clears
                        // _moved itself, so nothing is left to do here.
                        if (e.Parent != rb.SyncedParent)
                        {
                            PushTransforms();
                            return;
                        }

                        PushBody(rb);
                        break;
                    case Collider c when c.System == this:
                        if (e.Parent != c.SyncedParent)
                        {
                            PushTransforms();
                            return;
                        }

                        if (c.StaticBody is { } sb)
                        {
                            SyncStatic(c, sb);
                        }
                        else if (c.Attached is { } owner && owner.Entity != e)
                        {
                            // Only colliders below the body's entity are handled here; one on the
                            // body's own entity is covered by PushBody through rb.Colliders.
                            SyncAttached(c, owner, false);
                            // A solid collider that changed has only been recorded so far;
                            // UpdateMass is what puts its shape in place.
                            if (owner.MassDirty) UpdateMass(owner);
                        }

                        break;
                }
            }

            // Armed only after its components are pushed: while unarmed, Unmoved is false and the
            // sync methods compare matrices instead of returning early.
            t.ArmWatch();
        }

        _moved.Clear();
    }

    /// <summary>
    /// Settings go first and mass last, because both the settings and the colliders can raise
    /// MassDirty, and one UpdateMass then serves them all.
    /// </summary>
    private void PushBody(Rigidbody rb)
    {
        ApplySettings(rb);
        // The comparison covers the whole matrix, so a change of scale counts as a move and makes
        // the colliders recompute their geometry.
        var moved = rb.Transform.LocalToWorldMatrix != rb.SyncedWorld;
        if (moved) PlaceBody(rb);
        foreach (var c in rb.Colliders) SyncAttached(c, rb, moved);
        if (rb.MassDirty) UpdateMass(rb);
    }

    /// <summary>A collider moved under another parent may now belong to another body; a body's depth may have changed.</summary>
    private void DetectReparenting()
    {
        foreach (var c in _colliders)
        {
            var parent = c.Entity.Parent;
            if (parent == c.SyncedParent) continue;
            c.SyncedParent = parent;
            // Only raises the flag; EnsureTopology then looks up each collider's owner again and
            // moves just those whose owner differs.
            _topologyDirty = true;
        }

        foreach (var rb in _bodies)
        {
            var parent = rb.Entity.Parent;
            if (parent == rb.SyncedParent) continue;
            rb.SyncedParent = parent;
            // Both flags are needed, since EnsureTopology returns before it looks at _orderDirty
            // when the topology is clean.
            _orderDirty = true;
            _topologyDirty = true;
        }
    }

    private void EnsureTopology()
    {
        if (!_topologyDirty) return;
        _topologyDirty = false;
        foreach (var c in _colliders)
        {
            var owner = FindRegisteredBody(c.Entity);
            // A collider that keeps its owner keeps its shape and its contacts. The shape test is
            // what lets a new collider through when no body owns it, because owner and Attached
            // are then both null.
            if (c.Shape is not null && owner == c.Attached) continue;
            Detach(c);
            Attach(c, owner);
        }

        if (_orderDirty) SortBodiesByDepth();
    }

    /// <summary>
    /// Finds the nearest body, starting at the entity itself and going up, so a collider under two
    /// nested bodies belongs to the inner one. Null means the collider becomes static.
    /// </summary>
    private Rigidbody? FindRegisteredBody(Entity? e)
    {
        for (; e is not null; e = e.Parent)
        {
            var list = e.ComponentList;
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i] is Rigidbody rb && rb.System == this && rb.Body is not null) return rb;
            }
        }

        return null;
    }

    /// <summary>Parents before children, so writing a child's world pose after its parent's sticks.</summary>
    private void SortBodiesByDepth()
    {
        _orderDirty = false;
        foreach (var rb in _bodies)
        {
            // Depth is the number of ancestors: 0 for a root, 2 for a grandchild.
            var depth = 0;
            for (var p = rb.Entity.Parent; p is not null; p = p.Parent) depth++;
            rb.Depth = depth;
        }

        // Insertion sort, which is quick on a list that is nearly in order and keeps bodies of
        // equal depth in their existing order. Depths 0, 2, 1 become 0, 1, 2 with one shift.
        for (var i = 1; i < _bodies.Count; i++)
        {
            var x = _bodies[i];
            var j = i - 1;
            while (j >= 0 && _bodies[j].Depth > x.Depth)
            {
                _bodies[j + 1] = _bodies[j];
                j--;
            }

            _bodies[j + 1] = x;
        }
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        // These snapshots must come before CreateShape, which copies the synced layer and trigger
        // flag into the shape's state.
        c.SyncedLayer = c.Entity.Layer;
        c.SyncedTrigger = c.IsTrigger;
        c.RememberParams();
        if (owner is null)
        {
            var g = c.ComputeGeometry(t.LossyScale);
            c.Geometry = g;
            var body = World.CreateRigidBody();
            body.Tag = c;
            // The shape sits at the body's origin because PlaceStatic gives the body itself the
            // collider's pose. It must exist by then, as PlaceStatic marks it as moved.
            var state = CreateShape(c, g, Vector3.Zero, Quaternion.Identity);
            body.AddShape(state.Jitter, MassInertiaUpdateMode.Preserve);
            body.MotionType = MotionType.Static;
            body.Friction = DefaultFriction;
            body.Restitution = 0f;
            c.StaticBody = body;
            PlaceStatic(c, body, g);
            return;
        }

        c.Attached = owner;
        owner.Colliders.Add(c);
        var (geometry, position, rotation) = RelativeShape(c, owner);
        c.Geometry = geometry;
        c.RelativePosition = position;
        c.RelativeRotation = rotation;
        c.SyncedWorld = c.Entity == owner.Entity ? default : RelativeMatrix(c, owner);
        // The Jitter body's origin is the centre of mass, so a shape's offset is its position in
        // the entity's frame minus CenterOfMass. A centre at (3, 0, 0) with the centre of mass at
        // (1, 0, 0) gives (2, 0, 0).
        var attached = CreateShape(c, geometry, position - owner.CenterOfMass, rotation);
        attached.Detects = owner.DetectCollisions;
        // Preserve leaves the body's mass as it is; MassDirty has UpdateMass compute it later,
        // once for all colliders added in this pass.
        owner.Body!.AddShape(attached.Jitter, MassInertiaUpdateMode.Preserve);
        owner.MassDirty = true;
    }

    /// <summary>
    /// Takes the collider out of the simulation and leaves it without shape or owner, ready for
    /// Attach. On a collider that was not attached yet it only sets nulls.
    /// </summary>
    private void Detach(Collider c)
    {
        if (c.StaticBody is { } sb)
        {
            World.Remove(sb);
            c.StaticBody = null;
        }
        else if (c.Attached is { } rb)
        {
            // The shape is removed only while this body still holds it; the body may already be
            // gone or the shape may no longer be on it.
            if (c.Shape is { } shape && rb.Body is { } body && shape.Body == body) body.RemoveShape(shape.Jitter, MassInertiaUpdateMode.Preserve);
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
        }

        c.Shape = null;
        c.Attached = null;
    }

    /// <summary>A plain shape when the pose is the body's origin, else one wrapped in an offset.</summary>
    private static ShapeState CreateShape(Collider c, in ColliderGeometry g, Vector3 translation, Quaternion rotation)
    {
        var state = new ShapeState(c, g.Kind)
        {
            Layer = c.SyncedLayer,
            IsTrigger = c.SyncedTrigger,
        };
        // The state is made first because the Jitter shape takes it in its constructor; that link
        // leads from a proxy in the tree back to the collider.
        state.Jitter = IsOrigin(translation, rotation) ? CreatePlain(state, g) : CreateOffset(state, g);
        SetOffset(state, translation, rotation);
        c.Shape = state;
        return state;
    }

    /// <summary>
    /// Tolerates an offset of up to about 1e-7 metres. The absolute value of W is used because a
    /// quaternion and its negative are the same rotation.
    /// </summary>
    private static bool IsOrigin(Vector3 translation, Quaternion rotation) =>
        translation.LengthSquared() < 1e-14f && MathF.Abs(rotation.W) > 1f - 1e-7f;

    private static RigidBodyShape CreatePlain(ShapeState state, in ColliderGeometry g) => g.Kind switch
    {
        ShapeKind.Box => new BoxColliderShape(state, g.Dimensions),
        ShapeKind.Sphere => new SphereColliderShape(state, g.Radius),
        _ => new CapsuleColliderShape(state, g.Radius, MathF.Max(g.Dimensions.Y, MinimumSize)),
    };

    private static OffsetColliderShape CreateOffset(ShapeState state, in ColliderGeometry g)
    {
        // The inner shape is a bare Jitter shape; the wrapper is the one that carries the state,
        // so it is what filters and queries recognise.
        RigidBodyShape inner = g.Kind switch
        {
            ShapeKind.Box => new BoxShape(g.Dimensions),
            ShapeKind.Sphere => new SphereShape(g.Radius),
            _ => new CapsuleShape(g.Radius, MathF.Max(g.Dimensions.Y, MinimumSize)),
        };
        return new OffsetColliderShape(state, inner);
    }

    private static void SetOffset(ShapeState state, Vector3 translation, Quaternion rotation)
    {
        if (state.Jitter is OffsetColliderShape offset)
        {
            offset.Translation = translation;
            offset.Transformation = JMatrix.CreateFromQuaternion(rotation);
            // The pose is mirrored in the state for SeamFilter, which needs it to find where a box
            // stands in the world.
            state.Translation = translation;
            state.LocalRotation = rotation;
        }
        else
        {
            // A plain shape has no offset of its own, so the state records the exact origin rather
            // than the tiny values IsOrigin let pass.
            state.Translation = Vector3.Zero;
            state.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>Puts an attached shape at its pose in the body; a plain shape leaving the origin is swapped for an offset one.</summary>
    private static void SetShapePose(ShapeState state, in ColliderGeometry g, Vector3 translation, Quaternion rotation)
    {
        // The swap goes one way: an offset shape that returns to the origin stays wrapped. The
        // state object survives the swap, so the collider's reference to it remains valid.
        if (state.Jitter is not OffsetColliderShape && !IsOrigin(translation, rotation))
        {
            var body = state.Body;
            body.RemoveShape(state.Jitter, MassInertiaUpdateMode.Preserve);
            state.Jitter = CreateOffset(state, g);
            body.AddShape(state.Jitter, MassInertiaUpdateMode.Preserve);
        }

        SetOffset(state, translation, rotation);
    }

    private static void SetShapeDimensions(ShapeState state, in ColliderGeometry g)
    {
        // For a wrapped shape the sizes belong to the inner shape, not to the wrapper.
        var shape = state.Jitter is OffsetColliderShape offset ? offset.OriginalShape : state.Jitter;
        switch (shape)
        {
            case BoxShape box:
                box.Size = g.Dimensions;
                break;
            case SphereShape sphere:
                sphere.Radius = g.Radius;
                break;
            case CapsuleShape capsule:
                capsule.Radius = g.Radius;
                capsule.Length = MathF.Max(g.Dimensions.Y, MinimumSize);
                break;
        }
    }

    /// <summary>Refreshes a changed shape's place in the broad phase at once, so queries see it before the next step.</summary>
    private void RefreshBounds(ShapeState state)
    {
        Touch(state);
        state.Jitter.UpdateWorldBoundingBox(0f);
        World.DynamicTree.Update(state.Jitter);
    }

    /// <summary>The shape was placed or changed by code: the next trigger poll tests it afresh.</summary>
    private void Touch(ShapeState state) => state.MovedStep = _stepCount + 1;

    /// <summary>A static collider's body sits at the collider's centre, turned as its shape is, so its shape stays plain.</summary>
    private void PlaceStatic(Collider c, RigidBody body, in ColliderGeometry g)
    {
        Touch(c.Shape!);
        var t = c.Transform;
        // The right-hand factor applies first: the shape is turned by its axis rotation, then by
        // the transform.
        body.Orientation = t.Rotation * g.AxisRotation;
        body.Position = t.TransformPoint(c.LocalCenter);
        // Remembering this matrix is what lets SyncStatic skip the collider until it differs.
        c.SyncedWorld = t.LocalToWorldMatrix;
    }

    /// <summary>The collider's geometry and its pose in the body entity's frame (unscaled).</summary>
    private static (ColliderGeometry Geometry, Vector3 Position, Quaternion Rotation) RelativeShape(Collider c, Rigidbody owner)
    {
        var t = c.Transform;
        var g = c.ComputeGeometry(t.LossyScale);
        // On the body's own entity the pose depends only on the collider's settings and scale, so
        // it needs no trip through world space.
        if (c.Entity == owner.Entity) return (g, g.ScaledCenter, g.AxisRotation);
        var bt = owner.Transform;
        var inverse = Quaternion.Inverse(bt.Rotation);
        // Undoes the body's position and rotation but not its scale, so the result is in
        // world-sized units: with an unrotated body at (10, 0, 0), a centre at (12, 1, 0) gives
        // (2, 1, 0) whatever the body's scale.
        var position = Vector3.Transform(t.TransformPoint(c.LocalCenter) - bt.Position, inverse);
        var rotation = Quaternion.Normalize(inverse * t.Rotation * g.AxisRotation);
        return (g, position, rotation);
    }

    /// <summary>
    /// Serves only to detect change. The product reads left to right, from the collider's space to
    /// world to the body's space, and stays equal while both move together, up to rounding.
    /// </summary>
    private static Matrix4x4 RelativeMatrix(Collider c, Rigidbody owner) =>
        c.Entity == owner.Entity ? default : c.Transform.LocalToWorldMatrix * owner.Transform.WorldToLocalMatrix;

    /// <summary>
    /// Copies a changed layer or trigger flag to the shape, where the contact filters read it, and
    /// returns whether anything changed so that the caller can drop contacts made under the old
    /// flags.
    /// </summary>
    private bool SyncFlags(Collider c, ShapeState shape)
    {
        var layer = c.Entity.Layer;
        var trigger = c.IsTrigger;
        if (layer == c.SyncedLayer && trigger == c.SyncedTrigger) return false;
        Touch(shape);
        c.SyncedLayer = shape.Layer = layer;
        c.SyncedTrigger = shape.IsTrigger = trigger;
        return true;
    }

    private void SyncStatic(Collider c, JRigidBody body)
    {
        var shape = c.Shape!;
        var flagsChanged = SyncFlags(c, shape);
        var t = c.Transform;
        // The armed check spares the matrix work for colliders that did not move; settings are
        // compared separately because changing them does not touch the transform.
        if ((!Unmoved(t) && t.LocalToWorldMatrix != c.SyncedWorld) || c.ParamsChanged())
        {
            c.RememberParams();
            var g = c.ComputeGeometry(t.LossyScale);
            if (g != c.Geometry)
            {
                c.Geometry = g;
                SetShapeDimensions(shape, g);
            }

            // Setting the pose refreshes the bounds and wakes whatever rests on the collider.
            PlaceStatic(c, body, g);
        }
        else if (flagsChanged)
        {
            body.ClearContactCache();
            // Assigning the position to itself is deliberate: the setter refreshes the bounds and
            // wakes resting bodies, which now need contacts judged by the new flags.
            body.Position = body.Position;
        }
    }

    private void SyncAttached(Collider c, Rigidbody rb, bool bodyMoved)
    {
        var shape = c.Shape!;
        var body = rb.Body!;
        if (SyncFlags(c, shape))
        {
            body.ClearContactCache();
            body.SetActivationState(true);
            // Triggers carry no mass, so a collider that becomes one, or stops being one, changes
            // the body's centre of mass and inertia.
            rb.MassDirty = true;
        }

        var paramsChanged = c.ParamsChanged();
        if (c.Entity == rb.Entity)
        {
            // The collider moves rigidly with its body here, so only a changed setting or a
            // changed body matrix, which includes scale, can alter its shape.
            if (!bodyMoved && !paramsChanged) return;
        }
        else
        {
            // An armed transform has not moved since everything was last in step, and the step moves
            // a body with everything under it: the pose in the body's frame stands.
            if (!paramsChanged && Unmoved(c.Transform)) return;
            var relative = RelativeMatrix(c, rb);
            // The transform reported a change, but its pose relative to the body is the same, as
            // when the parent body was moved as a whole.
            if (!paramsChanged && relative == c.SyncedWorld) return;
            c.SyncedWorld = relative;
        }

        c.RememberParams();
        var (g, position, rotation) = RelativeShape(c, rb);
        if (g == c.Geometry && position == c.RelativePosition && rotation == c.RelativeRotation) return;
        var resized = g != c.Geometry;
        c.Geometry = g;
        c.RelativePosition = position;
        c.RelativeRotation = rotation;
        if (resized) SetShapeDimensions(shape, g);
        // A solid collider that moves or grows shifts the centre of mass, and with it the offset
        // of every shape on the body, so placement is left to UpdateMass.
        if (!c.IsTrigger)
        {
            rb.MassDirty = true;
            return;
        }

        // A trigger does not affect the centre of mass, so it can be placed on its own at once.
        SetShapePose(shape, g, position - rb.CenterOfMass, rotation);
        RefreshBounds(shape);
    }

    /// <summary>
    /// Compares each setting with the value last applied and writes only what differs, so that
    /// unchanged bodies are not woken and keep their contacts.
    /// </summary>
    private void ApplySettings(Rigidbody rb)
    {
        var body = rb.Body!;
        if (rb.IsKinematic != rb.AppliedKinematic)
        {
            rb.AppliedKinematic = rb.IsKinematic;
            if (rb.IsKinematic)
            {
                body.MotionType = MotionType.Kinematic;
                // Leftover velocity is cleared so that the body does not keep drifting as a
                // kinematic one; frozen axes are released below for as long as it stays kinematic.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                body.AllowedMotion = MotionAxes.All;
            }
            else
            {
                body.MotionType = MotionType.Dynamic;
                body.AllowedMotion = ToAxes(rb.Constraints);
                body.SetActivationState(true);
            }

            // Both branches have dealt with the constraints, so the check below must not see them
            // as changed.
            rb.AppliedConstraints = rb.Constraints;
        }

        if (rb.Constraints != rb.AppliedConstraints)
        {
            rb.AppliedConstraints = rb.Constraints;
            // On a kinematic body the new constraints are only noted; they take effect when it
            // turns dynamic.
            if (!rb.IsKinematic) body.AllowedMotion = ToAxes(rb.Constraints);
        }

        // AppliedMass is updated in UpdateMass, not here.
        if (rb.Mass != rb.AppliedMass) rb.MassDirty = true;
        if (rb.Drag != rb.AppliedDrag || rb.AngularDrag != rb.AppliedAngularDrag)
        {
            rb.AppliedDrag = rb.Drag;
            rb.AppliedAngularDrag = rb.AngularDrag;
            var dt = _clock.FixedDeltaTime;
            body.Damping = (DampingPerStep(rb.Drag, dt), DampingPerStep(rb.AngularDrag, dt));
        }

        if (rb.Friction != rb.AppliedFriction || rb.Restitution != rb.AppliedRestitution)
        {
            rb.AppliedFriction = rb.Friction;
            rb.AppliedRestitution = rb.Restitution;
            // Non-finite friction or restitution counts as 0; finite friction has no upper limit,
            // while restitution is held to 0..1.
            body.Friction = float.IsFinite(rb.Friction) ? MathF.Max(0f, rb.Friction) : 0f;
            body.Restitution = float.IsFinite(rb.Restitution) ? Math.Clamp(rb.Restitution, 0f, 1f) : 0f;
        }

        if (rb.DetectCollisions != rb.AppliedDetect)
        {
            rb.AppliedDetect = rb.DetectCollisions;
            foreach (var c in rb.Colliders)
            {
                // Shapes attached later get the same flag in Attach.
                if (c.Shape is { } s) s.Detects = rb.DetectCollisions;
            }

            body.ClearContactCache();
            body.SetActivationState(true);
        }
    }

    /// <summary>
    /// Turns drag into a damping fraction for one fixed step that cannot pass 1 however large the
    /// drag. With a step of 0.02, drag 1 gives 1 - 1/1.02, about 0.0196, and drag 50 gives 0.5.
    /// Zero, negative and non-finite drag give no damping.
    /// </summary>
    private static float DampingPerStep(float drag, float dt) =>
        float.IsFinite(drag) && drag > 0f ? Math.Clamp(1f - (1f / (1f + (drag * dt))), 0f, 1f) : 0f;

    /// <summary>
    /// Starts with all axes allowed and removes each frozen one, so freezing only the three
    /// rotations leaves the three linear axes free.
    /// </summary>
    private static MotionAxes ToAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    /// <summary>
    /// Mass, centre of mass and inertia from the solid colliders: the centre of mass is their
    /// volume-weighted centre, the Jitter body's origin sits there, and the inertia is scaled to
    /// <see cref="Rigidbody.Mass"/>.
    /// </summary>
    private void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        rb.AppliedMass = rb.Mass;
        var body = rb.Body!;
        var weighted = Vector3.Zero;
        var volume = 0f;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            var v = c.Geometry.Volume;
            // Volume stands in for mass at uniform density: volume 1 at x = 0 and volume 3 at x =
            // 4 put the centre at 12 / 4 = 3.
            weighted += c.RelativePosition * v;
            volume += v;
        }

        // With no solid collider the centre of mass is the entity's origin.
        var com = volume > 0f ? weighted / volume : Vector3.Zero;
        rb.CenterOfMass = com;
        // Starting values for the minimum and maximum below; a body without solid colliders keeps
        // them.
        rb.ThinnestExtent = float.PositiveInfinity;
        rb.SweepRadius = 0f;
        double ixx = 0, iyy = 0, izz = 0, ixy = 0, ixz = 0, iyz = 0;
        foreach (var c in rb.Colliders)
        {
            var offset = c.RelativePosition - com;
            // Triggers are placed here too, before the skip, because their offsets are also
            // measured from the centre of mass that may just have moved.
            SetShapePose(c.Shape!, c.Geometry, offset, c.RelativeRotation);
            if (c.IsTrigger) continue;
            var reach = c.Geometry.WorldExtents(Quaternion.Identity);
            rb.ThinnestExtent = MathF.Min(rb.ThinnestExtent, 2f * MathF.Min(reach.X, MathF.Min(reach.Y, reach.Z)));
            rb.SweepRadius = MathF.Max(rb.SweepRadius, offset.Length() + reach.Length());
            var local = ShapeInertia(c.Geometry);
            var r = Matrix4x4.CreateFromQuaternion(c.RelativeRotation);
            AddRotated(local, r, ref ixx, ref iyy, ref izz, ref ixy, ref ixz, ref iyz);
            var m = c.Geometry.Volume;
            var d2 = offset.LengthSquared();
            // Parallel-axis shift from the shape's centre to the body's: d2 minus x squared is y
            // squared plus z squared. Volume 2 at offset (3, 0, 0) adds 0 to ixx and 18 to both
            // iyy and izz.
            ixx += m * (d2 - (offset.X * offset.X));
            iyy += m * (d2 - (offset.Y * offset.Y));
            izz += m * (d2 - (offset.Z * offset.Z));
            ixy -= m * offset.X * offset.Y;
            ixz -= m * offset.X * offset.Z;
            iyz -= m * offset.Y * offset.Z;
        }

        // A non-finite mass becomes 1, and zero or negative mass is raised to 1e-4, so the inertia
        // below is scaled by a positive number.
        var mass = float.IsFinite(rb.Mass) ? MathF.Max(rb.Mass, 1e-4f) : 1f;
        JSymmetricMatrix inertia;
        if (volume > 0f)
        {
            // The sums treat each unit of volume as one unit of mass, so this factor brings them
            // to the real mass: mass 10 over volume 4 gives 2.5. The floor keeps the diagonal
            // above zero for very thin shapes.
            var k = mass / volume;
            var floor = mass * 1e-6;
            inertia = new JSymmetricMatrix
            {
                M11 = (float)Math.Max(ixx * k, floor),
                M22 = (float)Math.Max(iyy * k, floor),
                M33 = (float)Math.Max(izz * k, floor),
                M12 = (float)(ixy * k),
                M13 = (float)(ixz * k),
                M23 = (float)(iyz * k),
            };
        }
        else
        {
            inertia = JSymmetricMatrix.Identity;
            // Without volume there is nothing to derive inertia from, so each axis gets a tenth of
            // the mass: mass 5 gives 0.5.
            inertia.M11 = inertia.M22 = inertia.M33 = mass * 0.1f;
        }

        try
        {
            body.SetMassInertia(inertia, mass);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // If Jitter refuses the matrix, only the mass is passed on and Jitter chooses the
            // inertia, so one odd body does not abort the whole sync.
            body.SetMassInertia(mass);
        }

        // The body's origin has to follow the new centre of mass, or the shapes, whose offsets
        // were just changed, would appear shifted in the world. Bounds are refreshed after that,
        // as they depend on the final pose.
        PlaceBody(rb);
        foreach (var c in rb.Colliders) RefreshBounds(c.Shape!);
    }

    /// <summary>Inertia at unit density about the shape's centre, in the shape's own frame (capsule along Y).</summary>
    private static Vector3 ShapeInertia(in ColliderGeometry g)
    {
        var m = g.Volume;
        switch (g.Kind)
        {
            case ShapeKind.Box:
                var s = g.Dimensions * g.Dimensions;
                // A box of 1 by 2 by 3 has volume 6 and squared sizes 1, 4, 9, which gives (13,
                // 10, 5) times 0.5, or (6.5, 5, 2.5).
                return new Vector3(s.Y + s.Z, s.X + s.Z, s.X + s.Y) * (m / 12f);
            case ShapeKind.Sphere:
                return new Vector3(0.4f * m * g.Radius * g.Radius);
            default:
                var r = g.Radius;
                var l = g.Dimensions.Y;
                var cylinder = MathF.PI * r * r * l;
                var caps = 4f / 3f * MathF.PI * r * r * r;
                var along = (cylinder * r * r * 0.5f) + (caps * 0.4f * r * r);
                // The two caps are hemispheres whose own centres lie 3/8 of the radius beyond the
                // cylinder's ends; shifting them there gives the l * l / 4 and 0.375 * l * r
                // terms. At length 0 both axes reduce to a sphere's 0.4 * m * r * r.
                var across = (cylinder * ((l * l / 12f) + (r * r / 4f))) + (caps * ((0.4f * r * r) + (l * l / 4f) + (0.375f * l * r)));
                return new Vector3(across, along, across);
        }
    }

    /// <summary>Adds R · diag(d) · Rᵀ (System.Numerics matrices are row-vector: rows are the rotated axes).</summary>
    private static void AddRotated(Vector3 d, Matrix4x4 r, ref double ixx, ref double iyy, ref double izz, ref double ixy, ref double ixz, ref double iyz)
    {
        // Row i of r is the image of basis axis i; the column-vector rotation matrix is its transpose.
        float a11 = r.M11, a12 = r.M21, a13 = r.M31;
        float a21 = r.M12, a22 = r.M22, a23 = r.M32;
        float a31 = r.M13, a32 = r.M23, a33 = r.M33;
        // Adds to the running totals, so shapes can be summed one after another. A quarter turn
        // about Z with d = (1, 2, 3) adds 2 to ixx, 1 to iyy and 3 to izz, and nothing to the
        // products.
        ixx += (a11 * a11 * d.X) + (a12 * a12 * d.Y) + (a13 * a13 * d.Z);
        iyy += (a21 * a21 * d.X) + (a22 * a22 * d.Y) + (a23 * a23 * d.Z);
        izz += (a31 * a31 * d.X) + (a32 * a32 * d.Y) + (a33 * a33 * d.Z);
        ixy += (a11 * a21 * d.X) + (a12 * a22 * d.Y) + (a13 * a23 * d.Z);
        ixz += (a11 * a31 * d.X) + (a12 * a32 * d.Y) + (a13 * a33 * d.Z);
        iyz += (a21 * a31 * d.X) + (a22 * a32 * d.Y) + (a23 * a33 * d.Z);
    }
}
