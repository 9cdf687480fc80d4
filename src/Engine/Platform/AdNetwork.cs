using Engine.Core;

namespace Engine.Platform;

/// <summary>
/// The stand-in mobile ad network: start-up, loads of the four full-screen formats by ad unit id,
/// house ads shown over the game, banner views, and the consent calls of its mediation adapters.
/// Whether a load fills and how long it takes comes from the fill table of the settings, drawn
/// from a seeded random source, so a run repeats exactly. Every callback is delivered on the main
/// thread from <see cref="PlatformServices"/>' step of the frame. Every request (format, unit,
/// extras, orientation), fill, show, click, close, reward, paid event and consent call is written
/// to ads.jsonl in the user data folder and to the debug log.
/// </summary>
public sealed class AdNetwork
{
    public const string FileName = "ads.jsonl";

    public const int ErrorInternal = 0;
    public const int ErrorInvalidRequest = 1;
    public const int ErrorNoFill = 3;

    private readonly Func<double> _now;
    private readonly Random _random;
    private readonly List<BannerView> _banners = [];
    private readonly List<AdLoadRecord> _loads = [];
    private readonly List<AdShowRecord> _shows = [];
    private readonly List<ConsentCall> _consent = [];
    private readonly JsonLinesFile? _file;
    private readonly Func<DateTimeOffset>? _utc;

    internal AdNetwork(PlatformSettings settings, MainThreadQueue queue, Func<double> now, JsonLinesFile? file = null, Func<DateTimeOffset>? utc = null)
    {
        Settings = settings;
        Queue = queue;
        _now = now;
        _random = new Random(settings.Seed);
        _file = file;
        _utc = utc;
    }

    public string? FilePath => _file?.Path;

    public PlatformSettings Settings { get; }

    internal MainThreadQueue Queue { get; }

    internal double Now => _now();

    public bool IsInitialized { get; private set; }

    public int InitializeCount { get; private set; }

    /// <summary>The reward every rewarded format offers.</summary>
    public Reward RewardOffered { get; set; } = new("coins", 1);

    /// <summary>Every load asked for, in order.</summary>
    public IReadOnlyList<AdLoadRecord> Loads => _loads;

    /// <summary>Every ad put on the screen, in order.</summary>
    public IReadOnlyList<AdShowRecord> Shows => _shows;

    public IReadOnlyList<ConsentCall> ConsentCalls => _consent;

    /// <summary>Banner views that exist (not destroyed).</summary>
    public IReadOnlyList<BannerView> Banners => _banners;

    /// <summary>The full-screen ad on the screen, if any.</summary>
    public AdPresentation? Showing { get; private set; }

    /// <summary>The banner whose full-screen content (the page a click opens) is up, if any.</summary>
    public BannerView? OpenBannerContent { get; private set; }

    /// <summary>While a full-screen ad, or a banner's page, covers the screen the game under it takes no input.</summary>
    public bool BlocksGameInput => Showing is not null || OpenBannerContent is not null;

    public void Initialize(Action<InitializationStatus> onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        InitializeCount++;
        Record("initialize", null, null);
        Queue.Post(Now + Settings.StartupLatency, () =>
        {
            IsInitialized = true;
            Record("initialized", null, null);
            onComplete(new InitializationStatus(true));
        });
    }

    // ---- loads ----

    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Interstitial, adUnitId, request, null, onLoaded, static (n, id, f, _) => new InterstitialAd(n, id, f));

    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.Rewarded, adUnitId, request, null, onLoaded, static (n, id, f, _) => new RewardedAd(n, id, f));

    public void LoadRewardedInterstitial(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.RewardedInterstitial, adUnitId, request, null, onLoaded, static (n, id, f, _) => new RewardedInterstitialAd(n, id, f));

    public void LoadAppOpen(string adUnitId, ScreenOrientation orientation, AdRequest request, Action<AppOpenAd?, LoadAdError?> onLoaded) =>
        Load(AdFormat.AppOpen, adUnitId, request, orientation, onLoaded, static (n, id, f, o) => new AppOpenAd(n, id, f, o ?? ScreenOrientation.AutoRotation));

    private void Load<T>(AdFormat format, string adUnitId, AdRequest request, ScreenOrientation? orientation,
        Action<T?, LoadAdError?> onLoaded, Func<AdNetwork, string, AdFill, ScreenOrientation?, T> make)
        where T : FullScreenAd
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(onLoaded);
        adUnitId ??= "";
        _loads.Add(new AdLoadRecord(format, adUnitId, request.Copy(), orientation, Now));
        RecordRequest(format, adUnitId, request, orientation);
        var fill = Settings.FillFor(adUnitId);
        var error = Draw(adUnitId, fill);
        Queue.Post(Now + fill.Latency, () =>
        {
            RecordFill(format, adUnitId, error);
            if (error is not null) onLoaded(null, error);
            else onLoaded(make(this, adUnitId, fill, orientation), null);
        });
    }

    internal void LoadBanner(BannerView view, AdRequest request)
    {
        _loads.Add(new AdLoadRecord(AdFormat.Banner, view.AdUnitId, request.Copy(), null, Now));
        RecordRequest(AdFormat.Banner, view.AdUnitId, request, null);
        var fill = Settings.FillFor(view.AdUnitId);
        var error = Draw(view.AdUnitId, fill);
        Queue.Post(Now + fill.Latency, () =>
        {
            if (view.IsDestroyed) return;
            RecordFill(AdFormat.Banner, view.AdUnitId, error);
            view.Complete(request, error, fill);
        });
    }

    private LoadAdError? Draw(string adUnitId, AdFill fill)
    {
        if (adUnitId.Length == 0) return new LoadAdError(ErrorInvalidRequest, "Invalid request: the ad unit id is empty.");
        return Chance(fill.Chance) ? null : new LoadAdError(ErrorNoFill, "No fill.");
    }

    // Certain outcomes draw nothing, so editing one unit's table entry to 0 or 1 leaves every
    // other unit's sequence of draws as it was.
    private bool Chance(double p) => p >= 1 || (p > 0 && _random.NextDouble() < p);

    // ---- showing ----

    internal void Present(FullScreenAd ad, Action<Reward>? onReward)
    {
        var now = Now;
        AdError? error = null;
        if (Showing is not null) error = new AdError(ErrorInternal, "Another full-screen ad is already showing.");
        else if (!ad.CanShowAd()) error = new AdError(ErrorInternal, "The ad is not ready: it has been shown already or destroyed.");
        else if (ad.Fill.ShowFailChance > 0 && Chance(ad.Fill.ShowFailChance)) error = new AdError(ErrorInternal, "The ad could not be presented.");

        if (error is not null)
        {
            // A failed presentation spends the ad, unless it was only refused for another ad on screen.
            if (Showing is null) ad.IsSpent = true;
            Record("showFailed", ad.Format, ad.AdUnitId, w => w.WriteString("error", error.Message));
            Queue.Post(now, () => ad.RaiseFailed(error));
            return;
        }

        ad.IsSpent = true;
        var rewardAt = onReward is null ? double.PositiveInfinity : now + Settings.RewardSeconds;
        Showing = new AdPresentation(ad, onReward, now, rewardAt);
        _shows.Add(new AdShowRecord(ad.Format, ad.AdUnitId, now));
        Record("show", ad.Format, ad.AdUnitId);
        var value = new AdValue(ad.Fill.PaidMicros, ad.Fill.Currency);
        RecordPaid(ad.Format, ad.AdUnitId, value);
        Queue.Post(now, () =>
        {
            ad.RaiseOpened();
            ad.RaiseImpression();
            ad.RaisePaid(value);
        });
    }

    /// <summary>The viewer closes the house ad (its close button).</summary>
    public bool CloseShownAd()
    {
        var p = Showing;
        if (p is null) return false;
        Showing = null;
        Record("close", p.Ad.Format, p.Ad.AdUnitId);
        Queue.Post(Now, p.Ad.RaiseClosed);
        return true;
    }

    /// <summary>The viewer taps the house ad.</summary>
    public bool ClickShownAd()
    {
        var p = Showing;
        if (p is null) return false;
        Record("click", p.Ad.Format, p.Ad.AdUnitId);
        Queue.Post(Now, p.Ad.RaiseClicked);
        return true;
    }

    internal void Step(double now, DebugLog log)
    {
        var p = Showing;
        if (p is null || p.RewardGranted || p.OnReward is null || now < p.RewardAt - 1e-9) return;
        p.RewardGranted = true;
        Record("reward", p.Ad.Format, p.Ad.AdUnitId, w =>
        {
            w.WriteString("type", RewardOffered.Type);
            w.WriteNumber("amount", RewardOffered.Amount);
        });
        try
        {
            p.OnReward(RewardOffered);
        }
        catch (Exception e)
        {
            log.LogError($"A reward callback threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // ---- banners ----

    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position)
    {
        var view = new BannerView(this, adUnitId ?? "", size, position);
        _banners.Add(view);
        return view;
    }

    internal void Forget(BannerView view)
    {
        _banners.Remove(view);
        if (OpenBannerContent == view) CloseBannerContent();
    }

    /// <summary>A tap on a banner on the screen opens its page over the game.</summary>
    internal void OpenBanner(BannerView view)
    {
        if (OpenBannerContent is not null) return;
        OpenBannerContent = view;
        Record("click", AdFormat.Banner, view.AdUnitId);
        Record("open", AdFormat.Banner, view.AdUnitId);
    }

    /// <summary>The viewer closes the page a banner opened: the banner reports its content closed.</summary>
    public bool CloseBannerContent()
    {
        var view = OpenBannerContent;
        if (view is null) return false;
        OpenBannerContent = null;
        Record("close", AdFormat.Banner, view.AdUnitId);
        view.ContentClosed();
        return true;
    }

    internal void RecordPaid(AdFormat format, string adUnitId, AdValue value) =>
        Record("paid", format, adUnitId, w =>
        {
            w.WriteNumber("valueMicros", value.Value);
            w.WriteString("currency", value.CurrencyCode);
        });

    // ---- mediation ----

    /// <summary>A consent call to one mediation partner's adapter.</summary>
    public void SetPartnerConsent(string partner, string setting, string value)
    {
        _consent.Add(new ConsentCall(partner, setting, value));
        Record("consent", null, null, w =>
        {
            w.WriteString("partner", partner);
            w.WriteString("setting", setting);
            w.WriteString("value", value);
        });
    }

    // ---- the record of what happened ----

    private void RecordRequest(AdFormat format, string adUnitId, AdRequest request, ScreenOrientation? orientation) =>
        Record("request", format, adUnitId, w =>
        {
            w.WriteStartObject("extras");
            foreach (var kv in request.Extras) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            if (orientation is { } o) w.WriteString("orientation", o.ToString());
        });

    private void RecordFill(AdFormat format, string adUnitId, LoadAdError? error) =>
        Record(error is null ? "filled" : "loadFailed", format, adUnitId, error is null ? null : w => w.WriteString("error", error.Message));

    private void Record(string kind, AdFormat? format, string? adUnitId, Action<System.Text.Json.Utf8JsonWriter>? more = null) =>
        _file?.Append(w =>
        {
            if (_utc is not null) w.WriteString("time", _utc().UtcDateTime.ToString("O"));
            w.WriteNumber("realtime", Math.Round(Now, 4));
            w.WriteString("kind", kind);
            if (format is { } f) w.WriteString("format", f.ToString());
            if (adUnitId is not null) w.WriteString("unit", adUnitId);
            more?.Invoke(w);
        });
}
