/*
 * Loads, shows, hides and destroys the banner ads of one slot. Awake fills empty ids from the
 * settings, so it has to run before a request that relies on them. RequestHighBanner starts the
 * chain: Request creates or reuses a view and loads it, and the view's events come back to Loaded
 * or Failed. Those two set the floor's flag, then show the banner if wanted or request the next
 * floor. The show methods pick their view from the same flags through Best.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// One banner slot with three price floors, each with its own ad unit id and banner view. A
/// floor that fails to load falls through to the next lower one; a loaded banner is hidden at
/// once and shown on load only when asked to, or by a show operation.
/// </summary>
public sealed class AdmobBanner : AdmobBase
{
    /// <summary>
    /// The floor numbers double as indexes into LoadedText and into the id arrays of AdsSettings,
    /// so the order High, Medium, Low must match in all three.
    /// </summary>
    private const int High = 0;
    private const int Medium = 1;
    private const int Low = 2;

    private static readonly string[] LoadedText =
    [
        "Velkor ././/././.././. Bannaer High Loaded!",
        "Velkor ././/././.././. Bannaer Medium Loaded!",
        "Velkor ././/././.././. Bannaer Low Loaded!",
    ];

    public bool ShowBannerOnLoad;
    /// <summary>
    /// When false, RequestHighBanner goes straight to Low and Best looks at Low alone.
    /// </summary>
    public bool Use3Ids = true;
    public AdPosition BannerPosition = AdPosition.Bottom;
    public BannerType BannerType = BannerType.AdaptiveBanner;

    /// <summary>The id set of the settings file ("ads.banners.&lt;name&gt;") that fills any id left empty here.</summary>
    public string IdSet = "Banner";

    public string BannerIdHigh = "";
    public string BannerIdMedium = "";
    public string BannerId = "";

    [NonSerialized]
    public BannerView? bannerViewHigh;

    [NonSerialized]
    public BannerView? bannerViewMedium;

    [NonSerialized]
    public BannerView? bannerView;

    /// <summary>
    /// The loaded flags are written by Loaded and Failed through SetLoaded, and Best chooses by
    /// them.
    /// </summary>
    [NonSerialized]
    public bool HighBannerLoaded;

    [NonSerialized]
    public bool MediumBannerLoaded;

    [NonSerialized]
    public bool LowBannerLoaded;

    protected override void Awake()
    {
        // An id set on the component wins over the settings. If IdSet names no entry there, the
        // fields stay as they are.
        if (AdsSettings.Of(Runtime).Banners.TryGetValue(IdSet, out var ids))
        {
            if (string.IsNullOrEmpty(BannerIdHigh)) BannerIdHigh = ids[High];
            if (string.IsNullOrEmpty(BannerIdMedium)) BannerIdMedium = ids[Medium];
            if (string.IsNullOrEmpty(BannerId)) BannerId = ids[Low];
        }
    }

    /// <summary>
    /// While this is true, requests, shows and hides return at once, but DestoryBanner still works.
    /// </summary>
    private static bool ReviewFlag => AdmobAdsManager.Reviewbool;

    /// <summary>
    /// A medium rectangle is not shown on load, and its shows, hides and destruction raise no
    /// manager callbacks.
    /// </summary>
    private bool IsRectangle => BannerType == BannerType.MediumRectangle;

    // ---- requests ----

    public void RequestHighBanner()
    {
        if (!Use3Ids)
        {
            RequestLowBanner();
            return;
        }

        Request(High);
    }

    public void RequestBannerMedium() => Request(Medium);

    public void RequestLowBanner() => Request(Low);

    private void Request(int floor)
    {
        if (ReviewFlag || !IsValidSDK()) return;
        try
        {
            var view = View(floor);
            if (view is null)
            {
                // Id, size and position are read only when a view is created; later requests for
                // the floor reuse that view.
                var id = floor switch { High => BannerIdHigh, Medium => BannerIdMedium, _ => BannerId };
                view = Network.CreateBanner(id, Size(), BannerPosition);
                // Handlers are attached once per view and before LoadAd, so reuse does not double
                // them and no load result is missed.
                Attach(view, floor);
                SetView(floor, view);
            }

            var request = new AdRequest();
            // The extra is added only when a manager exists and has FamilyGame set.
            if (AdmobAdsManager.Instance is { FamilyGame: true }) request.AddExtra("npa", "1");
            view.LoadAd(request);
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    private AdSize Size() => BannerType switch
    {
        BannerType.NormalBanner => AdSize.Banner,
        BannerType.SmartBanner => AdSize.SmartBanner(Runtime.Screen.Width),
        BannerType.MediumRectangle => AdSize.MediumRectangle,
        _ => AdSize.AnchoredAdaptive(Runtime.Screen.Width, CurrentOrientation()),
    };

    /// <summary>
    /// Equal sides count as landscape: 1080 x 1920 gives Portrait, 1000 x 1000 gives LandscapeLeft.
    /// </summary>
    private ScreenOrientation CurrentOrientation() =>
        Runtime.Screen.Width >= Runtime.Screen.Height ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    private void Attach(BannerView view, int floor)
    {
        // Each handler captures its floor, which is how Loaded and Failed know which view
        // reported.
        view.OnBannerAdLoaded += () => Loaded(floor);
        view.OnBannerAdLoadFailed += e => Failed(floor, e);
        view.OnAdFullScreenContentOpened += () => Debug.Log("HandleAdOpened event received");
        view.OnAdFullScreenContentClosed += () => Debug.Log("HandleAdClosed event received");
        view.OnAdPaid += v => Debug.Log(AdmobAdsManager.Paid("Banner view paid {0} {1}.", v));
        view.OnAdClicked += () => Debug.Log("Banner view was clicked.");
    }

    private BannerView? View(int floor) => floor switch { High => bannerViewHigh, Medium => bannerViewMedium, _ => bannerView };

    private void SetView(int floor, BannerView? view)
    {
        switch (floor)
        {
            case High: bannerViewHigh = view; break;
            case Medium: bannerViewMedium = view; break;
            default: bannerView = view; break;
        }
    }

    private void SetLoaded(int floor, bool loaded)
    {
        switch (floor)
        {
            case High: HighBannerLoaded = loaded; break;
            case Medium: MediumBannerLoaded = loaded; break;
            default: LowBannerLoaded = loaded; break;
        }
    }

    private void Loaded(int floor)
    {
        if (floor == High) Debug.Log("HandleAdLoaded event received");
        Debug.Log(LoadedText[floor]);
        SetLoaded(floor, true);
        // Hides the views of all three floors, so the Show below leaves only the new one visible.
        HideBanner();
        if (IsRectangle || ReviewFlag || !ShowBannerOnLoad) return;
        try
        {
            View(floor)?.Show();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
            // Leaves before RaiseLoaded, so a Show that threw is not reported as a loaded banner.
            return;
        }

        RaiseLoaded(BannerPosition);
    }

    private void Failed(int floor, LoadAdError? error)
    {
        Debug.LogError("Banner view failed to load an ad with error : " + AdmobAdsManager.Text(error));
        SetLoaded(floor, false);
        // If High and Medium both fail, the requests run High, Medium, Low; a failure of Low ends
        // the chain.
        if (floor == High) RequestBannerMedium();
        else if (floor == Medium) RequestLowBanner();
    }

    // ---- show, hide, destroy ----

    /// <summary>The view to show: the highest loaded floor (only Low without three ids); null when none exists.</summary>
    private BannerView? Best()
    {
        if (!Use3Ids) return LowBannerLoaded ? bannerView : null;
        // With High not loaded but Medium and Low loaded, the result is bannerViewMedium.
        if (HighBannerLoaded) return bannerViewHigh;
        if (MediumBannerLoaded) return bannerViewMedium;
        return LowBannerLoaded ? bannerView : null;
    }

    public void ShowBanner()
    {
        if (!IsValidSDK() || ReviewFlag) return;
        try
        {
            Best()?.Show();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    public void ShowBanner(AdPosition position)
    {
        if (!IsValidSDK() || ReviewFlag) return;
        try
        {
            var view = Best();
            if (view is not null)
            {
                // Moved before Show, so the banner appears at its new place.
                view.SetPosition(position);
                view.Show();
            }
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }

        // Runs even when no view was loaded or showing threw, so a view created later starts at
        // this position.
        BannerPosition = position;
        if (!IsRectangle) RaiseLoaded(position);
    }

    public void HideBanner()
    {
        if (ReviewFlag) return;
        try
        {
            // All three are hidden, whichever is on screen, because more than one floor can hold a
            // view.
            bannerView?.Hide();
            bannerViewMedium?.Hide();
            bannerViewHigh?.Hide();
            if (!IsRectangle) RaiseHide();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    public void DestoryBanner()
    {
        try
        {
            bannerView?.Destroy();
            // Clearing the field makes the next Request create a new view. Each is cleared right
            // after its own Destroy, so a later one that throws leaves no reference to those
            // already destroyed.
            bannerView = null;
            bannerViewMedium?.Destroy();
            bannerViewMedium = null;
            bannerViewHigh?.Destroy();
            bannerViewHigh = null;
            if (!IsRectangle) RaiseHide();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }

    protected override void OnDestroy()
    {
        // A slot that goes away takes its views off the screen with it.
        bannerView?.Destroy();
        // No hide callback is raised here, unlike in DestoryBanner.
        bannerViewMedium?.Destroy();
        bannerViewHigh?.Destroy();
    }

    /// <summary>
    /// The callback belongs to the manager, so without one nothing is raised.
    /// </summary>
    private static void RaiseLoaded(AdPosition position)
    {
        var manager = AdmobAdsManager.Instance;
        if (manager is not null) AdCallbacks.Raise(manager.OnBannerLoaded, position);
    }

    private static void RaiseHide()
    {
        var manager = AdmobAdsManager.Instance;
        if (manager is not null) AdCallbacks.Raise(manager.OnBannerHide);
    }
}
