using System.Numerics;
using System.Text;

namespace Engine.Core;

/// <summary>
/// A node of the scene: name, tag, layer, active flag, transform and an ordered list of components.
/// An entity is live once its runtime has adopted it; a detached entity (a prefab template, or a
/// tree being loaded) holds components whose hooks never run until a clone of it is adopted.
/// </summary>
public sealed class Entity : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private int _layer;
    private bool _activeSelf = true;

    /// <summary>Creates a live entity in the current runtime's active scene.</summary>
    public Entity(string name = "Entity")
        : this(name, live: true)
    {
    }

    internal Entity(string name, bool live)
    {
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
        if (live) Runtime.Current.Adopt(this);
    }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The runtime that owns this entity; null while detached.</summary>
    public Runtime? Runtime { get; internal set; }

    /// <summary>Kept across scene loads (set on roots).</summary>
    public bool IsPersistent { get; internal set; }

    public string Tag
    {
        get => _tag;
        set
        {
            var settings = (Runtime ?? Core.Runtime.CurrentOrNull)?.Settings;
            if (settings is not null && !settings.IsTagDefined(value))
            {
                Debug.LogError($"Tag \"{value}\" is not defined in the project settings (entity \"{Path}\").");
                return;
            }

            _tag = value;
        }
    }

    internal void SetTagUnchecked(string tag) => _tag = tag;

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in 0..31.");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    internal List<Component> ComponentList => _components;

    public Entity? Parent => Transform.Parent?.Entity;

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    /// <summary>Slash-separated names from the root, e.g. "Level/Player/Hips".</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent is null) return Name;
            var sb = new StringBuilder();
            AppendPath(sb, this);
            return sb.ToString();
        }
    }

    private static void AppendPath(StringBuilder sb, Entity e)
    {
        if (e.Parent is not null)
        {
            AppendPath(sb, e.Parent);
            sb.Append('/');
        }

        sb.Append(e.Name);
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActiveInHierarchy();
    }

    internal void OnParentChanged(Entity? oldParent)
    {
        Runtime?.OnParentChanged(this, oldParent);
        RefreshActiveInHierarchy();
    }

    private void RefreshActiveInHierarchy()
    {
        var parentActive = Parent?.ActiveInHierarchy ?? true;
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy) return;
        Runtime?.BeginActivationBatch();
        try
        {
            PropagateActive(parentActive);
        }
        finally
        {
            Runtime?.EndActivationBatch();
        }
    }

    private void PropagateActive(bool parentActive)
    {
        var now = _activeSelf && parentActive;
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        Runtime?.QueueActivationChange(this);
        foreach (var child in Transform.ChildList) child.Entity.PropagateActive(now);
    }

    /// <summary>Used while building detached trees: sets the state without hooks.</summary>
    internal void SetActiveUnchecked(bool value)
    {
        _activeSelf = value;
        ActiveInHierarchy = value && (Parent?.ActiveInHierarchy ?? true);
    }

    internal void RecomputeActiveInHierarchyDetached()
    {
        ActiveInHierarchy = _activeSelf && (Parent?.ActiveInHierarchy ?? true);
        foreach (var child in Transform.ChildList) child.Entity.RecomputeActiveInHierarchyDetached();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {component.GetType().Name} to destroyed entity \"{Name}\".");
        component.Entity = this;
        _components.Add(component);
        Runtime?.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        }

        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.Entity.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList) child.Entity.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var e = this; e is not null; e = e.Parent)
        {
            var found = e.GetComponent<T>();
            if (found is not null) return found;
        }

        return null;
    }

    // ---- messages ----

    /// <summary>Calls the method named <paramref name="methodName"/> on every component of this entity.</summary>
    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, options);

    /// <summary>As <see cref="SendMessage(string, SendMessageOptions)"/> with one argument; matching types never box.</summary>
    public void SendMessage<T>(string methodName, T argument, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Messages.Send(this, methodName, argument, options);

    // ---- the runtime's object services, in their usual places ----

    public static Entity? Find(string path) => Core.Runtime.Current.FindEntity(path);

    public static Entity? FindWithTag(string tag) => Core.Runtime.Current.FindWithTag(tag);

    public static void FindAllWithTag(string tag, List<Entity> results) => Core.Runtime.Current.FindAllWithTag(tag, results);

    public static Entity Instantiate(Entity original, Transform? parent = null) =>
        Core.Runtime.Current.Instantiate(original, parent, null, null);

    public static Entity Instantiate(Entity original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Core.Runtime.Current.Instantiate(original, parent, position, rotation);

    /// <summary>A switched-off copy (a pool's spare): no creation hook runs until it is first switched on.</summary>
    public static Entity InstantiateInactive(Entity original) =>
        Core.Runtime.Current.Instantiate(original, null, null, null, active: false);

    /// <summary>Destroys an entity or a component at the end of the frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        Core.Runtime.Current.Destroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Core.Runtime.Current.DestroyNow(obj);
    }

    /// <summary>Keeps the entity's root alive across scene loads.</summary>
    public static void DontDestroyOnLoad(Entity entity) => entity.Transform.Root.Entity.IsPersistent = true;

    public override string ToString() => Path;
}
