/*
 * Start claims the shared AdsState slot if no living component holds it, then asks the analytics
 * service to check its dependencies. The callback records the status and, on Available, configures
 * the service and logs a login. Other code reaches the registered component through Instance; the
 * event methods go straight to the service without consulting firebaseInitialized.
 */
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// Starts the analytics service once its dependencies are available: consent properties, data
/// collection, the sign-up property and a login event. One instance lives for the whole run.
/// </summary>
public sealed class FirebaseInitialize : Component
{
    /// <summary>
    /// Holds UnavailableOther until the check reports, so that value can also mean "no answer yet".
    /// </summary>
    [NonSerialized]
    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    [NonSerialized]
    public bool firebaseInitialized;

    /// <summary>
    /// Stays null unless the check reports Available.
    /// </summary>
    [NonSerialized]
    public AnalyticsApp? app;

    public static FirebaseInitialize? Instance
    {
        get
        {
            var f = AdsState.Current.Firebase;
            // A destroyed component left in the slot reads as null.
            return f.IsAlive() ? f : null;
        }
    }

    private Analytics Service => PlatformServices.Of(Runtime).Analytics;

    protected override void Start()
    {
        var state = Runtime.State<AdsState>();
        // Testing for life rather than null lets a new component take over a destroyed one's slot.
        if (!state.Firebase.IsAlive())
        {
            state.Firebase = this;
            Entity.DontDestroyOnLoad(Entity);
        }
        else
        {
            Entity.Destroy(Entity);
        }

        // A duplicate goes on too: its entity is on the way out, but its check still runs.
        var analytics = Service;
        analytics.CheckAndFixDependencies(status =>
        {
            dependencyStatus = status;
            if (status == DependencyStatus.Available)
            {
                app = analytics.DefaultApp;
                InitializeFirebase(analytics);
            }
            else
            {
                Debug.LogError("Could not resolve all Firebase dependencies: " + status);
            }
        });
    }

    private void InitializeFirebase(Analytics analytics)
    {
        analytics.SetUserProperty(Analytics.UserPropertyAllowAdPersonalizationSignals, "true");
        Debug.Log("Enabling data collection.");
        analytics.SetAnalyticsCollectionEnabled(true);
        Debug.Log("Set user properties.");
        analytics.SetUserProperty(Analytics.UserPropertySignUpMethod, "Google");
        // Set after the properties and collection switch, just before the login event.
        firebaseInitialized = true;
        AnalyticsLogin(analytics);
    }

    public void AnalyticsLogin() => AnalyticsLogin(Service);

    private static void AnalyticsLogin(Analytics analytics)
    {
        Debug.Log("Logging a login event.");
        analytics.LogEvent(Analytics.EventLogin);
    }

    public void SetEvent(string EventName) => Service.LogEvent(EventName);

    /// <summary>
    /// ScreenName goes first, where SetEvent passes its event name.
    /// </summary>
    public void SetEventWithParam(string ScreenName, string EventName, int value) => Service.LogEvent(ScreenName, EventName, value);
}
