using Engine.Physics;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// A behaviour attached to an entity. Hooks are protected virtual methods; the runtime only calls
/// the hooks a component type overrides (see <see cref="HookInfo"/>), so an unused hook costs nothing.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;

    internal ComponentStage Stage;
    internal bool EnableHookCalled;
    internal bool StartQueued;

    public Entity Entity { get; internal set; } = null!;

    public Transform Transform => Entity.Transform;

    public string Name => Entity.Name;

    public string Tag => Entity.Tag;

    public Runtime Runtime => Entity.Runtime ?? Runtime.Current;

    internal HookInfo Hooks { get; private set; } = null!;

    protected Component()
    {
        Hooks = HookInfo.For(GetType());
    }

    /// <summary>Whether this component wants its hooks. Disabling calls the disable hook.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Entity?.Runtime?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its entity active through the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Entity is not null && Entity.ActiveInHierarchy && !IsDestroyed;

    public bool CompareTag(string tag) => Entity.CompareTag(tag);

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class =>
        Entity.TryGetComponent(out component);

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        Entity.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    public T AddComponent<T>() where T : Component, new() => Entity.AddComponent<T>();

    // ---- messages, delayed calls and timed routines ----

    public void SendMessage(string methodName, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Entity.SendMessage(methodName, options);

    public void SendMessage<T>(string methodName, T argument, SendMessageOptions options = SendMessageOptions.DontRequireReceiver) =>
        Entity.SendMessage(methodName, argument, options);

    /// <summary>Calls the named method of this component after <paramref name="delay"/> scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => Runtime.Scheduler.Schedule(this, methodName, delay, 0f);

    /// <summary>Calls the named method after <paramref name="delay"/>, then every <paramref name="repeatRate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float repeatRate) =>
        Runtime.Scheduler.Schedule(this, methodName, delay, repeatRate);

    public void CancelInvoke(string methodName) => Runtime.Scheduler.Cancel(this, methodName);

    public void CancelInvoke() => Runtime.Scheduler.Cancel(this, null);

    public bool IsInvoking(string methodName) => Runtime.Scheduler.IsPending(this, methodName);

    /// <summary>Starts a timed routine owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null) Runtime.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Routines.StopAll(this);

    // ---- hooks ----

    /// <summary>Creation: once, when the component first comes to life on an active entity.</summary>
    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Once, before the first frame update.</summary>
    protected internal virtual void Start() { }

    /// <summary>Physics step at the fixed rate.</summary>
    protected internal virtual void FixedUpdate() { }

    protected internal virtual void Update() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnTriggerStay(Collider other) { }

    protected internal virtual void OnTriggerExit(Collider other) { }

    protected internal virtual void OnPointerDown(PointerEventData eventData) { }

    /// <summary>Immediate-mode GUI pass, after the scene is drawn.</summary>
    protected internal virtual void OnGUI() { }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>Last call before the component goes away.</summary>
    protected internal virtual void OnDestroy() { }

    public override string ToString() => $"{GetType().Name} on {Entity?.Path ?? "(detached)"}";
}

public enum SendMessageOptions
{
    DontRequireReceiver = 0,
    RequireReceiver = 1,
}

/// <summary>Life stages of a component; moves only go forward, so no hook can run twice or late.</summary>
internal enum ComponentStage
{
    Created = 0,
    Awoken = 1,
    Started = 2,
    Destroyed = 3,
}
