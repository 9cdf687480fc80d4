/*
 * Checks how the platform settings, the remote settings and the analytics service behave on good,
 * missing and malformed input. Settings come from JSON passed to Parse or from files in temporary
 * folders, and the analytics tests install the platform services on a TestGame runtime with such
 * settings. The common rule is that bad input ends in a report or a warning plus a usable default,
 * not in an exception. Callers therefore see problems only through the callback or the log, which
 * is what the assertions read.
 */
using Engine.Core;
using Engine.Platform;
using Tests.Shared;

namespace Engine.Tests.Platform;

public class PlatformSettingsTests
{
    [Fact]
    public void TheFillTableInheritsTheDefaultEntry()
    {
        // Entry "a" sets only latency, so its fill of 0.5 and its currency must come from
        // defaultFill while its latency of 1 beats the default 2. Entry "b" is not in the table
        // and gets the whole default.
        var s = PlatformSettings.Parse("""
            {"adNetwork": {"defaultFill": {"fill": 0.5, "latency": 2, "currency": "EUR"}, "fill": {"a": {"latency": 1}}},
             "analytics": {"dependencies": "UnavailableOther"}}
            """);
        Assert.Equal(new AdFill { Chance = 0.5, Latency = 1, Currency = "EUR" }, s.FillFor("a"));
        Assert.Equal(s.DefaultFill, s.FillFor("b"));
        Assert.Equal("UnavailableOther", s.AnalyticsDependencies);
    }

    /// <summary>
    /// The cases are a fill above 1, a negative latency, text where a seed belongs, an array as
    /// root and JSON that is cut off. The first three parse as JSON and fail only on their values.
    /// </summary>
    [Theory]
    [InlineData("""{"adNetwork": {"fill": {"a": {"fill": 1.5}}}}""")]
    [InlineData("""{"adNetwork": {"defaultFill": {"latency": -1}}}""")]
    [InlineData("""{"adNetwork": {"seed": "x"}}""")]
    [InlineData("""[1, 2]""")]
    [InlineData("""{"adNetwork": """)]
    public void AMalformedFileIsReportedAndGivesTheDefaults(string json)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("settings.json"), json);
        string? problem = null;
        var s = PlatformSettings.Load(folder.File("settings.json"), p => problem = p);
        Assert.NotNull(problem);
        Assert.Contains("settings.json", problem, StringComparison.Ordinal);
        // In the case with latency -1 this also shows that a rejected value does not stay behind
        // in the default entry.
        Assert.Equal(new AdFill(), s.DefaultFill);
    }

    [Fact]
    public void TheRepositorysSettingsFileReads()
    {
        string? problem = null;
        var s = PlatformSettings.Load(Path.Combine(TestGame.ContentRoot, PlatformSettings.FileName), p => problem = p);
        Assert.Null(problem);
        Assert.NotEmpty(s.Fill);
        Assert.True(s.Root.HasValue);
    }
}

public class RemoteSettingsTests
{
    [Fact]
    public void TheUserFileOverridesTheShippedValuesKeyByKey()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        File.WriteAllText(content.File("remote-settings.json"), """{"pingThreshold": 130, "review": false, "kept": 5}""");
        File.WriteAllText(data.File("remote-settings.json"), """{"pingThreshold": 200, "review": true}""");
        // The shipped file is the first path and the user's file the second; the later one wins
        // per key, so "kept", which only the shipped file has, still reads as 5. The log is
        // fetched through a function that may return null.
        var r = new RemoteSettings(content.File("remote-settings.json"), data.File("remote-settings.json"), () => null);
        Assert.Equal(200, r.GetInt("pingThreshold"));
        Assert.True(r.GetBool("review"));
        Assert.Equal(5, r.GetInt("kept"));
        Assert.False(r.HasKey("absent"));
        Assert.Equal(7, r.GetInt("absent", 7));
    }

    [Fact]
    public void AMalformedFileOrAWrongTypeIsAWarningAndTheFallback()
    {
        using var content = new TempFolder();
        using var data = new TempFolder();
        File.WriteAllText(content.File("remote-settings.json"), """{"flag": 3, "number": true}""");
        File.WriteAllText(data.File("remote-settings.json"), """{"broken": """);
        using var log = new DebugLog();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var r = new RemoteSettings(content.File("remote-settings.json"), data.File("remote-settings.json"), () => log);
        Assert.False(r.GetBool("flag"));
        Assert.Equal(4, r.GetInt("number", 4));
        Assert.False(r.HasKey("broken"));
        // One warning is for the cut-off user file, one for reading 3 as a bool and one for
        // reading true as an int. Asking HasKey for an absent key adds none.
        Assert.Equal(3, sink.Entries.Count(e => e.Level == LogLevel.Warning));
    }
}

public class AnalyticsServiceTests
{
    [Fact]
    public void EventsWhileCollectionIsOffAreDroppedAndAnUnwritableFolderOnlyWarns()
    {
        using var g = new TestGame(withGame: false);
        var blocker = Path.Combine(g.Folder, "not-a-folder");
        File.WriteAllText(blocker, "");
        var s = PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            DataFolder = blocker, // a file where the folder should be: nothing can be written under it
            Settings = PlatformSettings.Parse("""{"analytics": {"collectionAtStart": false}}"""),
        });
        s.Analytics.LogEvent("dropped");
        s.Analytics.SetAnalyticsCollectionEnabled(true);
        s.Analytics.LogEvent("kept", "score", 3);
        s.Analytics.LogEvent("kept again");

        // An event sent while collection is off is still recorded, marked as not collected, but
        // does not reach the log. Three LogEvent calls are made here and four records expected,
        // with the uncollected one first.
        Assert.Equal([false, true, true, true], s.Analytics.Records.Select(r => r.Collected));
        Assert.False(g.Log.Contains("dropped"));
        Assert.True(g.Log.Contains("\"name\":\"kept\",\"params\":{\"score\":3}"));
        // More than one event is collected while the folder cannot be written, yet the failure is
        // reported a single time.
        Assert.Equal(1, g.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("Cannot write", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheDependencyStatusComesFromTheSettings()
    {
        using var g = new TestGame(withGame: false);
        var s = PlatformServices.Install(g.Runtime, new PlatformOptions
        {
            DataFolder = g.Folder,
            Settings = PlatformSettings.Parse("""{"analytics": {"dependencies": "UnavailablePermission"}}"""),
        });
        DependencyStatus? answer = null;
        s.Analytics.CheckAndFixDependencies(st => answer = st);
        // The answer must not arrive inside the call: it is delivered when the next frame runs, so
        // callers cannot rely on it right after asking.
        Assert.Null(answer);
        g.Frame();
        Assert.Equal(DependencyStatus.UnavailablePermission, answer);
        Assert.Null(s.Analytics.DefaultApp);
    }
}
