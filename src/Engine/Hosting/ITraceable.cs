using System.Numerics;
using System.Text.Json;

namespace Engine.Hosting;

/// <summary>
/// A component that adds its own block to the headless trace. Entities holding a component that
/// is traced by default appear in every frame of the trace.
/// </summary>
public interface ITraceable
{
    /// <summary>Whether the entity of this component is traced without being asked for.</summary>
    bool TraceByDefault { get; }

    /// <summary>Writes zero or more properties into the entity's trace object.</summary>
    void WriteTrace(Utf8JsonWriter writer);

    /// <summary>The velocity the trace reports for the entity, when this component has one.</summary>
    bool TryGetTraceVelocity(out Vector3 velocity)
    {
        velocity = default;
        return false;
    }
}
