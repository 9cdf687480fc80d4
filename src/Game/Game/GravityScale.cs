using Engine.Core;
using Engine.Physics;

namespace Game.Game;

/// <summary>Adds a share of world gravity to a body every physics step, for props that should fall heavier.</summary>
public sealed class GravityScale : Component
{
    public float gravityScale = 1f;

    private Rigidbody? rb;

    protected override void Start() => rb = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (!rb.IsAlive()) return;
        // Scaled by the step length as the levels were tuned with it; the push is gentle on purpose.
        rb.AddForce(Physics.Gravity * gravityScale * Time.FixedDeltaTime, ForceMode.Acceleration);
    }
}
