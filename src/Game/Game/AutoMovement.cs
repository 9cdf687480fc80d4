using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Game.Game;

/// <summary>
/// Carries its rigid body along a fixed direction once switched on (the boat of the boat ride).
/// The direction is normalised so authors can type any length without changing the speed.
/// </summary>
public sealed class AutoMovement : Component
{
    public float moveSpeed = 5f;
    public bool shouldMove;
    public Vector3 movementDirection = new(0f, 0f, 1f);

    private Rigidbody? rb;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void Update()
    {
        if (!shouldMove || !rb.IsAlive()) return;
        var direction = MathUtil.Normalized(movementDirection);
        rb.MovePosition(Transform.Position + direction * moveSpeed * Time.DeltaTime);
    }
}
