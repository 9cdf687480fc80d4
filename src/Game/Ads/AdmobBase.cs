using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>Base of the ad components: the device filter that keeps the ad network off devices it misbehaves on.</summary>
public abstract class AdmobBase : Component
{
    internal const string FilteredSystem = "Android OS 8.1.0";
    internal const int FilteredMemoryMb = 1024;

    /// <summary>False exactly on a device whose system is "Android OS 8.1.0…" and that has less than 1024 MB.</summary>
    public bool IsValidSDK()
    {
        var device = PlatformServices.Of(Runtime).Device;
        var os = device.OperatingSystem ?? "";
        return !(os.StartsWith(FilteredSystem, StringComparison.Ordinal) && device.SystemMemorySize < FilteredMemoryMb);
    }

    internal PlatformServices Services => PlatformServices.Of(Runtime);

    internal AdNetwork Network => Services.Ads;
}
