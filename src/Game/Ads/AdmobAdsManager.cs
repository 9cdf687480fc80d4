/*
 * Loads, shows and reloads full-screen ads through the ad network, and passes banner calls on to
 * the banner slots. Awake publishes the manager and settles the ad unit ids, Start sets the shared
 * flags and starts the network, and OnInitialized begins the first loads. A load result is stored
 * in the field of its price floor and given handlers, which raise the authored callback lists and,
 * for some events, request another ad. The formats meet in blockAppOpen, which lives in AdsState
 * rather than here: full-screen ads set it, and it is lifted one second after they close. Calls
 * into the network go through Guarded, so an exception thrown there is logged and does not reach
 * the game.
 */
using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// The game's one ad manager. It starts the ad network, keeps full-screen ads of four formats
/// loaded at up to three price floors each, shows the best ready one on request, and holds the
/// banner slots. It survives scene loads; the newest one is published in <see cref="Instance"/>.
/// </summary>
public sealed class AdmobAdsManager : AdmobBase
{
    // Index order of every per-floor table below: High, Medium, Low (Default for rewarded interstitials).
    private const int High = 0;
    private const int Medium = 1;
    private const int Low = 2;

    /// <summary>
    /// Age limit of a held app-open ad, counted from loadTime in UTC; IsAppOpenAdTimedOut compares
    /// against it with a strict less-than.
    /// </summary>
    private static readonly TimeSpan AppOpenLifetime = TimeSpan.FromHours(4);

    /// <summary>
    /// Log texts indexed by floor, so each table needs exactly three entries in the order High,
    /// Medium, Low. The paid texts are format strings: {0} takes the amount and {1} the currency
    /// code, both filled in by Paid.
    /// </summary>
    private static readonly string[] InterstitialLoadFailed = [" Interstitial LOad Fialed", " Interstitial Medium LOad Fialed", " Interstitial Low LOad Fialed"];
    private static readonly string[] InterstitialClicked = ["Interstitial high ad was clicked.", "Interstitial medium ad was clicked.", "Interstitial low ad was clicked."];
    private static readonly string[] InterstitialPaid = ["Interstitial high ad paid {0} {1}.", "Interstitial medium ad paid {0} {1}.", "Interstitial low ad paid {0} {1}."];
    private static readonly string[] RewardedLoaded = ["Rewarded Video High Loaded ", "Rewarded Video Medium Loaded ", "Rewarded Video Default Loaded "];
    private static readonly string[] RewardedInterstitialLoadFailed = ["Rewarded Interstitial High LOad Fialed", "Rewarded Interstitial Medium LOad Fialed", "Rewarded Interstitial LOad Fialed"];
    private static readonly string[] RewardedInterstitialImpression = ["Rewarded interstitial ad recorded an impression.", "Rewarded interstitial ad has presented.", "Rewarded interstitial ad has presented."];
    private static readonly string[] RewardedInterstitialShown = [" -------------------- Rewarded Interstitial High --------------------", " -------------------- Rewarded Interstitial Medium --------------------", " -------------------- Rewarded Interstitial Default --------------------"];

    /// <summary>
    /// When false, RequestInterstitialHigh goes straight to the low floor. Awake leaves the high
    /// and medium interstitial ids in place, unlike those of the two rewarded formats.
    /// </summary>
    public bool UseInterstitial3Ids = true;
    /// <summary>
    /// When false, Awake blanks the high and medium ids and RequestRewardedVideoHigh asks for the
    /// low floor instead.
    /// </summary>
    public bool UseRewarded3Ids = true;
    public bool UseRewardedInterstitial3Ids = true;
    public bool UseAppOpen;
    /// <summary>
    /// Gates both rewarded formats, but only at their High entry points; the Medium and Low request
    /// methods do not test it.
    /// </summary>
    public bool UseRewardedVideo;
    /// <summary>
    /// Decides only whether the big banners are loaded after initialisation; ShowBigBanner and
    /// HideBigBanner do not look at it.
    /// </summary>
    public bool UseBigBanner;

    /// <summary>The name of the remote-settings flag that switches ads off while the app is in review; empty: the settings file's.</summary>
    public string ReviewBool = "";

    public ScreenOrientation screenOrientation = ScreenOrientation.AutoRotation;
    public bool FamilyGame;

    /// <summary>The network's app id; empty: the settings file's. Nothing here reads it.</summary>
    public string AppId = "";

    /// <summary>
    /// Scene setting that Start copies into the class-wide deviceCheck, which is what IsDeviceValid
    /// reads.
    /// </summary>
    public bool UseDeviceCheck;

    // Ad unit ids; any left empty in the scene takes the settings file's.
    public string AppOpenId = "";
    public string InterstitialHighId = "";
    public string InterstitialMediumId = "";
    public string InterstitialLowId = "";
    public string RewardedAdIDHigh = "";
    public string RewardedAdIDMedium = "";
    public string RewardedAdIDLow = "";
    public string Rewarded_Interstitial_High = "";
    public string Rewarded_Interstitial_Medium = "";
    public string Rewarded_Interstitial_Default = "";

    public List<MyBanner> Banners = [];
    public List<MyBanner> BigBanners = [];

    /// <summary>
    /// Raised from the network's reward callback, not when the ad closes; closing raises OnAdClose
    /// separately.
    /// </summary>
    public CallbackList OnRewardedVideoCompleted = new();
    public CallbackList OnRewardedInterstitialCompleted = new();
    /// <summary>
    /// Raised by ShowRewardedVideo when neither rewarded format has an ad ready on any floor.
    /// </summary>
    public CallbackList NoVideoAvailble = new();
    public CallbackList OnAdShow = new();
    public CallbackList OnAdClose = new();
    public PositionEvent OnBannerLoaded = new();
    public CallbackList OnBannerHide = new();

    /// <summary>
    /// The last ad loaded per floor for interstitials and rewarded videos. These fields are not
    /// cleared after a show, so a non-null value does not mean ready: test CanShowAd as well.
    /// </summary>
    internal InterstitialAd? interstitialHigh;
    internal InterstitialAd? interstitialMedium;
    internal InterstitialAd? interstitialLow;
    internal RewardedAd? rewardedAdHigh;
    internal RewardedAd? rewardedAdMedium;
    internal RewardedAd? rewardedAd;
    /// <summary>
    /// Readiness of this format is tracked by the three flags below and not by CanShowAd, so a
    /// reference here may be an ad that was already shown.
    /// </summary>
    internal RewardedInterstitialAd? rewardedInterstitialAdHigh;
    internal RewardedInterstitialAd? rewardedInterstitialAdMedium;
    internal RewardedInterstitialAd? rewardedInterstitialAddefault;
    /// <summary>
    /// True from a successful load of the floor until its ad is picked for showing, fails, closes,
    /// or a new request for the floor starts. Change them through SetReady or ClearReadyFor where
    /// the floor is a variable.
    /// </summary>
    internal bool isRewardedInterHighLoaded;
    internal bool isRewardedInterMediumLoaded;
    internal bool isRewardedInterDefaultLoaded;
    /// <summary>
    /// The request most recently made for each rewarded-interstitial floor, stored when the load
    /// starts, whether or not it succeeds.
    /// </summary>
    internal AdRequest? requestHigh;
    internal AdRequest? requestMedium;
    internal AdRequest? requestdefault;
    /// <summary>
    /// The held app-open ad; set to null when it closes or fails to open, which makes
    /// ShowAppOpenAdIfAvailable return early until another one loads.
    /// </summary>
    internal AppOpenAd? ad;
    /// <summary>
    /// True between the opened and closed events of the app-open ad, so a resume in that time does
    /// not show it a second time.
    /// </summary>
    internal bool isShowingAd;
    internal DateTime loadTime;
    /// <summary>
    /// The app-open ad that already carries its handlers; compared by reference before subscribing.
    /// </summary>
    private AppOpenAd? _appOpenHandled;

    // ---- class-wide state ----

    /// <summary>The newest ad manager, while it lives.</summary>
    public static AdmobAdsManager? Instance
    {
        get
        {
            // The state can still refer to a manager that has been destroyed, so callers get null
            // instead of a dead component.
            var m = AdsState.Current.Manager;
            return m.IsAlive() ? m : null;
        }
    }

    /// <summary>While set no app-open ad is shown: another full-screen ad is up or has just closed.</summary>
    public static bool blockAppOpen
    {
        get => AdsState.Current.BlockAppOpen;
        set => AdsState.Current.BlockAppOpen = value;
    }

    /// <summary>
    /// While false, IsDeviceValid accepts any device without reading its memory size.
    /// </summary>
    public static bool deviceCheck
    {
        get => AdsState.Current.DeviceCheck;
        set => AdsState.Current.DeviceCheck = value;
    }

    /// <summary>The review flag: while set, ads stay off.</summary>
    public static bool Reviewbool
    {
        get => AdsState.Current.Reviewbool;
        set => AdsState.Current.Reviewbool = value;
    }

    /// <summary>
    /// Set when the first app-open ad has loaded. It makes that one show at once, while later ones
    /// wait for a call to ShowAppOpenAdIfAvailable, such as the one on resume. Being in AdsState,
    /// it is not reset by a new manager.
    /// </summary>
    public static bool firstAppopen
    {
        get => AdsState.Current.FirstAppopen;
        set => AdsState.Current.FirstAppopen = value;
    }

    /// <summary>True when the device check is off or the device has more than 1024 MB.</summary>
    public static bool IsDeviceValid() =>
        !deviceCheck || PlatformServices.Of(Runtime.Current).Device.SystemMemorySize > FilteredMemoryMb;

    /// <summary>An app-open ad is held and was loaded less than 4 hours ago.</summary>
    public bool IsAppOpenAdTimedOut => ad is not null && Services.UtcClock.GetUtcNow().UtcDateTime - loadTime < AppOpenLifetime;

    // ---- start-up ----

    protected override void Awake()
    {
        Runtime.State<AdsState>().Manager = this;
        Entity.DontDestroyOnLoad(Entity);
        // Ids must be filled before the blanking below: Take writes to empty fields, so in the
        // reverse order the settings file would put back the high and medium ids that the flags
        // switch off.
        TakeIdsFromSettings(AdsSettings.Of(Runtime));
        if (!UseRewarded3Ids)
        {
            RewardedAdIDHigh = "";
            RewardedAdIDMedium = "";
        }

        if (!UseRewardedInterstitial3Ids)
        {
            Rewarded_Interstitial_High = "";
            Rewarded_Interstitial_Medium = "";
        }
    }

    /// <summary>
    /// The shared flags are set before the network starts because the load methods test Reviewbool.
    /// With no flag name, Reviewbool keeps the value it already had; with one, false is the
    /// fallback passed to the remote settings.
    /// </summary>
    protected override void Start()
    {
        deviceCheck = UseDeviceCheck;
        if (!string.IsNullOrEmpty(ReviewBool)) Reviewbool = Services.RemoteSettings.GetBool(ReviewBool, false);
        IntializeAdmob();
    }

    private void TakeIdsFromSettings(AdsSettings s)
    {
        // Writes through the reference only when the field is null or empty, so an id typed into
        // the scene wins over the settings file.
        static void Take(ref string field, string value)
        {
            if (string.IsNullOrEmpty(field)) field = value;
        }

        Take(ref ReviewBool, s.ReviewFlag);
        Take(ref AppId, s.AppId);
        Take(ref AppOpenId, s.AppOpen);
        Take(ref InterstitialHighId, s.Interstitial[High]);
        Take(ref InterstitialMediumId, s.Interstitial[Medium]);
        Take(ref InterstitialLowId, s.Interstitial[Low]);
        Take(ref RewardedAdIDHigh, s.Rewarded[High]);
        Take(ref RewardedAdIDMedium, s.Rewarded[Medium]);
        Take(ref RewardedAdIDLow, s.Rewarded[Low]);
        Take(ref Rewarded_Interstitial_High, s.RewardedInterstitial[High]);
        Take(ref Rewarded_Interstitial_Medium, s.RewardedInterstitial[Medium]);
        Take(ref Rewarded_Interstitial_Default, s.RewardedInterstitial[Low]);
    }

    // The manager's delayed calls count real seconds: a full-screen ad stops the game's time,
    // and the ad loads and the app-open unblock must go on meanwhile.
    private void InvokeRealtime(Action call, float seconds) => StartCoroutine(CallLater(call, seconds));

    /// <summary>
    /// The wait comes first, so even a delay of zero goes through a yield and the call does not run
    /// inside the method that scheduled it.
    /// </summary>
    private static IEnumerator CallLater(Action call, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        call();
    }

    /// <summary>
    /// Only starts the network; the first loads wait for OnInitialized, which the network calls
    /// back.
    /// </summary>
    public void IntializeAdmob()
    {
        if (!IsValidSDK()) return;
        Guarded(() => Network.Initialize(OnInitialized));
    }

    private void OnInitialized(InitializationStatus status)
    {
        // The network may answer after this manager was destroyed; starting loads and coroutines
        // on it then would serve a dead component.
        if (IsDestroyed) return;
        LoadOpenApp();
        LoadBanner();
        // The first loads are spread out: app-open, banners and the interstitial at once, big
        // banners after 3 real seconds, and both rewarded formats after 5.
        if (UseBigBanner) InvokeRealtime(LoadBigBanner, 3f);
        RequestInterstitialHigh();
        InvokeRealtime(RequestRewardedInterstitialHigh, 5f);
        InvokeRealtime(RequestRewardedVideoHigh, 5f);

        // Every mediation partner is told that the user consents, each in its adapter's own terms.
        Guarded(() =>
        {
            var n = Network;
            n.SetPartnerConsent("mediation-partner-1", "consent", "true");
            n.SetPartnerConsent("mediation-partner-2", "gdpr.consent", "true");
            n.SetPartnerConsent("mediation-partner-3", "has-user-consent", "true");
            n.SetPartnerConsent("mediation-partner-4", "consent-status", "opted-in; message version 1.0.0");
            n.SetPartnerConsent("mediation-partner-5", "gdpr-consent", "1");
        });
    }

    /// <summary>A new request; with <see cref="FamilyGame"/> it asks for non-personalised ads.</summary>
    internal AdRequest CreateRequest()
    {
        var request = new AdRequest();
        if (FamilyGame) request.AddExtra("npa", "1");
        return request;
    }

    // ---- interstitials ----

    public void ShowInterstitial()
    {
        // Tries the floors from High down and shows the first showable ad. If none is ready,
        // nothing is shown and a load starts instead, so a later call can succeed.
        if (!IsValidSDK() || Reviewbool) return;
        if (interstitialHigh is not null && interstitialHigh.CanShowAd()) Guarded(interstitialHigh.Show);
        else if (interstitialMedium is not null && interstitialMedium.CanShowAd()) Guarded(interstitialMedium.Show);
        else if (interstitialLow is not null && interstitialLow.CanShowAd()) Guarded(interstitialLow.Show);
        else RequestInterstitialHigh();
    }

    /// <summary>
    /// Looks only at the held ads. ShowInterstitial also tests IsValidSDK and Reviewbool, so true
    /// here does not by itself mean that an ad will appear.
    /// </summary>
    public bool HasInterstitialAvailable() =>
        (interstitialHigh is not null && interstitialHigh.CanShowAd()) ||
        (interstitialMedium is not null && interstitialMedium.CanShowAd()) ||
        (interstitialLow is not null && interstitialLow.CanShowAd());

    /// <summary>
    /// Usual entry point for interstitial loads, also used after one closes. Start here rather than
    /// at RequestInterstitial so that UseInterstitial3Ids is respected.
    /// </summary>
    public void RequestInterstitialHigh()
    {
        if (!UseInterstitial3Ids)
        {
            RequestInterstitialLow();
            return;
        }

        RequestInterstitial(High);
    }

    public void RequestInterstitialMedium() => RequestInterstitial(Medium);

    public void RequestInterstitialLow() => RequestInterstitial(Low);

    /// <summary>
    /// Loads one floor. The id is picked before the call and captured with the floor, so the result
    /// handler knows which field and which log texts to use.
    /// </summary>
    private void RequestInterstitial(int floor)
    {
        if (!IsValidSDK() || Reviewbool) return;
        var held = Interstitial(floor);
        // A showable ad is kept and not paid for with another load, so repeated requests do
        // nothing until it has been used.
        if (held is not null && held.CanShowAd()) return;
        var id = floor switch { High => InterstitialHighId, Medium => InterstitialMediumId, _ => InterstitialLowId };
        Guarded(() => Network.LoadInterstitial(id, CreateRequest(), (loaded, error) => InterstitialLoaded(floor, loaded, error)));
    }

    private InterstitialAd? Interstitial(int floor) => floor switch { High => interstitialHigh, Medium => interstitialMedium, _ => interstitialLow };

    /// <summary>
    /// Handles both outcomes of a load. On failure it only logs: the field keeps what it held, and
    /// no other floor is tried from here.
    /// </summary>
    private void InterstitialLoaded(int floor, InterstitialAd? loaded, LoadAdError? error)
    {
        if (error is not null || loaded is null)
        {
            Debug.Log(InterstitialLoadFailed[floor]);
            return;
        }

        switch (floor)
        {
            case High: interstitialHigh = loaded; break;
            case Medium: interstitialMedium = loaded; break;
            default: interstitialLow = loaded; break;
        }

        // Written when the impression is recorded, not at load time as the text suggests.
        loaded.OnAdImpressionRecorded += () => Debug.Log("HandleAdLoaded event received");
        loaded.OnAdFullScreenContentFailed += e => InterstitialFailedToShow(floor, e);
        loaded.OnAdFullScreenContentOpened += () =>
        {
            Debug.Log("HandleAdOpened event received");
            AdCallbacks.Raise(OnAdShow);
            blockAppOpen = true;
        };
        // Closing starts the next load from the top floor whichever floor was shown. The block
        // stays for one more real second, so a resume that arrives with the closing does not put
        // up an app-open ad.
        loaded.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log("HandleAdClosed event received");
            AdCallbacks.Raise(OnAdClose);
            InvokeRealtime(unblockAppOpen, 1f);
            RequestInterstitialHigh();
        };
        loaded.OnAdClicked += () => Debug.Log(InterstitialClicked[floor]);
        loaded.OnAdPaid += v => Debug.Log(Paid(InterstitialPaid[floor], v));
    }

    /// <summary>
    /// Steps down one floor when an ad cannot be shown: High requests Medium, Medium requests Low,
    /// and Low requests itself again. It loads only; the player sees nothing until the next
    /// ShowInterstitial.
    /// </summary>
    private void InterstitialFailedToShow(int floor, AdError? error)
    {
        if (floor == Low)
        {
            Debug.LogError("Interstitial ad failed to open full screen content with error : " + Text(error));
            RequestInterstitialLow();
            return;
        }

        Debug.Log("HandleFailedToReceiveAd event received with message: " + Text(error));
        if (floor == High) RequestInterstitialMedium();
        else RequestInterstitialLow();
    }

    // ---- rewarded videos ----

    public void LoadRewardedVideo() => RequestRewardedVideoHigh();

    /// <summary>
    /// Entry point for rewarded-video loads, and the only one of the three that tests
    /// UseRewardedVideo and UseRewarded3Ids.
    /// </summary>
    public void RequestRewardedVideoHigh()
    {
        if (!UseRewardedVideo) return;
        if (!UseRewarded3Ids)
        {
            RequestRewardedVideoLow();
            return;
        }

        RequestRewarded(High);
    }

    public void RequestRewardedVideoMedium() => RequestRewarded(Medium);

    public void RequestRewardedVideoLow() => RequestRewarded(Low);

    /// <summary>
    /// Unlike RequestInterstitial, this does not look at the held ad: it loads anyway, and a
    /// successful result replaces the one in the field.
    /// </summary>
    private void RequestRewarded(int floor)
    {
        if (!IsValidSDK() || Reviewbool) return;
        var id = floor switch { High => RewardedAdIDHigh, Medium => RewardedAdIDMedium, _ => RewardedAdIDLow };
        Guarded(() => Network.LoadRewarded(id, CreateRequest(), (loaded, error) => RewardedLoadedResult(floor, loaded, error)));
    }

    private RewardedAd? Rewarded(int floor) => floor switch { High => rewardedAdHigh, Medium => rewardedAdMedium, _ => rewardedAd };

    /// <summary>
    /// Stores the ad under its floor and attaches its handlers. A failed load leaves the field
    /// untouched and asks for no other floor.
    /// </summary>
    private void RewardedLoadedResult(int floor, RewardedAd? loaded, LoadAdError? error)
    {
        if (error is not null || loaded is null)
        {
            Debug.Log(" Rewarded High LOad Fialed");
            return;
        }

        switch (floor)
        {
            case High: rewardedAdHigh = loaded; break;
            case Medium: rewardedAdMedium = loaded; break;
            default: rewardedAd = loaded; break;
        }

        loaded.OnAdFullScreenContentOpened += () =>
        {
            Debug.Log("HandleRewardedAdOpening event received");
            blockAppOpen = true;
            AdCallbacks.Raise(OnAdShow);
        };
        // Both lines are logged when the impression is recorded, although their texts speak of
        // loading.
        loaded.OnAdImpressionRecorded += () =>
        {
            Debug.Log("HandleRewardedAdLoaded event received");
            Debug.Log(RewardedLoaded[floor]);
        };
        // After a failed show High moves on to Medium, while Medium and Low both request Low.
        loaded.OnAdFullScreenContentFailed += e =>
        {
            Debug.Log("HandleRewardedAdFailedToShow event received with message: " + Text(e));
            if (floor == Medium) Debug.Log("Rewarded Video Medium Failed ");
            if (floor == High) RequestRewardedVideoMedium();
            else RequestRewardedVideoLow();
        };
        // A closed Medium ad reloads its own floor; High and Low start again from High.
        loaded.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log("HandleRewardedAdClosed event received");
            InvokeRealtime(unblockAppOpen, 1f);
            if (floor == Medium) RequestRewardedVideoMedium();
            else RequestRewardedVideoHigh();
            AdCallbacks.Raise(OnAdClose);
        };
        loaded.OnAdClicked += () => Debug.Log("Rewarded ad was clicked.");
        loaded.OnAdPaid += v => Debug.Log(Paid("Rewarded ad paid {0} {1}.", v));
    }

    /// <summary>
    /// Covers rewarded videos only; a ready rewarded interstitial does not count here.
    /// </summary>
    public bool IsRewardedVideoAvaialable() =>
        (rewardedAdHigh is not null && rewardedAdHigh.CanShowAd()) ||
        (rewardedAdMedium is not null && rewardedAdMedium.CanShowAd()) ||
        (rewardedAd is not null && rewardedAd.CanShowAd());

    /// <summary>
    /// Does nothing when no rewarded video is ready, so NoVideoAvailble is not raised on this path.
    /// Call ShowRewardedVideo directly to have it raised, or to let a rewarded interstitial stand
    /// in.
    /// </summary>
    public void ShowRewardedVideoAPI()
    {
        if (IsRewardedVideoAvaialable()) ShowRewardedVideo();
    }

    /// <summary>Shows the best ready rewarded ad of either rewarded format.</summary>
    public void ShowRewardedVideo()
    {
        if (!IsValidSDK()) return;
        // Set before choosing an ad because the opened handler of rewarded interstitials does not
        // set it. The branch that finds nothing to show takes it back.
        blockAppOpen = true;
        // The order goes by floor before format: High video, Medium video, High and Medium
        // rewarded interstitial, then Low video, then Default interstitial. With only a Low video
        // and a Medium interstitial ready, the Medium interstitial is shown.
        if (rewardedAdHigh is not null && rewardedAdHigh.CanShowAd())
        {
            Debug.Log("Show Rewarded Video High");
            ShowVideo(rewardedAdHigh);
        }
        else if (rewardedAdMedium is not null && rewardedAdMedium.CanShowAd())
        {
            Debug.Log("Show Rewarded Video Medium");
            ShowVideo(rewardedAdMedium);
        }
        else if (isRewardedInterHighLoaded && rewardedInterstitialAdHigh is not null)
        {
            // Cleared before showing, since this flag is what marks the ad as available; left set,
            // the same ad could be picked again.
            isRewardedInterHighLoaded = false;
            Debug.Log("Show Rewarded IntersTitial Video High");
            ShowRewardedInterstitial(rewardedInterstitialAdHigh);
        }
        else if (isRewardedInterMediumLoaded && rewardedInterstitialAdMedium is not null)
        {
            isRewardedInterMediumLoaded = false;
            Debug.Log("Show Rewarded IntersTitial Video Medium");
            ShowRewardedInterstitial(rewardedInterstitialAdMedium);
        }
        else if (rewardedAd is not null && rewardedAd.CanShowAd())
        {
            Debug.Log("Show Rewarded  Video Low");
            ShowVideo(rewardedAd);
        }
        else if (isRewardedInterDefaultLoaded && rewardedInterstitialAddefault is not null)
        {
            isRewardedInterDefaultLoaded = false;
            ShowRewardedInterstitial(rewardedInterstitialAddefault);
            Debug.Log("Show Rewarded Interstitial  Video Low");
        }
        else
        {
            Debug.Log("No Video Available!");
            AdCallbacks.Raise(NoVideoAvailble);
            blockAppOpen = false;
        }

        // Both formats are requested again whatever was shown, even when nothing was. The second
        // request also clears the ready flag of the floor it loads until its result arrives.
        RequestRewardedVideoHigh();
        RequestRewardedInterstitialHigh();
    }

    /// <summary>
    /// The reward passed by the network is ignored; the game learns only that one was earned,
    /// through the callback list.
    /// </summary>
    private void ShowVideo(RewardedAd video) => Guarded(() => video.Show(_ => Reward(OnRewardedVideoCompleted)));

    private void ShowRewardedInterstitial(RewardedInterstitialAd shown) => Guarded(() => shown.Show(_ => Reward(OnRewardedInterstitialCompleted)));

    /// <summary>
    /// AdCallbacks already logs what a listener method throws. This catches what else escapes from
    /// raising the list, so no exception travels back into the network's reward callback.
    /// </summary>
    private static void Reward(CallbackList list)
    {
        try
        {
            AdCallbacks.Raise(list);
        }
        catch (Exception e)
        {
            Debug.Log(e.ToString());
        }
    }

    // ---- rewarded interstitials ----

    public void LaodRewardedInterstitial() => RequestRewardedInterstitialHigh();

    /// <summary>
    /// Entry point for this format's loads, which also starts the step down through the floors in
    /// RewardedInterstitialLoaded. It shares the UseRewardedVideo switch with the rewarded videos.
    /// </summary>
    public void RequestRewardedInterstitialHigh()
    {
        if (!UseRewardedVideo) return;
        if (!UseRewardedInterstitial3Ids)
        {
            RequestRewardedInterstitialDefault();
            return;
        }

        RequestRewardedInterstitial(High);
    }

    public void RequestRewardedInterstitialMedium() => RequestRewardedInterstitial(Medium);

    public void RequestRewardedInterstitialDefault() => RequestRewardedInterstitial(Low);

    private void RequestRewardedInterstitial(int floor)
    {
        // The floor counts as not ready from the moment a load starts, even if it still holds an
        // unshown ad; only a successful result sets the flag again.
        SetReady(floor, false);
        var request = CreateRequest();
        string id;
        switch (floor)
        {
            case High:
                requestHigh = request;
                id = Rewarded_Interstitial_High;
                break;
            case Medium:
                requestMedium = request;
                id = Rewarded_Interstitial_Medium;
                break;
            default:
                requestdefault = request;
                id = Rewarded_Interstitial_Default;
                break;
        }

        Guarded(() => Network.LoadRewardedInterstitial(id, request, (loaded, error) => RewardedInterstitialLoaded(floor, loaded, error)));
    }

    /// <summary>
    /// Null until the floor's first successful load. The ad returned may be spent, so pair it with
    /// the floor's ready flag.
    /// </summary>
    private RewardedInterstitialAd? RewardedInterstitialAt(int floor) =>
        floor switch { High => rewardedInterstitialAdHigh, Medium => rewardedInterstitialAdMedium, _ => rewardedInterstitialAddefault };

    private void SetReady(int floor, bool ready)
    {
        switch (floor)
        {
            case High: isRewardedInterHighLoaded = ready; break;
            case Medium: isRewardedInterMediumLoaded = ready; break;
            default: isRewardedInterDefaultLoaded = ready; break;
        }
    }

    // The flag belongs to the floor's current ad: an older ad of the floor that fails or closes
    // after a newer one has loaded must not mark the newer one as spent.
    private void ClearReadyFor(int floor, RewardedInterstitialAd which)
    {
        if (RewardedInterstitialAt(floor) == which) SetReady(floor, false);
    }

    /// <summary>
    /// A failed load moves on to the next floor, which the other formats do not do. If High fails
    /// and Medium loads, only the Medium flag becomes true and the chain stops; if Default fails
    /// too, it ends without a retry.
    /// </summary>
    private void RewardedInterstitialLoaded(int floor, RewardedInterstitialAd? loaded, LoadAdError? error)
    {
        if (error is not null || loaded is null)
        {
            Debug.Log(RewardedInterstitialLoadFailed[floor]);
            if (floor == High) RequestRewardedInterstitialMedium();
            else if (floor == Medium) RequestRewardedInterstitialDefault();
            return;
        }

        switch (floor)
        {
            case High: rewardedInterstitialAdHigh = loaded; break;
            case Medium: rewardedInterstitialAdMedium = loaded; break;
            default: rewardedInterstitialAddefault = loaded; break;
        }

        // Set after the field is assigned, so a raised flag goes with the ad that has just
        // arrived.
        SetReady(floor, true);
        loaded.OnAdFullScreenContentOpened += () => Debug.Log("Rewarded interstitial ad full screen content opened.");
        // This format raises OnAdShow at the impression; interstitials and rewarded videos raise
        // it when they open.
        loaded.OnAdImpressionRecorded += () =>
        {
            Debug.Log(RewardedInterstitialImpression[floor]);
            AdCallbacks.Raise(OnAdShow);
        };
        loaded.OnAdFullScreenContentFailed += e =>
        {
            Debug.LogError("Rewarded interstitial ad failed to open full screen content with error : " + Text(e));
            ClearReadyFor(floor, loaded);
        };
        // No reload is requested here, because the methods that show this format already ask for
        // the next ad right after the show call.
        loaded.OnAdFullScreenContentClosed += () =>
        {
            Debug.Log("Rewarded interstitial ad has dismissed presentation.");
            ClearReadyFor(floor, loaded);
            // Both branches raise OnAdClose and schedule the unblock one second later; only the
            // order of the two differs.
            if (floor == High)
            {
                InvokeRealtime(unblockAppOpen, 1f);
                AdCallbacks.Raise(OnAdClose);
            }
            else
            {
                AdCallbacks.Raise(OnAdClose);
                InvokeRealtime(unblockAppOpen, 1f);
            }
        };
        loaded.OnAdClicked += () => Debug.Log("Rewarded interstitial ad was clicked.");
        loaded.OnAdPaid += v => Debug.Log(Paid("Rewarded interstitial ad paid {0} {1}.", v));
    }

    /// <summary>
    /// Reads the flags alone, without asking the ads themselves whether they can be shown.
    /// </summary>
    public bool HasRewardedInterstitialAd() => isRewardedInterHighLoaded || isRewardedInterMediumLoaded || isRewardedInterDefaultLoaded;

    public void ShowrewardedInterstitial()
    {
        if (HasRewardedInterstitialAd()) ShowRewardedInterstitialAd();
    }

    /// <summary>
    /// Shows the first ready floor from High down. With only Medium ready, floor 0 is skipped,
    /// floor 1 has its flag cleared and its ad shown, and a new load starts from High.
    /// </summary>
    public void ShowRewardedInterstitialAd()
    {
        blockAppOpen = true;
        for (var floor = High; floor <= Low; floor++)
        {
            var ready = floor switch { High => isRewardedInterHighLoaded, Medium => isRewardedInterMediumLoaded, _ => isRewardedInterDefaultLoaded };
            var shown = RewardedInterstitialAt(floor);
            if (!ready || shown is null) continue;
            SetReady(floor, false);
            Debug.Log(RewardedInterstitialShown[floor]);
            ShowRewardedInterstitial(shown);
            RequestRewardedInterstitialHigh();
            return;
        }

        // Nothing was shown, so no close event will come to lift the block; it is lifted here, and
        // a load is started for the next attempt.
        blockAppOpen = false;
        RequestRewardedInterstitialHigh();
    }

    // ---- app-open ads ----

    public void LoadOpenApp()
    {
        if (Reviewbool || !UseAppOpen) return;
        var id = AppOpenId;
        Guarded(() => Network.LoadAppOpen(id, screenOrientation, new AdRequest(), AppOpenLoaded));
    }

    /// <summary>
    /// Keeps the ad and stamps its load time, from which its age is measured. Only the first one
    /// loaded is offered for showing straight away.
    /// </summary>
    private void AppOpenLoaded(AppOpenAd? loaded, LoadAdError? error)
    {
        if (error is not null || loaded is null)
        {
            Debug.Log(string.Format(CultureInfo.InvariantCulture, "Failed to load the ad. (reason: {0})", error?.GetMessage()));
            return;
        }

        ad = loaded;
        loadTime = Services.UtcClock.GetUtcNow().UtcDateTime;
        if (!firstAppopen)
        {
            firstAppopen = true;
            ShowAppOpenAdIfAvailable();
        }
    }

    public void ShowAppOpenAdIfAvailable()
    {
        // Despite its name, IsAppOpenAdTimedOut is true while the ad is still fresh, so the
        // negation turns away old ads. One loaded at 10:00 passes at 13:59 and is refused from
        // 14:00 on.
        if (Reviewbool || blockAppOpen || !UseAppOpen || ad is null || isShowingAd || !IsAppOpenAdTimedOut) return;
        // The handlers set the ad field to null, so the show call and the subscriptions work on
        // this local reference.
        var shown = ad;
        if (_appOpenHandled != shown)
        {
            // One set of handlers per ad, however often a show is attempted.
            _appOpenHandled = shown;
            // Clears the field and the showing flag before asking for the next ad, so the spent ad
            // cannot be offered again while that one loads.
            shown.OnAdFullScreenContentClosed += () =>
            {
                Debug.Log("Closed app open ad");
                ad = null;
                isShowingAd = false;
                LoadOpenApp();
                InvokeRealtime(unblockAppOpen, 1f);
            };
            shown.OnAdFullScreenContentFailed += e =>
            {
                Debug.LogError("App open ad failed to open full screen content with error : " + Text(e));
                ad = null;
            };
            shown.OnAdFullScreenContentOpened += () =>
            {
                Debug.Log("Displayed app open ad");
                isShowingAd = true;
            };
            shown.OnAdImpressionRecorded += () => Debug.Log("Recorded ad impression");
            shown.OnAdPaid += v => Debug.Log(Paid("App open ad paid {0} {1}.", v));
            shown.OnAdClicked += () => Debug.Log("App open ad was clicked.");
        }

        Guarded(shown.Show);
    }

    /// <summary>
    /// Called with false when the app comes back. A resume during the block, or within the second
    /// after another full-screen ad has closed, shows nothing.
    /// </summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (!paused && !blockAppOpen) ShowAppOpenAdIfAvailable();
    }

    /// <summary>Ends the app-open block; called a second after a full-screen ad closes.</summary>
    public void unblockAppOpen() => blockAppOpen = false;

    // ---- banner lists ----

    public void LoadBanner() => ForEach(Banners, static b => b.RequestHighBanner());

    /// <summary>
    /// Like the other list calls, this reaches only banners that are alive at the moment of the
    /// call.
    /// </summary>
    public void ShowBanner() => ForEach(Banners, static b => b.ShowBanner());

    public void HideBanner() => ForEach(Banners, static b => b.HideBanner());

    public void LoadBigBanner() => ForEach(BigBanners, static b => b.RequestHighBanner());

    public void ShowBigBanner() => ForEach(BigBanners, static b => b.ShowBanner());

    public void HideBigBanner() => ForEach(BigBanners, static b => b.HideBanner());

    /// <summary>
    /// A null list, an empty slot or a destroyed banner is skipped, so gaps in the scene's lists
    /// are allowed. The index loop reads Count again on each turn, so a call that changes the list
    /// does not throw as a foreach would.
    /// </summary>
    internal static void ForEach(List<MyBanner>? list, Action<AdmobBanner> call)
    {
        if (list is null) return;
        for (var i = 0; i < list.Count; i++)
        {
            var banner = list[i]?.Banner;
            if (banner.IsAlive()) call(banner);
        }
    }

    // ---- helpers ----

    internal static string Text(AdError? error) => error?.ToString() ?? "";

    /// <summary>
    /// The invariant culture keeps the number format the same on every device. A value of 1250 in
    /// USD turns "Rewarded ad paid {0} {1}." into "Rewarded ad paid 1250 USD."
    /// </summary>
    internal static string Paid(string format, AdValue value) =>
        string.Format(CultureInfo.InvariantCulture, format, value.Value, value.CurrencyCode);

    /// <summary>A call into the ad network that may throw: the error text goes to the debug log and the game goes on.</summary>
    internal static void Guarded(Action call)
    {
        // Covers only what is thrown while the call itself runs. Network callbacks that arrive
        // later run outside this block and need their own handling, as Reward has.
        try
        {
            call();
        }
        catch (Exception e)
        {
            Debug.Log(e.Message);
        }
    }
}
