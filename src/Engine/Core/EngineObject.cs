namespace Engine.Core;

/// <summary>
/// Common base of entities and components: a name, a run-wide id that orders them by creation,
/// and the destroyed state that outlives the object's removal from the scene.
/// </summary>
public abstract class EngineObject
{
    private static long s_nextId;

    protected EngineObject()
    {
        // Ids only order objects; they are never compared across runtimes, so one process-wide
        // counter keeps creation order stable without touching any game state.
        InstanceId = Interlocked.Increment(ref s_nextId);
    }

    public long InstanceId { get; }

    /// <summary>Objects made so far in this process (benchmarks tell the frames that create something from the rest).</summary>
    public static long CreatedCount => Interlocked.Read(ref s_nextId);

    /// <summary>True once the object has been destroyed (at the end of its frame, or at once).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set while a deferred destroy is waiting for the end of the frame.</summary>
    internal bool DestroyPending { get; set; }
}

public static class EngineObjectExtensions
{
    /// <summary>A reference that is present and not destroyed: the usual "is it still there" test.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
