/*
 * Builds a headless runtime through GameHost, as opposed to the ads test harness, and checks that
 * the device memory and ping given in HostOptions arrive in the platform services. A second test
 * covers the parser that turns the ping option's text into milliseconds.
 */
using Engine.Hosting;
using Engine.Platform;
using Tests.Shared;

namespace Game.Tests.Ads;

/// <summary>The executable's device and ping options reach the device filter and the connectivity check.</summary>
public sealed class ChosenDeviceTests
{
    [Theory]
    [InlineData(1023, 0)]
    [InlineData(1024, 1)]
    public void TheChosenDevice_DecidesWhetherTheAdNetworkStarts(int memory, int starts)
    {
        // A fresh folder per run keeps the preferences of one run from reaching another.
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-device-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions
        {
            Headless = true,
            ContentRoot = TestGame.ContentRoot,
            PreferencesFile = Path.Combine(folder, "prefs.json"),
            WriteLogFile = false,
            DeviceOperatingSystem = "Android OS 8.1.0 / API-27",
            DeviceMemoryMb = memory,
            PingMilliseconds = 150,
        };
        try
        {
            // The runtime is declared inside the try, so it is disposed before the finally block
            // deletes the folder it may have written to.
            using var runtime = GameHost.CreateRuntime(options, new GameModule(), null);
            runtime.Scenes.LoadNow(0);
            // Sixty frames make one second of game time, enough for the ad network to be started
            // if the filter lets it.
            for (var i = 0; i < 60; i++) runtime.Frame(1.0 / 60);
            var services = PlatformServices.Of(runtime);
            Assert.Equal(memory, services.Device.SystemMemorySize);
            Assert.Equal(starts, services.Ads.InitializeCount);
            Assert.Equal(150, Assert.IsType<ScriptedPingFacility>(services.Ping).AnswerMilliseconds);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("150", true, 150)]
    [InlineData("0", true, 0)]
    [InlineData("none", true, -1)]
    [InlineData("-5", false, -1)]
    [InlineData("fast", false, -1)]
    public void PingOption_TakesMillisecondsOrNone(string text, bool ok, int ms)
    {
        Assert.Equal(ok, HostOptions.TryParsePing(text, out var parsed));
        // The number is compared only when parsing succeeds, so the -1 in the failing rows is not
        // checked; for "none", -1 is the real result.
        if (ok) Assert.Equal(ms, parsed);
    }
}
