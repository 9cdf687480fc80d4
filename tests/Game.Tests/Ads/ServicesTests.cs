/*
 * Checks the analytics start-up, the two analytics files and the internet connectivity check, each
 * on a fresh AdsHarness. The analytics tests create FirebaseInitialize, step frames so that its
 * dependency check is asked and answered, and compare the records in order. The connectivity tests
 * script a ping answer, start a check with a callback and run the clock until it must have
 * reported. One last test sends a real ICMP echo to the loopback address, so it depends on real
 * time as well as on frames.
 */
using System.Text.Json;
using Engine.Core;
using Engine.Platform;
using Game.Ads;

namespace Game.Tests.Ads;

public class AnalyticsStartUpTests
{
    [Fact]
    public void StartUpSetsConsentThenCollectionThenSignUpThenLogsIn()
    {
        using var h = new AdsHarness();
        var analytics = h.Services.Analytics;
        Assert.False(analytics.CollectionEnabled); // the settings start it off; the start-up turns it on
        var f = h.Make<FirebaseInitialize>("Firebase");
        Assert.Equal(0, analytics.DependencyChecks);
        h.Game.Frame(); // the first update asks; the answer comes after the frame's updates

        Assert.True(f.firebaseInitialized);
        Assert.Equal(DependencyStatus.Available, f.dependencyStatus);
        Assert.NotNull(f.app);
        Assert.Same(f, FirebaseInitialize.Instance);
        Assert.True(f.Entity.IsPersistent);
        // The whole list is compared, so order matters: the personalisation signal has to be
        // recorded before collection is switched on, and the login event comes last. Login has no
        // value, hence the null.
        Assert.Equal(
            [("userProperty", Analytics.UserPropertyAllowAdPersonalizationSignals, "true"), ("collection", "enabled", "true"),
             ("userProperty", Analytics.UserPropertySignUpMethod, "Google"), ("event", Analytics.EventLogin, null)],
            analytics.Records.Select(r => (r.Kind, r.Name, r.Value)));
        var texts = h.Log.Entries.Select(e => e.Message).Where(m => m is "Enabling data collection." or "Set user properties." or "Logging a login event.");
        Assert.Equal(["Enabling data collection.", "Set user properties.", "Logging a login event."], texts);

        // Each of those went to the JSON Lines file too, one object a line.
        var lines = File.ReadAllLines(Path.Combine(h.Game.Folder, Analytics.FileName));
        // Four records give four lines, so index 3 is the login event.
        Assert.Equal(4, lines.Length);
        using var login = JsonDocument.Parse(lines[3]);
        Assert.Equal("login", login.RootElement.GetProperty("name").GetString());
        Assert.True(h.Log.Contains("[analytics] {\"time\""));
    }

    /// <summary>
    /// The duplicate removes its entity and leaves Instance pointing at the first, yet its start-up
    /// still runs as far as the login event. That is why two logins are expected from one surviving
    /// instance.
    /// </summary>
    [Fact]
    public void ASecondInstanceDestroysItselfButStillLogsIn()
    {
        using var h = new AdsHarness();
        var first = h.Make<FirebaseInitialize>("Firebase");
        h.Game.Frame(2);
        var second = h.Make<FirebaseInitialize>("Firebase 2");
        h.Game.Frame(2);
        Assert.False(second.Entity.IsAlive());
        Assert.Same(first, FirebaseInitialize.Instance);
        Assert.Equal(2, h.Services.Analytics.Records.Count(r => r.Name == Analytics.EventLogin));
    }

    [Fact]
    public void AFailedDependencyCheckLeavesAnalyticsUninitialisedButEventsStillGoThrough()
    {
        using var h = new AdsHarness();
        // Set before the component exists, because its first update asks for the status.
        h.Services.Analytics.Status = DependencyStatus.UnavailableMissing;
        h.Game.ExpectError("Could not resolve all Firebase dependencies: UnavailableMissing");
        var f = h.Make<FirebaseInitialize>("Firebase");
        h.Game.Frame(3);
        Assert.False(f.firebaseInitialized);
        Assert.Null(f.app);
        Assert.Equal(DependencyStatus.UnavailableMissing, f.dependencyStatus);

        // Collection starts off and the failed start-up did not turn it on, so the test does it by
        // hand before sending events.
        h.Services.Analytics.SetAnalyticsCollectionEnabled(true);
        f.SetEvent("LevelSelect");
        f.SetEventWithParam("Shop", "coins", 250);
        f.AnalyticsLogin();
        var events = h.Services.Analytics.Records.Where(r => r.Kind == "event").ToList();
        Assert.Equal(["LevelSelect", "Shop", "login"], events.Select(e => e.Name));
        // The expected parameter is a new object, so this relies on AnalyticsParameter comparing
        // by value.
        Assert.Equal(new AnalyticsParameter("coins", 250), Assert.Single(events[1].Parameters));
    }

    [Fact]
    public void ProgressionEventsGoToTheGameAnalyticsFile()
    {
        using var h = new AdsHarness();
        var ga = h.Services.GameAnalytics;
        ga.NewProgressionEvent(ProgressionStatus.Start, "LevelStarted", "2");
        ga.NewProgressionEvent(ProgressionStatus.Fail, "LevelFailed", "2");
        var lines = File.ReadAllLines(Path.Combine(h.Game.Folder, GameAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        // The second line is the Fail event. The status is written as the enum's name, and the two
        // strings go to progression01 and progression02 in the order they were passed.
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("Fail", doc.RootElement.GetProperty("status").GetString());
        Assert.Equal("LevelFailed", doc.RootElement.GetProperty("progression01").GetString());
        Assert.Equal("2", doc.RootElement.GetProperty("progression02").GetString());
        Assert.True(h.Log.Contains("[game-analytics] "));
    }
}

public class ConnectivityTests
{
    /// <summary>
    /// Returns what the callback received, or null if it was never called. The four-second run
    /// outlasts the three-second time-out, so even an unanswered ping has reported by then.
    /// </summary>
    private static (bool Connected, int Ping)? Check(AdsHarness h, InternetConnectivity c, int? answer)
    {
        h.Ping.AnswerMilliseconds = answer;
        (bool, int)? result = null;
        c.CheckInternetConnection((ok, p) => result = (ok, p.Time));
        h.Run(4);
        return result;
    }

    /// <summary>
    /// The optional remote text stands in for remote settings and has to be given when the harness
    /// is built. The host is set before any component is made.
    /// </summary>
    private static AdsHarness Harness(string? remote = null)
    {
        var h = new AdsHarness(remoteOverride: remote);
        AdsSettings.Of(h.Game.Runtime).PingHost = "127.0.0.1";
        return h;
    }

    // Round trip, threshold -> connected: only a time below the threshold counts.
    [Theory]
    [InlineData(0, true)]
    [InlineData(129, true)]
    [InlineData(130, false)]
    [InlineData(150, false)]
    public void APingBelowTheThresholdCountsAsConnected(int roundTrip, bool connected)
    {
        using var h = Harness();
        var c = h.Make<InternetConnectivity>("Net");
        Assert.Same(c, InternetConnectivity._instance);
        // The comparison is strict: with the authored threshold of 130, 129 ms is connected and
        // 130 ms is not. The measured time is handed back in both cases.
        Assert.Equal((connected, roundTrip), Check(h, c, roundTrip));
        Assert.Equal("127.0.0.1", Assert.Single(h.Ping.Started).Host);
        Assert.True(h.Logged("Ping is : " + roundTrip));
        // A finished check must clear busy, or later checks would be dropped, and reset tempTime,
        // so that the next one starts with its full waiting budget.
        Assert.False(c.busy);
        Assert.Equal(0, c.tempTime);
    }

    [Fact]
    public void TheRemoteThresholdReplacesTheAuthoredOne()
    {
        using var h = Harness("""{"pingThreshold": 200}""");
        var c = h.Make<InternetConnectivity>("Net");
        Assert.Equal(200, c.ping);
        // 150 ms is refused under the authored threshold in the test above, so a connected answer
        // here shows that 200 is really in use.
        Assert.Equal((true, 150), Check(h, c, 150));
    }

    [Fact]
    public void ASecondCheckWhileBusyIsDroppedAndNeverAnswered()
    {
        using var h = Harness();
        var c = h.Make<InternetConnectivity>("Net");
        h.Ping.AnswerMilliseconds = null; // no answer: the first check runs to its time-out
        var calls = new List<bool>();
        c.CheckInternetConnection((ok, _) => calls.Add(ok));
        // This callback stores the opposite value, so the list tells the two apart: the time-out
        // gives false from the first, and a wrongly run second would add true.
        c.CheckInternetConnection((ok, _) => calls.Add(!ok));
        Assert.True(c.busy);
        Assert.Single(h.Ping.Started);
        h.Run(4);
        Assert.Equal([false], calls);
        Assert.True(h.Logged("Ping is : -1"));
        Assert.False(c.busy);
    }

    [Fact]
    public void NoAnswerTimesOutAfterOneFrameTimePerWait()
    {
        using var h = Harness();
        var c = h.Make<InternetConnectivity>("Net");
        var start = h.Game.Runtime.Clock.TimeAsDouble;
        (bool, int)? result = null;
        c.CheckInternetConnection((ok, p) => result = (ok, p.Time));

        // At 60 frames a second each 0.05 s wait adds 1/60, so a budget of 1 lasts 60 waits: 3 seconds.
        h.Run(2.9);
        Assert.Null(result);
        // Brings the total to 3.1 seconds, just past the expected end, so the two checks hold the
        // time-out between 2.9 and 3.1 seconds.
        h.Run(0.2);
        Assert.Equal((false, -1), result);
        Assert.InRange(h.Game.Runtime.Clock.TimeAsDouble - start, 2.9, 3.2);
    }

    [Fact]
    public void TheGameNeverPingsOnItsOwn()
    {
        using var h = Harness();
        h.Make<InternetConnectivity>("Net");
        h.Run(2);
        Assert.Empty(h.Ping.Started);
    }

    [Fact]
    public void TheSystemPingAnswersFromTheLoopbackAddress()
    {
        using var h = Harness();
        // The high threshold lets a slow reply on a busy machine still count as connected.
        var c = h.Make<InternetConnectivity>("Net", c => c.ping = 1000);
        // Swapped after the component was made, which works because the ping service is looked up
        // when a check starts.
        h.Services.Ping = new IcmpPingFacility(1000);
        (bool, int)? result = null;
        c.CheckInternetConnection((ok, p) => result = (ok, p.Time));

        // The answer comes in real time: give it a little between frames.
        for (var i = 0; i < 300 && result is null; i++)
        {
            // Game time moves 1/60 second a frame whatever the real time. The three-second
            // time-out therefore comes after about 180 frames, and this sleep makes those last at
            // least 0.36 real seconds for the echo to return.
            Thread.Sleep(2);
            h.Game.Frame();
        }

        Assert.NotNull(result);
        Assert.True(result.Value.Item1, "ICMP echo to 127.0.0.1 got no answer; is ICMP permitted here?");
        Assert.InRange(result.Value.Item2, 0, 999);
    }
}
