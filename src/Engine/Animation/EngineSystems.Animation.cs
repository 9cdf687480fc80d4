/*
 * Connects animation to a runtime by handing it to AnimationSystem.Install.
 */
using Engine.Animation;

namespace Engine.Core;

internal static partial class EngineSystems
{
    static partial void InstallAnimation(Runtime runtime) => AnimationSystem.Install(runtime);
}
