/*
 * Adds the render system to a runtime and registers its texture and material loaders.
 */
using Engine.Rendering;

namespace Engine.Core;

internal static partial class EngineSystems
{
    static partial void InstallRendering(Runtime runtime)
    {
        runtime.AddSystem(new RenderSystem());
        var content = runtime.Content;
        content.RegisterLoader((full, _) => Texture.Load(full));
        // The lambda captures `content`, so later material loads receive this runtime's own.
        content.RegisterLoader((full, path) => Material.Load(content, full, path));
    }
}
