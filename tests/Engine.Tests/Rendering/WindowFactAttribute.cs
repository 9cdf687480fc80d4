namespace Engine.Tests.Rendering;

/// <summary>A test that opens a real window: skipped (not failed) only where no display exists.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No DISPLAY: run under xvfb-run to include the window test.";
        }
    }
}
