using System.Collections;
using Engine.Core;
using Game.Game;

namespace Game.Platformer.Combat;

/// <summary>
/// On the player: its death fails the level and, <see cref="Delay"/> seconds later, restarts the
/// scene, at the last checkpoint reached when there is one.
/// </summary>
public sealed class ResetOnDeath : Component
{
    /// <summary>Seconds from the death to the reload; a negative value counts as 0.</summary>
    public float Delay = 10f;

    private bool _resetting;

    /// <summary>
    /// Receiver of "Die". A repeated death neither restarts nor doubles the countdown, and a death
    /// after the level has ended (the flag reached) leaves the level won.
    /// </summary>
    public void Die()
    {
        if (_resetting || GamePlayManager.instance is { IsEnding: true }) return;
        _resetting = true;
        CheckPointManager.Instance?.RequestRestore();
        GamePlayManager.instance?.DisableControlls("LevelFailed");
        StartCoroutine(reload());
    }

    private IEnumerator reload()
    {
        yield return new WaitForSeconds(MathF.Max(0f, Delay));
        GamePlayManager.ReloadActiveScene();
    }
}
