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
    private DeathCause? _cause;

    /// <summary>What the death was put down to (a fall when nothing said otherwise); the lose panel reads it.</summary>
    public DeathCause Cause => _cause ?? DeathCause.Fell;

    /// <summary>Told by what is about to kill the player; the first cause of a death stands.</summary>
    public void NoteCause(DeathCause cause)
    {
        if (!_resetting && _cause is null) _cause = cause;
    }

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
