using System.Numerics;
using Engine.Core;
using Jitter2.Dynamics.Constraints;

namespace Engine.Physics;

// Joints between bodies. A joint is built once both of its bodies are in the world, where they
// stand at that moment; a body that leaves the world takes its constraints with it, and the joint
// is built afresh when the body returns.
internal sealed partial class PhysicsSystem
{
    private readonly List<Joint> _joints = [];

    internal IReadOnlyList<Joint> Joints => _joints;

    internal void Register(Joint j)
    {
        if (_disposed || j.System == this) return;
        j.System = this;
        _joints.Add(j);
        _phase++;
    }

    internal void Unregister(Joint j)
    {
        if (j.System != this) return;
        if (!_disposed) TearDown(j);
        _joints.Remove(j);
        j.System = null;
        _phase++;
    }

    /// <summary>Builds the joints whose bodies are ready and rebuilds those whose bodies changed.</summary>
    private void SyncJoints()
    {
        foreach (var j in _joints)
        {
            // Unchanged since it was built: both bodies still the ones it holds.
            if (j.Built is { IsValid: true } && j.Own is { } held && held.Body == j.BuiltOwn && held.System == this &&
                ReferenceEquals(j.Other, j.ConnectedBody) && (j.Other is null ? j.BuiltOther == World.NullBody : j.Other.Body == j.BuiltOther && j.Other.System == this))
            {
                continue;
            }

            var own = OwnBody(j);
            var other = j.ConnectedBody;
            var otherReady = other is null || (other.System == this && other.Body is not null && !other.Entity.IsDestroyed);
            if (own is null && !j.Warned && j.Entity.GetComponent<Rigidbody>() is null && j.Entity.ActiveInHierarchy)
            {
                j.Warned = true;
                Debug.LogWarning($"{j.GetType().Name} on \"{j.Entity.Path}\" holds nothing: its entity has no rigid body.");
            }

            if (own is null || !otherReady || own == other)
            {
                if (j.Built is not null) TearDown(j);
                continue;
            }

            var otherBody = other is null ? World.NullBody : other.Body!;
            if (j.Built is { IsValid: true } && j.BuiltOwn == own.Body && j.BuiltOther == otherBody && j.Other == other) continue;
            TearDown(j);
            Build(j, own, other, otherBody);
        }
    }

    private Rigidbody? OwnBody(Joint j)
    {
        var rb = j.Entity.GetComponent<Rigidbody>();
        return rb is not null && rb.System == this && rb.Body is not null ? rb : null;
    }

    private void Build(Joint j, Rigidbody own, Rigidbody? other, Jitter2.Dynamics.RigidBody otherBody)
    {
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        var axis = t.TransformDirection(j.Axis);
        axis = axis.LengthSquared() > 1e-10f ? Vector3.Normalize(axis) : Vector3.UnitY;
        if (!float.IsFinite(anchor.X + anchor.Y + anchor.Z)) return;
        j.Built = j.Build(World, otherBody, own.Body!, anchor, axis);
        j.BuiltOwn = own.Body;
        j.BuiltOther = otherBody;
        j.Own = own;
        j.Other = other;
        if (!j.EnableCollision && other is not null)
        {
            own.JointPartners.Add(other);
            other.JointPartners.Add(own);
            own.Body!.ClearContactCache();
        }

        own.Body!.SetActivationState(true);
    }

    private void TearDown(Joint j)
    {
        if (j.Built is { IsValid: true } c) World.Remove(c);
        if (j.Own is { } own && j.Other is { } other && !j.EnableCollision)
        {
            own.JointPartners.Remove(other);
            other.JointPartners.Remove(own);
        }

        j.Built = null;
        j.BuiltOwn = j.BuiltOther = null;
        j.Own = j.Other = null;
    }

    /// <summary>Whether a joint between the two bodies keeps them from touching.</summary>
    internal static bool Jointed(Rigidbody? a, Rigidbody? b)
    {
        if (a is null || b is null) return false;
        var partners = a.JointPartners;
        for (var i = 0; i < partners.Count; i++)
        {
            if (ReferenceEquals(partners[i], b)) return true;
        }

        return false;
    }
}
