/*
 * Checks and converts JSON nodes for the animation loaders, throwing an error built from the
 * offending node instead of guessing a value. AnimationClip.Parse calls the format check first,
 * then the key check, then reads single values. The readers hold no state, so only the caller's
 * order matters.
 */
using Engine.Content;

namespace Engine.Animation;

/// <summary>Small strict readers for the animation files, so each error points at its place.</summary>
internal static class AnimationJson
{
    public const int FormatVersion = 1;

    public static void CheckFormat(JsonNode root, string what)
    {
        if (root.Kind != JsonKind.Object) throw root.Error($"expected a JSON object ({what}); found {root.Describe()}");
        var format = root["format"] ?? throw root.Error($"expected \"format\", the format version ({FormatVersion})");
        // Parsing the number's text as an int turns away fractions such as 1.5, and v < 1 turns
        // away 0 and negatives; a valid but newer version gets its own message below.
        if (format.Kind != JsonKind.Number || !int.TryParse(format.NumberText, out var v) || v < 1)
        {
            throw format.Error($"expected the format version, a whole number; found {format.Describe()}");
        }

        if (v > FormatVersion) throw format.Error($"format {v} is newer than this build understands (format {FormatVersion})");
    }

    /// <summary>
    /// Catches only surplus keys, so a missing one must be caught by Required or given a fallback.
    /// The match is case-sensitive: "Loop" fails where "loop" is allowed.
    /// </summary>
    public static void CheckKeys(JsonNode node, string what, params string[] allowed)
    {
        if (node.Kind != JsonKind.Object) throw node.Error($"expected {what} as an object; found {node.Describe()}");
        foreach (var (key, value) in node.Properties)
        {
            if (System.Array.IndexOf(allowed, key) < 0) throw value.Error($"unknown key \"{key}\" in {what}; expected one of: {string.Join(", ", allowed)}");
        }
    }

    public static float Float(JsonNode node)
    {
        if (node.Kind != JsonKind.Number) throw node.Error($"expected a number; found {node.Describe()}");
        var v = (float)node.AsDouble();
        // Tested after the narrowing, because a finite double such as 1e39 becomes infinity as a
        // float.
        if (!float.IsFinite(v)) throw node.Error($"expected a finite number; found {node.Describe()}");
        return v;
    }

    /// <summary>
    /// The fallback covers only an absent key; a present value of the wrong kind still throws.
    /// </summary>
    public static float Float(JsonNode parent, string key, float fallback) => parent[key] is { } n ? Float(n) : fallback;

    public static int Int(JsonNode node)
    {
        if (node.Kind != JsonKind.Number || !int.TryParse(node.NumberText, out var v)) throw node.Error($"expected a whole number; found {node.Describe()}");
        return v;
    }

    public static bool Bool(JsonNode parent, string key, bool fallback)
    {
        if (parent[key] is not { } n) return fallback;
        return n.Kind == JsonKind.Bool ? n.BoolValue : throw n.Error($"expected true or false; found {n.Describe()}");
    }

    /// <summary>
    /// An empty text is refused like a wrong kind, so callers get at least one character.
    /// </summary>
    public static string String(JsonNode node)
    {
        if (node.Kind != JsonKind.String || string.IsNullOrEmpty(node.Text)) throw node.Error($"expected a text; found {node.Describe()}");
        return node.Text!;
    }

    public static JsonNode Required(JsonNode parent, string key, string what) =>
        parent[key] ?? throw parent.Error($"expected \"{key}\", {what}");

    public static IReadOnlyList<JsonNode> Array(JsonNode node, string what)
    {
        if (node.Kind != JsonKind.Array) throw node.Error($"expected an array of {what}; found {node.Describe()}");
        return node.Items;
    }
}
