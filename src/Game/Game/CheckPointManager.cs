using System.Globalization;
using System.Numerics;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// The level's checkpoints: an authored table of where the player comes back (a local position)
/// and the highest enemy number already passed at each one. When "start_checkpoint" is 1 the
/// level starts at the saved checkpoint: the player is placed there and the enemies already
/// passed die on their first update. That request is used up by the restore; a death after a
/// checkpoint was reached asks for it again (<see cref="RequestRestore"/>).
/// </summary>
public sealed class CheckPointManager : Component
{
    private sealed class Registry
    {
        public CheckPointManager? Instance;
    }

    // The coin boxes opened in this run of a level (by path), so a level restored at a checkpoint
    // keeps them opened: coming back after a death never pays a box twice.
    private sealed class OpenedBoxes
    {
        public string Scene = "";
        public readonly HashSet<string> Paths = new(StringComparer.Ordinal);
    }

    /// <summary>The key naming the level whose checkpoint "saved_checkpoint" holds.</summary>
    public const string LevelKey = "checkpoint_level";

    /// <summary>Per checkpoint: the highest enemy number already passed there.</summary>
    public List<int> checkPointEnemy = [4, 9, 13];

    /// <summary>Per checkpoint: the player's local position when the level starts there.</summary>
    public List<Vector3> checkPointPositions = [new(-3974f, -1096f, 8f), new(-4433f, -1096f, 8f), new(-4895f, -1096f, 8f)];

    public Entity? Player;

    // The checkpoint this start restores (null: the level starts as authored), and whether one
    // has been reached in this run of the level (restored, or entered since).
    private int? _restored;
    private int? _current;

    /// <summary>The level's checkpoint manager, while it lives.</summary>
    public static CheckPointManager? Instance
    {
        get => Runtime.CurrentOrNull?.State<Registry>().Instance is { IsDestroyed: false } m ? m : null;
        set => Runtime.Current.State<Registry>().Instance = value;
    }

    /// <summary>The number of checkpoints in the table.</summary>
    public int Count => Math.Min(checkPointEnemy.Count, checkPointPositions.Count);

    /// <summary>True once a checkpoint has been restored or entered in this run of the level.</summary>
    public bool HasCheckpoint => _current is not null;

    /// <summary>True when this start of the level came back at a checkpoint (after a death).</summary>
    public bool IsRestored => _restored is not null;

    /// <summary>The checkpoint reached last in this run of the level, if any.</summary>
    public int? Current => _current;

    protected override void Awake()
    {
        Instance = this;
        _restored = ReadRestore();
        _current = _restored;
        if (_restored is { } s && Player.IsAlive()) Player.Transform.LocalPosition = checkPointPositions[s];
    }

    protected override void Start()
    {
        var opened = Runtime.State<OpenedBoxes>();
        var scene = SceneManager.ActiveSceneName;
        if (_restored is null || opened.Scene != scene)
        {
            opened.Scene = scene;
            opened.Paths.Clear();
            return;
        }

        foreach (var path in opened.Paths)
        {
            if (Entity.Find(path) is { } box) box.SetActive(false);
        }
    }

    /// <summary>A coin box of the running level was opened: a restore of this level keeps it so.</summary>
    public static void RememberOpenedBox(Entity box)
    {
        var opened = Runtime.Current.State<OpenedBoxes>();
        var scene = SceneManager.ActiveSceneName;
        if (opened.Scene != scene)
        {
            opened.Scene = scene;
            opened.Paths.Clear();
        }

        opened.Paths.Add(box.Path);
    }

    /// <summary>True when the enemy of this number lives at the start of the level.</summary>
    public bool checkEnemyStatus(int enemyNumber) => _restored is not { } s || checkPointEnemy[s] < enemyNumber;

    public void saveCheckPoint(int i)
    {
        if (Runtime.Preferences is not { } prefs) return;
        if ((uint)i >= (uint)Count)
        {
            Debug.LogWarning($"Checkpoint {i} is not in this level's table of {Count}; not saved.");
            return;
        }

        prefs.SetInt("saved_checkpoint", i);
        prefs.SetString(LevelKey, SceneManager.ActiveSceneName);
        _current = i;
    }

    /// <summary>The next start of this level comes back at the saved checkpoint, if one was reached.</summary>
    public void RequestRestore()
    {
        if (_current is not null && Runtime.Preferences is { } prefs) prefs.SetInt("start_checkpoint", 1);
    }

    // The checkpoint to restore, or null: none asked for, one saved in another level, or a stored
    // number with no table entry (then the level starts as authored rather than at a made-up place).
    private int? ReadRestore()
    {
        if (Runtime.Preferences is not { } prefs) return null;
        var start = prefs.GetInt("start_checkpoint", 0);
        if (start is not (0 or 1))
        {
            Debug.LogWarning($"The stored \"start_checkpoint\" = {start.ToString(CultureInfo.InvariantCulture)} is neither 0 nor 1; the level starts from its beginning.");
            prefs.SetInt("start_checkpoint", 0);
            return null;
        }

        if (start != 1) return null;
        prefs.SetInt("start_checkpoint", 0);
        if (prefs.HasKey(LevelKey) && prefs.GetString(LevelKey) != SceneManager.ActiveSceneName) return null;
        var s = prefs.GetInt("saved_checkpoint", 0);
        if (s >= 0 && s < Count) return s;
        Debug.LogWarning($"The saved checkpoint {s.ToString(CultureInfo.InvariantCulture)} is not in this level's table of {Count}; the level starts from its beginning.");
        return null;
    }
}
