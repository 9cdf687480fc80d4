using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Game.Platformer.Input;

namespace Game.Game;

/// <summary>
/// On the player: the finish volume ends the level; a coin box pays 100 coins once, plays its
/// opening and holds the player for 3 seconds with the on-screen controls hidden.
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

        if (other.CompareTag("coinbox")) OpenBox(other.Entity);
    }

    private void OpenBox(Entity other)
    {
        var coinBox = other.GetComponent<CoinBox>() ?? other.AddComponent<CoinBox>();

        // A box pays once: touching it again while it opens (or ever after) pays nothing.
        if (coinBox.Opened) return;

        // A second box within the hold of the first: the first one's hold ends now.
        if (box.IsAlive() && box != other)
        {
            CancelInvoke(nameof(EnablePlayer));
            EnablePlayer();
        }

        SetController(false);
        SetControls(false);
        if (other.GetComponent<Animator>() is { } animator) animator.Enabled = true;
        var before = GlobalValues.Coins;
        GlobalValues.Coins = before + 100;
        var manager = GamePlayManager.instance;
        manager?.SetCoins();
        coinBox.Open(manager?.coins, before, before + 100);
        CheckPointManager.RememberOpenedBox(other);
        box = other;
        Invoke(nameof(EnablePlayer), 3f);
    }

    public void EnablePlayer()
    {
        if (box.IsAlive()) box.SetActive(false);
        box = null;
        SetController(true);

        // The controls stay hidden once the level has ended meanwhile.
        if (GamePlayManager.instance is not { IsEnding: true }) SetControls(true);
    }

    private void SetController(bool enabled)
    {
        if (GetComponent<PlayerController>() is { } controller) controller.Enabled = enabled;
    }

    // What the box opening hides is the on-screen control group: the level manager's controls.
    // A player without a level manager falls back on the first child of its parent, where a
    // player rig keeps its control canvas.
    private void SetControls(bool active)
    {
        if (GamePlayManager.instance is { } manager) manager.ControlsHeld = !active;
        if (GamePlayManager.instance?.Control_Buttons is { } controls)
        {
            if (controls.IsAlive()) controls.SetActive(active);
            return;
        }

        if (Transform.Parent is { ChildCount: > 0 } parent) parent.GetChild(0).Entity.SetActive(active);
    }
}
