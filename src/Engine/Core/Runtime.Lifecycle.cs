using System.Numerics;
using Engine.Content;

namespace Engine.Core;

// Entity and component life: adoption of new trees, creation and enable hooks, activation
// through the hierarchy, destruction, and finding entities.
public sealed partial class Runtime
{
    /// <summary>
    /// Makes a detached tree live: every component is registered first, then the creation hooks
    /// run, then the enable hooks, so creation code sees the whole batch in place.
    /// </summary>
    internal void Adopt(Entity root) => AdoptScene([root]);

    /// <summary>Adopts several trees as one batch (a scene's roots).</summary>
    internal void AdoptScene(IReadOnlyList<Entity> roots)
    {
        _scratch.Clear();
        foreach (var root in roots)
        {
            SetRuntimeRecursive(root, _scratch);
            if (root.Parent is null) _roots.Add(root);
            root.RecomputeActiveInHierarchyDetached();
        }

        var batch = _scratch.ToArray();
        _scratch.Clear();
        foreach (var c in batch) AddToLists(c);
        foreach (var c in batch)
        {
            if (c.Entity.ActiveInHierarchy) Awaken(c);
        }

        foreach (var c in batch) SyncEnabled(c);
    }

    private void SetRuntimeRecursive(Entity e, List<Component> components)
    {
        e.Runtime = this;
        components.AddRange(e.ComponentList);
        foreach (var child in e.Transform.ChildList) SetRuntimeRecursive(child.Entity, components);
    }

    /// <summary>A component added to a live entity comes to life at once.</summary>
    internal void RegisterComponent(Component c)
    {
        AddToLists(c);
        if (c.Entity.ActiveInHierarchy) Awaken(c);
        SyncEnabled(c);
    }

    private void AddToLists(Component c)
    {
        var h = c.Hooks;
        if (h.Has(Hook.FixedUpdate)) _fixedUpdate.Add(c);
        if (h.Has(Hook.Update)) _update.Add(c);
        if (h.Has(Hook.LateUpdate)) _lateUpdate.Add(c);
        if (h.Has(Hook.OnGUI)) _gui.Add(c);
        if (h.Has(Hook.OnApplicationPause)) _pause.Add(c);
    }

    private void Awaken(Component c)
    {
        if (c.Stage != ComponentStage.Created) return;
        c.Stage = ComponentStage.Awoken;
        if (!c.Hooks.Has(Hook.Awake)) return;
        try
        {
            c.Awake();
        }
        catch (Exception e)
        {
            ReportException(c, nameof(Hook.Awake), e);
        }
    }

    /// <summary>Brings the enable/disable hook state in line with the component's flags.</summary>
    private void SyncEnabled(Component c)
    {
        var want = c.Stage is ComponentStage.Awoken or ComponentStage.Started && c.IsActiveAndEnabled && !c.DestroyPending;
        if (want == c.EnableHookCalled) return;
        c.EnableHookCalled = want;
        if (want)
        {
            if (c.Stage == ComponentStage.Awoken && !c.StartQueued)
            {
                c.StartQueued = true;
                _startPending.Add(c);
            }

            if (c.Hooks.Has(Hook.OnEnable)) CallHook(c, Hook.OnEnable);
        }
        else if (c.Hooks.Has(Hook.OnDisable))
        {
            CallHook(c, Hook.OnDisable);
        }
    }

    private void CallHook(Component c, Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.OnEnable: c.OnEnable(); break;
                case Hook.OnDisable: c.OnDisable(); break;
                case Hook.OnDestroy: c.OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            ReportException(c, hook.ToString(), e);
        }
    }

    internal void OnComponentEnabledChanged(Component c) => SyncEnabled(c);

    internal void BeginActivationBatch() => _activationDepth++;

    internal void QueueActivationChange(Entity e) => _activationQueue.Add(e);

    internal void EndActivationBatch()
    {
        if (--_activationDepth > 0) return;

        // While the hooks of a round run, activation changes they make only join the queue.
        _activationDepth++;
        try
        {
            ProcessActivationQueue();
        }
        finally
        {
            _activationDepth--;
        }
    }

    private void ProcessActivationQueue()
    {
        // Hooks may change activation again; each round works on what was queued before it began.
        while (_activationQueue.Count > 0)
        {
            var batch = _activationRound;
            batch.Clear();
            batch.AddRange(_activationQueue);
            _activationQueue.Clear();
            foreach (var e in batch)
            {
                if (!e.ActiveInHierarchy) continue;
                var list = e.ComponentList;
                for (var i = 0; i < list.Count; i++) Awaken(list[i]);
            }

            foreach (var e in batch)
            {
                var list = e.ComponentList;
                for (var i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    SyncEnabled(c);

                    // A deactivated entity's routines stop, as a disabled component's do not.
                    if (!e.ActiveInHierarchy) Routines.StopAll(c);
                }
            }
        }
    }

    internal void OnParentChanged(Entity entity, Entity? oldParent)
    {
        if (entity.Parent is null)
        {
            if (!_roots.Contains(entity)) _roots.Add(entity);
        }
        else if (oldParent is null)
        {
            _roots.Remove(entity);
            entity.IsPersistent = false;
        }
    }

    // ---- cloning ----

    internal Entity Instantiate(Entity original, Transform? parent, Vector3? position, Quaternion? rotation, bool active = true)
    {
        var clone = EntityCloner.Clone(original);

        // An inactive copy joins the scene without a hook; it wakes when it is first switched on.
        if (!active) clone.SetActiveUnchecked(false);
        if (parent is not null) clone.Transform.SetParent(parent, worldPositionStays: false);
        if (position is { } p) clone.Transform.Position = p;
        if (rotation is { } r) clone.Transform.Rotation = r;
        Adopt(clone);
        return clone;
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
        {
            _timedDestroy.Add((obj, Clock.TimeAsDouble + delay));
            return;
        }

        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _pendingDestroy.Add(obj);
    }

    private void ProcessDestroys()
    {
        if (_timedDestroy.Count > 0)
        {
            var now = Clock.TimeAsDouble;
            for (var i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _timedDestroy[i];
                if (obj.IsDestroyed)
                {
                    _timedDestroy.RemoveAt(i);
                }
                else if (due <= now + 1e-9)
                {
                    _timedDestroy.RemoveAt(i);
                    Destroy(obj, 0f);
                }
            }
        }

        // Destroy hooks may destroy more; those go in the same pass.
        for (var i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
        if (_listsDirty) CompactLists();
    }

    /// <summary>Disable hooks first, then destroy hooks, then the objects leave the scene.</summary>
    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;

        // The gathering lists are kept and reused, so destroying allocates nothing; a destroy made
        // at once from a destroy hook, while they are in use, gathers into lists of its own.
        var shared = !_destroyListsInUse;
        var components = shared ? _destroyComponents : [];
        var entities = shared ? _destroyEntities : [];
        _destroyListsInUse = true;
        try
        {
            switch (obj)
            {
                case Component c:
                    components.Add(c);
                    DestroyComponents(components);
                    c.Entity.ComponentList.Remove(c);
                    break;
                case Entity e:
                    Collect(e, entities, components);
                    DestroyComponents(components);
                    e.Transform.Parent?.ChildList.Remove(e.Transform);

                    // Destroying every root at once sweeps the list afterwards instead of searching it per root.
                    if (!_destroyingRoots) _roots.Remove(e);
                    foreach (var x in entities)
                    {
                        x.IsDestroyed = true;
                        x.DestroyPending = false;
                    }

                    break;
            }
        }
        finally
        {
            components.Clear();
            entities.Clear();
            if (shared) _destroyListsInUse = false;
        }
    }

    private static void Collect(Entity e, List<Entity> entities, List<Component> components)
    {
        entities.Add(e);
        components.AddRange(e.ComponentList);
        foreach (var child in e.Transform.ChildList) Collect(child.Entity, entities, components);
    }

    private void DestroyComponents(List<Component> components)
    {
        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            c.DestroyPending = true;
            SyncEnabled(c);
        }

        foreach (var c in components)
        {
            if (c.IsDestroyed) continue;
            if (c.Stage != ComponentStage.Created && c.Hooks.Has(Hook.OnDestroy)) CallHook(c, Hook.OnDestroy);
            c.Stage = ComponentStage.Destroyed;
            c.IsDestroyed = true;
            c.DestroyPending = false;
            Routines.StopAll(c);
            Scheduler.Cancel(c, null);
            _listsDirty = true;
        }
    }

    /// <summary>
    /// Drops destroyed components from the hook lists; while a hook list is being walked (a scene
    /// loaded at once from a hook) this waits for the frame's destruction step.
    /// </summary>
    private void CompactLists()
    {
        if (_hookWalks > 0) return;
        Compact(_fixedUpdate);
        Compact(_update);
        Compact(_lateUpdate);
        Compact(_gui);
        Compact(_pause);
        _listsDirty = false;
    }

    private static void Compact(List<Component> list) => list.RemoveAll(static c => c.IsDestroyed);

    // ---- finding ----

    /// <summary>An active entity by name path from a root ("Level/Door"); a leading slash is allowed.</summary>
    public Entity? FindEntity(string path)
    {
        var p = path.StartsWith('/') ? path[1..] : path;
        var slash = p.IndexOf('/');
        var first = slash < 0 ? p : p[..slash];
        foreach (var root in _roots)
        {
            if (!root.ActiveInHierarchy || root.Name != first) continue;
            if (slash < 0) return root;
            var t = root.Transform.Find(p[(slash + 1)..]);
            if (t is not null && t.Entity.ActiveInHierarchy) return t.Entity;
        }

        return null;
    }

    public Entity? FindWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var found = FindTagged(root, tag);
            if (found is not null) return found;
        }

        return null;
    }

    private static Entity? FindTagged(Entity e, string tag)
    {
        if (!e.ActiveInHierarchy) return null;
        if (e.CompareTag(tag)) return e;
        foreach (var child in e.Transform.ChildList)
        {
            var found = FindTagged(child.Entity, tag);
            if (found is not null) return found;
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<Entity> results)
    {
        foreach (var root in _roots) CollectTagged(root, tag, results);
    }

    private static void CollectTagged(Entity e, string tag, List<Entity> results)
    {
        if (!e.ActiveInHierarchy) return;
        if (e.CompareTag(tag)) results.Add(e);
        foreach (var child in e.Transform.ChildList) CollectTagged(child.Entity, tag, results);
    }

    /// <summary>Every live entity, depth first (for tools, traces and tests; allocates nothing itself).</summary>
    public void CollectEntities(List<Entity> results, bool includeInactive = true)
    {
        foreach (var root in _roots) CollectAll(root, results, includeInactive);
    }

    private static void CollectAll(Entity e, List<Entity> results, bool includeInactive)
    {
        if (!includeInactive && !e.ActiveInHierarchy) return;
        results.Add(e);
        foreach (var child in e.Transform.ChildList) CollectAll(child.Entity, results, includeInactive);
    }

    /// <summary>Destroys every root that is not kept across scene loads.</summary>
    internal void DestroySceneRoots()
    {
        RunSystems(SystemPhase.SceneUnloading);
        DestroyRoots(keepPersistent: true);

        // What was waiting to be destroyed stays queued: a persistent object still goes at the end
        // of the frame, a destroyed one is passed over (and a load from a destroy hook must not
        // empty the list under the frame's destruction step).
        if (_listsDirty) CompactLists();
    }

    /// <summary>Destroys the roots (all, or those not kept across loads) in time linear in their number.</summary>
    private void DestroyRoots(bool keepPersistent)
    {
        var roots = _roots.ToArray();
        _destroyingRoots = true;
        try
        {
            foreach (var root in roots)
            {
                if (!keepPersistent || !root.IsPersistent) DestroyNow(root);
            }
        }
        finally
        {
            _destroyingRoots = false;
            _roots.RemoveAll(static r => r.IsDestroyed);
        }
    }

    internal void NotifySceneLoaded()
    {
        RunSystems(SystemPhase.SceneLoaded);
    }
}
