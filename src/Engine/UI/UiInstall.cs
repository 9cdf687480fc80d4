/*
 * Adds the UI system to a runtime.
 */
using Engine.UI;

namespace Engine.Core;

internal static partial class EngineSystems
{
    /// <summary>
    /// Must precede any Canvas.Awake, which silently skips registering without it.
    /// </summary>
    static partial void InstallUi(Runtime runtime) => runtime.AddSystem(new UiSystem());
}
