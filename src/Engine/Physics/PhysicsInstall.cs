/*
 * Hands the runtime a physics system built on its settings and clock.
 */
using Engine.Physics;

namespace Engine.Core;

internal static partial class EngineSystems
{
    static partial void InstallPhysics(Runtime runtime) => runtime.AddSystem(new PhysicsSystem(runtime.Settings, runtime.Clock));
}
