using Engine.Core;

namespace Engine.Hosting;

/// <summary>A native window that samples input, draws the runtime's frame and shows it.</summary>
public interface IGameWindow : IDisposable
{
    /// <summary>The user closed the window.</summary>
    bool ShouldClose { get; }

    /// <summary>Opens the window; false with a one-line reason when it cannot (no display).</summary>
    bool TryOpen(HostOptions options, Runtime runtime, out string error);

    /// <summary>Real seconds since the previous frame; also feeds the window's input to the runtime.</summary>
    double BeginFrame(Runtime runtime);

    /// <summary>Draws the scene and the GUI pass, then presents.</summary>
    void Render(Runtime runtime);

    void SaveScreenshot(string path);
}
