/*
 * Finds by reflection which of Component's virtual hook methods a type overrides, and keeps the
 * answer as a bit mask. Component's constructor calls For with its runtime type; the first call
 * scans that type against the hook table, and later ones take the cached result. Components of one
 * type share the same unchanging HookInfo.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

[Flags]
internal enum Hook
{
    None = 0,
    Awake = 1 << 0,
    OnEnable = 1 << 1,
    OnDisable = 1 << 2,
    Start = 1 << 3,
    FixedUpdate = 1 << 4,
    Update = 1 << 5,
    LateUpdate = 1 << 6,
    OnTriggerEnter = 1 << 7,
    OnTriggerStay = 1 << 8,
    OnTriggerExit = 1 << 9,
    OnPointerDown = 1 << 10,
    OnGUI = 1 << 11,
    OnApplicationPause = 1 << 12,
    OnDestroy = 1 << 13,
}

/// <summary>Which hooks a component type overrides, worked out once per type.</summary>
internal sealed class HookInfo
{
    private static readonly ConcurrentDictionary<Type, HookInfo> s_cache = new();
    /// <summary>
    /// Names must match Component's methods exactly; a hook missing here never gets its bit, even
    /// when overridden.
    /// </summary>
    private static readonly (Hook Hook, string Name)[] s_hooks =
    [
        (Hook.Awake, "Awake"), (Hook.OnEnable, "OnEnable"), (Hook.OnDisable, "OnDisable"), (Hook.Start, "Start"),
        (Hook.FixedUpdate, "FixedUpdate"), (Hook.Update, "Update"), (Hook.LateUpdate, "LateUpdate"),
        (Hook.OnTriggerEnter, "OnTriggerEnter"), (Hook.OnTriggerStay, "OnTriggerStay"), (Hook.OnTriggerExit, "OnTriggerExit"),
        (Hook.OnPointerDown, "OnPointerDown"), (Hook.OnGUI, "OnGUI"), (Hook.OnApplicationPause, "OnApplicationPause"),
        (Hook.OnDestroy, "OnDestroy"),
    ];

    private HookInfo(Hook hooks) => Hooks = hooks;

    public Hook Hooks { get; }

    /// <summary>
    /// True if any bit of a combined mask is set. With Awake and Update overridden, Hooks is 1 + 32
    /// = 33, so FixedUpdate gives 33 &amp; 16 = 0: false.
    /// </summary>
    public bool Has(Hook hook) => (Hooks & hook) != 0;

    public bool HasTriggerHooks => (Hooks & (Hook.OnTriggerEnter | Hook.OnTriggerStay | Hook.OnTriggerExit)) != 0;

    /// <summary>
    /// Racing first calls may each run Scan, but all receive the one stored instance.
    /// </summary>
    public static HookInfo For(Type type) => s_cache.GetOrAdd(type, static t => new HookInfo(Scan(t)));

    private static Hook Scan(Type type)
    {
        var hooks = Hook.None;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var (hook, name) in s_hooks)
        {
            // Climbs to just below Component, so an override inherited from an intermediate base
            // class counts too.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            {
                var declared = false;
                foreach (var m in t.GetMember(name, MemberTypes.Method, flags | BindingFlags.DeclaredOnly))
                {
                    // An overload or a hiding method of the same name has its base definition
                    // outside Component, so it sets no bit.
                    if (m is MethodInfo mi && mi.GetBaseDefinition().DeclaringType == typeof(Component))
                    {
                        declared = true;
                        break;
                    }
                }

                if (declared)
                {
                    hooks |= hook;
                    break;
                }
            }
        }

        return hooks;
    }
}
