namespace Engine.Core;

/// <summary>
/// An engine service that takes part in the frame loop (physics, animation, UI events ...).
/// Systems run in the order they were added, at fixed points of the frame.
/// </summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    /// <summary>Taken out of the frame; it leaves the runtime's list at a safe point.</summary>
    internal bool Removed { get; set; }

    internal bool IsShutDown { get; set; }

    /// <summary>Step 1, after input is sampled: event routing that must precede the frame's updates.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>After every component's physics step, once per fixed step (the world step, triggers).</summary>
    protected internal virtual void FixedStep(float fixedDeltaTime) { }

    /// <summary>After frame updates, delayed calls and routines, before late updates (animation).</summary>
    protected internal virtual void AfterUpdate(float deltaTime) { }

    /// <summary>After every late update.</summary>
    protected internal virtual void AfterLateUpdate() { }

    /// <summary>After destroyed objects have gone away.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The scene's entities are about to be destroyed for a scene load.</summary>
    protected internal virtual void SceneUnloading() { }

    /// <summary>A new scene is in place and its creation hooks have run.</summary>
    protected internal virtual void SceneLoaded() { }

    protected internal virtual void Shutdown() { }
}
