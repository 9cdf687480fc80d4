namespace Engine.Core;

/// <summary>
/// The engine's own systems that every runtime carries (physics, UI events, animation, audio).
/// Each engine area adds itself through its partial method, in its own folder.
/// </summary>
internal static partial class EngineSystems
{
    public static void InstallDefaults(Runtime runtime)
    {
        InstallPhysics(runtime);
        InstallAnimation(runtime);
        InstallUi(runtime);
        InstallRendering(runtime);
        InstallAudio(runtime);
    }

    static partial void InstallPhysics(Runtime runtime);

    static partial void InstallAnimation(Runtime runtime);

    static partial void InstallUi(Runtime runtime);

    static partial void InstallRendering(Runtime runtime);

    static partial void InstallAudio(Runtime runtime);
}
