using System.Collections;
using Engine.Core;
using Engine.Platform;

namespace Game.Ads;

/// <summary>
/// Tells whether the internet is usable: it pings the configured public host and compares the
/// round trip with a threshold. The game never starts a check on its own; a caller asks.
/// </summary>
public sealed class InternetConnectivity : Component
{
    /// <summary>Time-out budget, in frame times counted once per 0.05-second wait.</summary>
    public float timeOut = 1f;

    /// <summary>Threshold in milliseconds: a round trip below it counts as connected.</summary>
    public int ping = 130;

    [NonSerialized]
    public float tempTime;

    [NonSerialized]
    public bool busy;

    public static InternetConnectivity? _instance
    {
        get
        {
            var c = AdsState.Current.Connectivity;
            return c.IsAlive() ? c : null;
        }
    }

    protected override void Awake()
    {
        var remote = PlatformServices.Of(Runtime).RemoteSettings;
        if (remote.HasKey("pingThreshold")) ping = remote.GetInt("pingThreshold", ping);
        var state = Runtime.State<AdsState>();
        if (!state.Connectivity.IsAlive()) state.Connectivity = this;
    }

    /// <summary>Pings the configured host; <paramref name="action"/> gets (connected, the ping). Dropped while a check runs.</summary>
    public void CheckInternetConnection(Action<bool, PingOperation> action)
    {
        if (busy) return;
        busy = true;
        CheckPing(AdsSettings.Of(Runtime).PingHost, action);
    }

    internal void CheckPing(string ip, Action<bool, PingOperation> action) => StartCoroutine(PingRoutine(ip, action));

    private IEnumerator PingRoutine(string ip, Action<bool, PingOperation> action)
    {
        var p = PlatformServices.Of(Runtime).Ping.Start(ip);
        var wait = new WaitForSeconds(0.05f);
        while (!p.IsDone && tempTime < timeOut)
        {
            tempTime += Time.DeltaTime;
            yield return wait;
        }

        busy = false;
        Debug.Log("Ping is : " + p.Time);
        var t = tempTime;
        tempTime = 0;

        // An answer without a time is no answer: it must never count as connected.
        if (t < timeOut) action?.Invoke(p.IsDone && p.Time >= 0 && p.Time < ping, p);
        else action?.Invoke(false, p);
    }
}
