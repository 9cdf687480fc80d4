using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Motor;

namespace Game.Platformer.Climbing;

/// <summary>
/// A ledge characters hang from, climb over and jump off: a box trigger volume at the top of a
/// wall, centred on its entity. The entity's right axis points from a hanging character into the
/// wall; its forward axis runs along the ledge, to the hanging character's left. The volume only
/// names the ledge to the motors inside it; each motor decides for itself whether it hangs.
/// </summary>
public sealed class Edge : Component
{
    internal BoxCollider? _box;
    internal Vector3 _leftPoint;
    internal Vector3 _rightPoint;
    internal bool _hasPoints;

    /// <summary>The y of the top of the volume's world bounds.</summary>
    public float Top => box is { } b ? b.Bounds.Max.Y : Transform.Position.Y;

    /// <summary>The entity's position raised to <see cref="Top"/>.</summary>
    public Vector3 TopPoint
    {
        get
        {
            var p = Transform.Position;
            return new Vector3(p.X, Top, p.Z);
        }
    }

    /// <summary>The top corner of the wall-side face on the hanging character's left.</summary>
    public Vector3 LeftPoint
    {
        get
        {
            if (!_hasPoints) setupPoints();
            return Transform.TransformPoint(_leftPoint);
        }
    }

    /// <summary>The top corner of the wall-side face on the hanging character's right.</summary>
    public Vector3 RightPoint
    {
        get
        {
            if (!_hasPoints) setupPoints();
            return Transform.TransformPoint(_rightPoint);
        }
    }

    protected override void Awake() => _box = Entity.GetComponent<BoxCollider>();

    // Also looked up late, for a ledge whose collider was added after it.
    private BoxCollider? box => _box ??= Entity.GetComponent<BoxCollider>();

    // The collider's centre offset is left out on purpose: the box is meant to sit on its entity.
    internal void setupPoints()
    {
        var s = box is { } b ? b.Size : Vector3.One;
        _leftPoint = new Vector3(s.X / 2f, s.Y / 2f, s.Z / 2f);
        _rightPoint = new Vector3(s.X / 2f, s.Y / 2f, -s.Z / 2f);
        _hasPoints = true;
    }

    protected override void OnTriggerEnter(Collider other) => offer(other);

    protected override void OnTriggerStay(Collider other) => offer(other);

    protected override void OnTriggerExit(Collider other)
    {
        var motor = other.Entity.GetComponent<CharacterMotor>();
        motor?.Release(this);
    }

    private void offer(Collider other)
    {
        var motor = other.Entity.GetComponent<CharacterMotor>();
        motor?.Grab(this);
    }
}
