using System.Numerics;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// Restores a level at its saved checkpoint: the player is placed there and the enemies already
/// passed die on their first update. Only when "start_checkpoint" is 1.
/// </summary>
public sealed class CheckPointManager : Component
{
    private sealed class Registry
    {
        public CheckPointManager? Instance;
    }

    private static readonly int[] checkPointEnemy = [4, 9, 13];
    private static readonly float[] checkPointPositions = [-3974f, -4433f, -4895f];

    public Entity? Player;

    /// <summary>The level's checkpoint manager, while it lives.</summary>
    public static CheckPointManager? Instance
    {
        get => Runtime.CurrentOrNull?.State<Registry>().Instance is { IsDestroyed: false } m ? m : null;
        set => Runtime.Current.State<Registry>().Instance = value;
    }

    protected override void Awake()
    {
        Instance = this;
        if (SavedCheckpoint() is { } s && Player.IsAlive())
        {
            Player.Transform.LocalPosition = new Vector3(checkPointPositions[s], -1096f, 8f);
        }
    }

    /// <summary>True when the enemy of this number lives at the start of the level.</summary>
    public bool checkEnemyStatus(int enemyNumber) =>
        SavedCheckpoint() is not { } s || checkPointEnemy[s] < enemyNumber;

    public void saveCheckPoint(int i) => Runtime.Preferences?.SetInt("saved_checkpoint", i);

    // The checkpoint to restore, or null: none asked for, or a stored number with no table entry
    // (then the level starts as authored rather than at a made-up place).
    private int? SavedCheckpoint()
    {
        if (Runtime.Preferences is not { } prefs || prefs.GetInt("start_checkpoint", 0) != 1) return null;
        var s = prefs.GetInt("saved_checkpoint", 0);
        return s is >= 0 and < 3 ? s : null;
    }
}
