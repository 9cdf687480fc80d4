using Engine.Core;
using Engine.Physics;
using Game.Platformer.Input;

namespace Game.Game;

/// <summary>
/// The falling-tree story volume: the player's touch fells the tree and holds the player; the
/// tree reaching its end volume settles it and gives control back.
/// </summary>
public sealed class TreeTrigger : Component
{
    public Rigidbody? tree;
    public Entity? canvas;
    public Entity? player;

    /// <summary>The boat of the boat-ride volume, carried by its <see cref="AutoMovement"/>.</summary>
    public Entity? boat;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player") && CompareTag("Tree"))
        {
            Debug.Log("Tree start Case");
            if (tree.IsAlive()) tree.IsKinematic = false;
            SetController(false);
            if (canvas.IsAlive()) canvas.SetActive(false);
            Entity.Destroy(Entity);
        }

        if (other.CompareTag("Tree"))
        {
            Debug.Log("Tree end case");
            if (tree.IsAlive()) tree.IsKinematic = true;
            if (canvas.IsAlive()) canvas.SetActive(true);
            SetController(true);
        }

        if (other.CompareTag("Player") && CompareTag("boat"))
        {
            Debug.Log("Boat case");
            if (boat.IsAlive() && boat.GetComponent<AutoMovement>() is { } mover) mover.shouldMove = true;
            SetController(false);
            if (player.IsAlive() && player.GetComponent<Rigidbody>() is { } body) body.IsKinematic = true;
            if (canvas.IsAlive()) canvas.SetActive(false);
        }
    }

    private void SetController(bool enabled)
    {
        if (player.IsAlive() && player.GetComponent<PlayerController>() is { } controller) controller.Enabled = enabled;
    }
}
