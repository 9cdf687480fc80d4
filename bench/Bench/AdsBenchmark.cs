/*
 * Runs the ad layer in a headless game with its data in a temporary folder and measures two
 * situations one after the other. The platform services are installed first, since the banners and
 * the ads manager are built on top of them. The manager holds references to both banners, so the
 * banners must exist before it. The same runtime carries the banners on into the rewarded
 * measurement.
 */
using System.Diagnostics;
using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Bench;

/// <summary>
/// The ad layer in steady state: two banners on the screen (their house banners kept in step
/// every frame), then a rewarded house ad with its countdown. Cost and bytes allocated per frame.
/// </summary>
public sealed class AdsBenchmark : IBenchmark
{
    public string Name => "ads";

    public void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "emberpath-bench-ads-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using var runtime = BenchRuntime.Create();
            var settings = PlatformSettings.Load(Path.Combine(runtime.ContentRoot, PlatformSettings.FileName));
            settings.Fill.Clear();
            settings.DefaultFill = new AdFill { Chance = 1, Latency = 0.1 };
            settings.BannerRefreshSeconds = 0;
            // Must outlast the second measurement: 10 + 1,000 frames at 1/60 s are about 17 s, so
            // the countdown is still running at the last measured frame.
            settings.RewardSeconds = 100;
            PlatformServices.Install(runtime, new PlatformOptions { DataFolder = folder, Settings = settings, Device = new DeviceInfo("Bench OS", 8192) });

            var top = Banner("Top", AdPosition.Top);
            var bottom = Banner("Bottom", AdPosition.Bottom);
            var e = new Entity("Ads");
            // Kept inactive until the component's fields are filled in, so it becomes active with
            // its full setup.
            e.SetActive(false);
            var m = e.AddComponent<AdmobAdsManager>();
            m.UseRewardedVideo = true;
            m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Top, Banner = top });
            m.Banners.Add(new MyBanner { BannerPosition = BannerPos.Bottom, Banner = bottom });
            e.SetActive(true);
            for (var i = 0; i < 400; i++) runtime.Frame(1 / 60.0);
            Measure(runtime, "2 house banners on screen");

            m.ShowRewardedVideo();
            for (var i = 0; i < 10; i++) runtime.Frame(1 / 60.0);
            Measure(runtime, "rewarded house ad with countdown + 2 banners");
        }
        finally
        {
            // The runtime is declared inside the try block, so it is disposed before its data
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    private static AdmobBanner Banner(string name, AdPosition position)
    {
        var e = new Entity(name);
        e.SetActive(false);
        var b = e.AddComponent<AdmobBanner>();
        b.ShowBannerOnLoad = true;
        b.BannerPosition = position;
        e.SetActive(true);
        return b;
    }

    private static void Measure(Runtime runtime, string what) => Console.WriteLine($"{what}: {FrameStats.Measure(runtime, 1000)}");
}
