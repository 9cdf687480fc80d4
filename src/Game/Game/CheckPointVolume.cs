using Engine.Core;
using Engine.Physics;

namespace Game.Game;

/// <summary>
/// A trigger volume along the level: the player entering it saves checkpoint <see cref="Index"/>
/// of the level's <see cref="CheckPointManager"/> table, unless a later one is already reached
/// (walking back past an earlier checkpoint keeps the further one). An optional marker is shown
/// once the checkpoint is reached.
/// </summary>
public sealed class CheckPointVolume : Component
{
    public int Index;

    /// <summary>Shown once the checkpoint is reached (a lit lantern, say); empty: a descendant named "Lit", if any.</summary>
    public Entity? ReachedMarker;

    protected override void Start()
    {
        if (!ReachedMarker.IsAlive()) ReachedMarker = Find(Transform, "Lit");
        ShowMarker();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || CheckPointManager.Instance is not { } manager) return;
        if (manager.Current is { } current && current >= Index) return;
        manager.saveCheckPoint(Index);
        ShowMarker();
    }

    private static Entity? Find(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Entity.Name == name) return child.Entity;
            if (Find(child, name) is { } deeper) return deeper;
        }

        return null;
    }

    // A level restored at or past this checkpoint starts with its marker already shown.
    private void ShowMarker()
    {
        if (!ReachedMarker.IsAlive()) return;
        var reached = CheckPointManager.Instance?.Current is { } current && current >= Index;
        if (ReachedMarker.ActiveSelf != reached) ReachedMarker.SetActive(reached);
    }
}
