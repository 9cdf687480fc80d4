/*
 * Holds a project's tags, 32 layer names and rates, and translates between layer names, indices
 * and bit masks. Load starts from a new instance's defaults and lays over them whatever the JSON
 * defines, so an absent property keeps its default. The static mask helpers read the settings of
 * Runtime.Current, so name lookups there need a current runtime, while the mask constants do not.
 */
using System.Text.Json;

namespace Engine.Core;

/// <summary>
/// Project-wide settings from <c>content/project.json</c>: tags, layer names, the physics rate and
/// anything a later system keeps there (it can read <see cref="Raw"/>).
/// </summary>
public sealed class ProjectSettings
{
    public const int IgnoreRaycastLayer = 2;
    public const int CharacterLayer = 8;
    public const int DeadCharacterLayer = 9;

    private readonly HashSet<string> _tags = new(StringComparer.Ordinal) { Entity.Untagged };
    private readonly string[] _layers = new string[32];

    public ProjectSettings()
    {
        _layers[0] = "Default";
        _layers[1] = "TransparentFX";
        _layers[IgnoreRaycastLayer] = "Ignore Raycast";
        _layers[4] = "Water";
        _layers[5] = "UI";
        _layers[CharacterLayer] = "Character";
        _layers[DeadCharacterLayer] = "DeadCharacter";
    }

    public int FrameRate { get; set; } = 60;

    public int PhysicsRate { get; set; } = 60;

    public string ProductName { get; set; } = "Emberpath";

    public IReadOnlyCollection<string> Tags => _tags;

    /// <summary>The settings file as read, for systems with settings of their own.</summary>
    public JsonElement? Raw { get; private set; }

    public void AddTag(string tag) => _tags.Add(tag);

    public bool IsTagDefined(string tag) => _tags.Contains(tag);

    /// <summary>
    /// The cast turns a negative index into a huge one, so a single test rejects both -1 and 32; a
    /// slot without a name also gives an empty string.
    /// </summary>
    public string LayerToName(int layer) => (uint)layer < 32 ? _layers[layer] ?? "" : "";

    public int NameToLayer(string name)
    {
        // Scans upwards, so of two layers with the same name the lower index wins; case counts,
        // and -1 means no match.
        for (var i = 0; i < 32; i++)
        {
            if (string.Equals(_layers[i], name, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    public void SetLayerName(int layer, string name) => _layers[layer] = name;

    /// <summary>Reads the settings file; a missing file gives the defaults, a bad one an exception naming it.</summary>
    public static ProjectSettings Load(string path)
    {
        var settings = new ProjectSettings();
        if (!File.Exists(path)) return settings;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            // Clone detaches the element from doc, which is disposed on leaving the block; without
            // it, reading Raw later would throw.
            settings.Raw = root.Clone();
            if (root.TryGetProperty("productName", out var pn)) settings.ProductName = pn.GetString() ?? settings.ProductName;
            // GetInt32 throws for text or for 59.5, and the catch below turns that into the
            // exception with the path.
            if (root.TryGetProperty("frameRate", out var fr)) settings.FrameRate = fr.GetInt32();
            if (root.TryGetProperty("physicsRate", out var pr)) settings.PhysicsRate = pr.GetInt32();
            if (root.TryGetProperty("tags", out var tags))
            {
                foreach (var t in tags.EnumerateArray()) settings.AddTag(t.GetString() ?? "");
            }

            if (root.TryGetProperty("layers", out var layers))
            {
                foreach (var p in layers.EnumerateObject())
                {
                    // Only listed slots are replaced: "4" renames Water, while "32", "-1" or a
                    // word throws and is wrapped below.
                    if (!int.TryParse(p.Name, out var index) || (uint)index > 31)
                    {
                        throw new FormatException($"layer index \"{p.Name}\" is not in 0..31");
                    }

                    settings._layers[index] = p.Value.GetString() ?? "";
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Only parse, format and JSON type errors are wrapped; a failed file read passes
            // through as thrown.
            throw new Content.ContentException($"{path}: project settings are malformed: {e.Message}", e);
        }

        return settings;
    }
}

/// <summary>Layer names and masks of the running project.</summary>
public static class LayerMask
{
    public const int AllLayers = ~0;

    /// <summary>Every layer but the ignore-ray-cast layer: what queries use unless told otherwise.</summary>
    public const int DefaultRaycastLayers = ~(1 << ProjectSettings.IgnoreRaycastLayer);

    public static int NameToLayer(string name) => Runtime.Current.Settings.NameToLayer(name);

    public static string LayerToName(int layer) => Runtime.Current.Settings.LayerToName(layer);

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            // Unknown names add no bit, so a call without a known name gives 0; with the default
            // names, Water and UI give 16 | 32 = 48.
            if (layer >= 0) mask |= 1 << layer;
        }

        return mask;
    }
}
