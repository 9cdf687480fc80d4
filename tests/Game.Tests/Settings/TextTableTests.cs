/*
 * Checks the text table from parsing to display: malformed JSON is refused, a missing key shows in
 * brackets with one warning, and LocalText puts the table's text on a label. The last test walks
 * the shipped scenes and prefabs and looks up each LocalText key it finds, so a mistyped key fails
 * here before a player sees it.
 */
using System.Text;
using System.Text.Json;
using Engine.Core;
using Engine.UI;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Settings;

/// <summary>The text table: what it accepts, what a missing key shows, and that the shipped content names only keys it has.</summary>
public sealed class TextTableTests
{
    [Theory]
    [InlineData("[\"a\"]", "expected an object")]
    [InlineData("{\"menu.play\": 3}", "\"menu.play\": expected a text")]
    [InlineData("{\"a\": {\"b\": \"c\"}}", "\"a\": expected a text")]
    [InlineData("{\"a\": \"x\", \"a\": \"y\"}", "\"a\" is given twice")]
    [InlineData("{\"a\": \"x\"", "not valid JSON")]
    public void Parse_RefusesWhatIsNotAFlatObjectOfTexts_NamingTheFileAndTheKey(string json, string expected)
    {
        // The bytes are passed in directly; the path serves only to name the source in the
        // message.
        var e = Assert.Throws<FormatException>(() => TextTable.Parse(Encoding.UTF8.GetBytes(json), "text/xx.json"));
        Assert.StartsWith("text/xx.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Get_MissingKey_ShowsTheKeyInBrackets_AndWarnsOnce()
    {
        var table = TextTable.Parse("{\"a\": \"Alpha\"}"u8, "text/en.json");
        var warnings = new List<string>();
        Assert.Equal("Alpha", table.Get("a", warnings.Add));
        Assert.Equal("[menu.nope]", table.Get("menu.nope", warnings.Add));
        Assert.Equal("[menu.nope]", table.Get("menu.nope", warnings.Add));
        // Two lookups of the same missing key give a single warning, so a label refreshed again
        // and again cannot flood the log.
        Assert.Equal(["text/en.json: no text for \"menu.nope\""], warnings);
    }

    [Fact]
    public void LocalText_FillsItsLabelFromTheTable_AndAMissingKeyIsSeenInTheLog()
    {
        using var g = new TestGame();
        g.Load("MainMenu");
        g.Frame();
        var label = g.Runtime.FindEntity("Menu/Play/Label")!.GetComponent<Text>()!;
        // Compared with the table's own entry, not a literal, so rewording the menu does not break
        // the test.
        Assert.Equal(Texts.Of(g.Runtime).Get("menu.play"), label.Value);

        // Blanked so that the bracketed text below can only come from the refresh.
        label.Value = "";
        var local = label.GetComponent<LocalText>()!;
        local.Key = "menu.missing";
        local.Refresh();
        Assert.Equal("[menu.missing]", label.Value);
        // A missing key must be logged as a warning; an error would fail the test when the
        // TestGame is disposed.
        Assert.True(g.Log.Contains("no text for \"menu.missing\"", LogLevel.Warning));
    }

    /// <summary>Every key a scene or prefab names is in the shipped table (a typo would show brackets to the player).</summary>
    [Fact]
    public void ShippedContent_NamesOnlyKeysTheTableHas()
    {
        var table = TextTable.Load(Path.Combine(TestGame.ContentRoot, TextTable.RelativePath));
        var missing = new List<string>();
        var used = 0;
        foreach (var file in Directory.EnumerateFiles(TestGame.ContentRoot, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(TestGame.ContentRoot, file);
            // Other JSON under the content root, the text table included, is not searched for
            // labels.
            if (!rel.StartsWith("scenes", StringComparison.Ordinal) && !rel.StartsWith("prefabs", StringComparison.Ordinal)) continue;
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            Walk(doc.RootElement, key =>
            {
                used++;
                if (!table.Contains(key)) missing.Add($"{rel}: {key}");
            });
        }

        // Without this count, a walk that found no keys at all would leave the missing list empty
        // and pass.
        Assert.True(used > 10, $"only {used} keys found: the walk misses the labels");
        Assert.Empty(missing);
    }

    /// <summary>
    /// Visits the whole JSON tree depth first and hands over the "Key" of each object whose "type"
    /// is "LocalText". A matched object's own members are searched too, so nested labels are found;
    /// plain values end the recursion.
    /// </summary>
    private static void Walk(JsonElement e, Action<string> key)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == "LocalText" && e.TryGetProperty("Key", out var k))
            {
                key(k.GetString()!);
            }

            foreach (var p in e.EnumerateObject()) Walk(p.Value, key);
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in e.EnumerateArray()) Walk(x, key);
        }
    }
}
