using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Input;

namespace Game.Game;

/// <summary>
/// On the player: the finish volume ends the level; a coin box pays 100 coins, plays its
/// opening animation and holds the player for 3 seconds.
/// </summary>
public sealed class CollisionsDetector : Component
{
    private Entity? box;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Finish"))
        {
            Debug.Log("Finish collision");
            GamePlayManager.instance?.DisableControlls("LevelComplete");
        }

        if (other.CompareTag("coinbox"))
        {
            SetController(false);
            SetFirstSibling(false);
            if (other.Entity.GetComponent<Animator>() is { } animator) animator.Enabled = true;
            GlobalValues.Coins += 100;
            GamePlayManager.instance?.SetCoins();
            box = other.Entity;
            Invoke("EnablePlayer", 3f);
        }
    }

    public void EnablePlayer()
    {
        if (box.IsAlive()) box.SetActive(false);
        SetController(true);
        SetFirstSibling(true);
    }

    private void SetController(bool enabled)
    {
        if (GetComponent<PlayerController>() is { } controller) controller.Enabled = enabled;
    }

    // The first child of the player's parent is what the box opening hides (the on-screen controls).
    private void SetFirstSibling(bool active)
    {
        if (Transform.Parent is { ChildCount: > 0 } parent) parent.GetChild(0).Entity.SetActive(active);
    }
}
