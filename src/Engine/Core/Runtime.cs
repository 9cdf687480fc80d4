using System.Numerics;
using Engine.Content;
using Engine.Input;
using Engine.Physics;
using Engine.Platform;
using Engine.UI;

namespace Engine.Core;

public sealed class RuntimeOptions
{
    /// <summary>The content folder (holding scenes/build.json and project.json).</summary>
    public required string ContentRoot { get; init; }

    /// <summary>Headless runs: every frame lasts exactly one tick, and real time is simulated too.</summary>
    public bool Deterministic { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public PreferenceStore? Preferences { get; init; }

    /// <summary>Settings to use instead of reading content/project.json (tests).</summary>
    public ProjectSettings? Settings { get; init; }

    public IInputSource? InputSource { get; init; }
}

/// <summary>
/// One running game: its entities, frame loop, time, log, content, scenes and services.
/// Class-wide state reaches the running instance through <see cref="Current"/>, which is per
/// thread, so tests can run several games side by side.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic]
    private static Runtime? t_current;

    private readonly List<RuntimeSystem> _systems = [];
    private readonly List<Entity> _roots = [];

    // Per-hook lists in creation order; a component type is in a list only if it declares the hook.
    private readonly List<Component> _fixedUpdate = [];
    private readonly List<Component> _update = [];
    private readonly List<Component> _lateUpdate = [];
    private readonly List<Component> _gui = [];
    private readonly List<Component> _pause = [];
    private readonly List<Component> _startPending = [];
    private bool _listsDirty;

    private readonly List<EngineObject> _pendingDestroy = [];
    private readonly List<(EngineObject Obj, double Due)> _timedDestroy = [];
    private readonly List<Entity> _activationQueue = [];
    private readonly List<Entity> _activationRound = [];
    private readonly List<Component> _scratch = [];
    private readonly Dictionary<Type, object> _state = [];
    private int _activationDepth;
    private bool _destroyingRoots;
    private readonly List<Component> _destroyComponents = [];
    private readonly List<Entity> _destroyEntities = [];
    private bool _destroyListsInUse;
    private int _systemWalks;
    private int _hookWalks;
    private bool _systemsRemoved;
    private bool _disposed;
    private bool _abandoned;

    public Runtime(RuntimeOptions options)
    {
        ContentRoot = options.ContentRoot;
        Settings = options.Settings ?? ProjectSettings.Load(System.IO.Path.Combine(ContentRoot, "project.json"));
        Clock = new Clock(options.Deterministic, Settings.FrameRate, Settings.PhysicsRate);
        Log = new DebugLog(() => Clock.FrameCount);
        Scheduler = new Scheduler(Clock);
        Routines = new RoutineRunner(Clock);
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight);
        Input = new InputState(options.InputSource);
        Preferences = options.Preferences;
        Content = new ContentLibrary(this);
        Scenes = new SceneService(this);
        MakeCurrent();
        EngineSystems.InstallDefaults(this);
    }

    /// <summary>The game running on this thread.</summary>
    public static Runtime Current => t_current ?? throw new InvalidOperationException("No game runtime is current on this thread.");

    public static Runtime? CurrentOrNull => t_current;

    public void MakeCurrent() => t_current = this;

    public string ContentRoot { get; }

    public ProjectSettings Settings { get; }

    public Clock Clock { get; }

    public DebugLog Log { get; }

    public Scheduler Scheduler { get; }

    public RoutineRunner Routines { get; }

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public PreferenceStore? Preferences { get; }

    public ContentLibrary Content { get; }

    public SceneService Scenes { get; }

    public bool IsPaused { get; private set; }

    /// <summary>Root entities of the active scene and the persistent ones.</summary>
    public IReadOnlyList<Entity> Roots => _roots;

    /// <summary>
    /// Class-wide state of the game (registries, singletons, shared flags) kept with this running
    /// instance, created on first use and alive for the whole run, across scene loads.
    /// </summary>
    public T State<T>() where T : class, new()
    {
        if (_state.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _state[typeof(T)] = created;
        return created;
    }

    // ---- systems ----

    /// <summary>
    /// Adds a system; it runs after those already there. Systems may be added and removed from
    /// anywhere, hooks and other systems included: every walk over the systems goes by index up to
    /// the count it began with, so an added system takes part from the next system phase of the
    /// frame on (one added during the input phase runs its fixed step in the same frame), and is
    /// found by <see cref="GetSystem{T}"/> at once.
    /// </summary>
    public T AddSystem<T>(T system) where T : RuntimeSystem
    {
        system.Runtime = this;
        system.Removed = false;
        if (!_systems.Contains(system))
        {
            system.IsShutDown = false;
            _systems.Add(system);
        }

        return system;
    }

    /// <summary>
    /// Takes a system out of the frame: it is skipped from this moment on and not found by
    /// <see cref="GetSystem{T}"/>. It leaves the list, and its shutdown hook runs, as soon as no walk
    /// over the systems is in progress: at once from a component's frame hooks, at the end of the
    /// walk when asked from a system's phase or from a hook a system calls (a trigger, a click).
    /// </summary>
    public bool RemoveSystem(RuntimeSystem system)
    {
        if (system.Removed || !_systems.Contains(system)) return false;
        system.Removed = true;
        _systemsRemoved = true;
        if (_systemWalks == 0) CommitSystemRemovals();
        return true;
    }

    public T? GetSystem<T>() where T : RuntimeSystem
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T t && !t.Removed) return t;
        }

        return null;
    }

    private enum SystemPhase
    {
        BeginFrame,
        FixedStep,
        AfterUpdate,
        AfterLateUpdate,
        EndFrame,
        SceneUnloading,
        SceneLoaded,
        Shutdown,
    }

    /// <summary>One phase of every system, in order; a system that throws is logged and the others go on.</summary>
    private void RunSystems(SystemPhase phase, float dt = 0f)
    {
        var n = _systems.Count;
        _systemWalks++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var s = _systems[i];
                if (s.Removed) continue;
                try
                {
                    switch (phase)
                    {
                        case SystemPhase.BeginFrame: s.BeginFrame(); break;
                        case SystemPhase.FixedStep: s.FixedStep(dt); break;
                        case SystemPhase.AfterUpdate: s.AfterUpdate(dt); break;
                        case SystemPhase.AfterLateUpdate: s.AfterLateUpdate(); break;
                        case SystemPhase.EndFrame: s.EndFrame(); break;
                        case SystemPhase.SceneUnloading: s.SceneUnloading(); break;
                        case SystemPhase.SceneLoaded: s.SceneLoaded(); break;
                        case SystemPhase.Shutdown: ShutDown(s); break;
                    }
                }
                catch (Exception e)
                {
                    ReportSystemException(s, e);
                }
            }
        }
        finally
        {
            if (--_systemWalks == 0 && _systemsRemoved) CommitSystemRemovals();
        }
    }

    private void CommitSystemRemovals()
    {
        _systemsRemoved = false;
        for (var i = _systems.Count - 1; i >= 0; i--)
        {
            var s = _systems[i];
            if (!s.Removed) continue;
            _systems.RemoveAt(i);
            try
            {
                ShutDown(s);
            }
            catch (Exception e)
            {
                ReportSystemException(s, e);
            }
        }
    }

    /// <summary>A system is shut down once, whether it leaves by removal or with the runtime.</summary>
    private static void ShutDown(RuntimeSystem s)
    {
        if (s.IsShutDown) return;
        s.IsShutDown = true;
        s.Shutdown();
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame (input, scene loads, first updates, fixed steps, updates, delayed calls,
    /// routines, late updates, destruction). Rendering and the GUI pass are the host's to call after.
    /// </summary>
    public void Frame(double realDeltaSeconds)
    {
        MakeCurrent();
        var fixedSteps = Clock.BeginFrame(realDeltaSeconds);
        Log.BeginFrame();

        // 1. Input.
        Input.BeginFrame(Clock.FrameCount);
        RunSystems(SystemPhase.BeginFrame);

        // 2. Scene loads (their creation hooks run as the scene is adopted).
        Scenes.ProcessPending();

        // 3. First updates.
        RunStarts();

        // 4. Fixed steps.
        for (var step = 0; step < fixedSteps; step++)
        {
            Clock.InFixedStep = true;
            try
            {
                RunList(_fixedUpdate, Hook.FixedUpdate);
                RunSystems(SystemPhase.FixedStep, Clock.FixedDeltaTime);
            }
            finally
            {
                Clock.InFixedStep = false;
            }
        }

        // 5. Frame updates, then delayed calls and routines that are due.
        RunList(_update, Hook.Update);
        Scheduler.Run();
        Routines.Run();
        RunSystems(SystemPhase.AfterUpdate, Clock.DeltaTime);

        // 6. Late frame updates.
        RunList(_lateUpdate, Hook.LateUpdate);
        RunSystems(SystemPhase.AfterLateUpdate);

        // 7. Destruction.
        ProcessDestroys();
        RunSystems(SystemPhase.EndFrame);
    }

    /// <summary>The immediate-mode GUI pass; the window host calls it after drawing the scene.</summary>
    public void RunGuiPass() => RunList(_gui, Hook.OnGUI);

    /// <summary>The app went to the background or came back: the pause hook of every active component.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        var n = _pause.Count;
        _hookWalks++;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = _pause[i];
                if (!c.EnableHookCalled || c.IsDestroyed) continue;
                try
                {
                    c.OnApplicationPause(paused);
                }
                catch (Exception e)
                {
                    ReportException(c, nameof(Hook.OnApplicationPause), e);
                }
            }
        }
        finally
        {
            _hookWalks--;
        }
    }

    private void RunStarts()
    {
        // New components may be enabled by a first-update hook; they start in the same pass.
        for (var i = 0; i < _startPending.Count; i++)
        {
            var c = _startPending[i];
            c.StartQueued = false;
            if (c.Stage != ComponentStage.Awoken || !c.EnableHookCalled) continue;
            c.Stage = ComponentStage.Started;
            if (!c.Hooks.Has(Hook.Start)) continue;
            try
            {
                c.Start();
            }
            catch (Exception e)
            {
                ReportException(c, nameof(Hook.Start), e);
            }
        }

        _startPending.Clear();
    }

    /// <summary>
    /// Walks one hook list by index up to the count it began with: components created by a hook
    /// join from the next walk, and destroyed ones are skipped and leave the list only once no
    /// walk is in progress (see <see cref="CompactLists"/>).
    /// </summary>
    private void RunList(List<Component> list, Hook hook)
    {
        var n = list.Count;
        _hookWalks++;
        try
        {
            Walk(list, hook, n);
        }
        finally
        {
            _hookWalks--;
        }
    }

    private void Walk(List<Component> list, Hook hook, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.EnableHookCalled || c.Stage != ComponentStage.Started) continue;
            try
            {
                switch (hook)
                {
                    case Hook.FixedUpdate: c.FixedUpdate(); break;
                    case Hook.Update: c.Update(); break;
                    case Hook.LateUpdate: c.LateUpdate(); break;
                    case Hook.OnGUI: c.OnGUI(); break;
                }
            }
            catch (Exception e)
            {
                ReportException(c, HookName(hook), e);
            }
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.FixedUpdate => "FixedUpdate",
        Hook.Update => "Update",
        Hook.LateUpdate => "LateUpdate",
        Hook.OnGUI => "OnGUI",
        _ => hook.ToString(),
    };

    // ---- errors ----

    /// <summary>Writes a hook's exception to the error log with the entity's path and the component's type.</summary>
    public static void ReportException(Component c, string where, Exception e)
    {
        var path = c.Entity?.Path ?? "(detached)";
        Debug.LogError($"{where} of {c.GetType().Name} on \"{path}\" threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    private void ReportSystemException(RuntimeSystem s, Exception e) =>
        Log.LogError($"{s.GetType().Name} threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    // ---- triggers and pointers, delivered by the physics and UI systems ----

    /// <summary>
    /// Trigger hooks go to every awake component of the entity, enabled or not, so a script can
    /// switch itself on in response; an inactive entity gets none.
    /// </summary>
    public void DispatchTrigger(Entity entity, TriggerPhase phase, Collider other)
    {
        if (!entity.ActiveInHierarchy || entity.IsDestroyed) return;
        var hook = phase switch
        {
            TriggerPhase.Enter => Hook.OnTriggerEnter,
            TriggerPhase.Stay => Hook.OnTriggerStay,
            _ => Hook.OnTriggerExit,
        };
        // The hooks may add or destroy components of the entity: the event goes to those it began with.
        var list = Snapshot.Rent(entity.ComponentList, out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = list[i];
                if (!c.Hooks.Has(hook) || c.Stage == ComponentStage.Created || c.IsDestroyed) continue;
                try
                {
                    switch (phase)
                    {
                        case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                        case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                        default: c.OnTriggerExit(other); break;
                    }
                }
                catch (Exception e)
                {
                    ReportException(c, hook.ToString(), e);
                }
            }
        }
        finally
        {
            Snapshot.Return(list, count);
        }
    }

    public void DispatchPointerDown(Component c, PointerEventData data)
    {
        if (!c.EnableHookCalled || !c.Hooks.Has(Hook.OnPointerDown)) return;
        try
        {
            c.OnPointerDown(data);
        }
        catch (Exception e)
        {
            ReportException(c, nameof(Hook.OnPointerDown), e);
        }
    }

    /// <summary>
    /// After a crash: disposing then runs no more hooks of the scene (its state may be half
    /// updated), only the systems' shutdown that lets go of devices and files.
    /// </summary>
    internal void Abandon() => _abandoned = true;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        MakeCurrent();
        if (!_abandoned) DestroyRoots(keepPersistent: false);
        RunSystems(SystemPhase.Shutdown);
        Log.Dispose();
        if (t_current == this) t_current = null;
    }
}

public enum TriggerPhase
{
    Enter = 0,
    Stay = 1,
    Exit = 2,
}

/// <summary>The screen, real or virtual (headless runs keep one of the requested size).</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;

    public int Height { get; private set; } = height;

    public float Aspect => Height == 0 ? 1f : Width / (float)Height;

    public Vector2 Size => new(Width, Height);

    public void Resize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}

/// <summary>The screen of the running game.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Screen.Width;

    public static int Height => Runtime.Current.Screen.Height;
}
