using Engine.Core;

namespace Engine.Hosting;

/// <summary>What a game adds to a fresh runtime: its component types, systems and asset loaders.</summary>
public interface IGameModule
{
    void Install(Runtime runtime);
}
