using System.Numerics;
using System.Text.Json;
using Engine.Content;
using Engine.Core;

namespace Engine.Rendering;

public enum BlendMode
{
    /// <summary>Solid; static opaque geometry is batched.</summary>
    Opaque = 0,

    /// <summary>Alpha blended, drawn after the opaque world from back to front.</summary>
    Transparent = 1,

    /// <summary>Added on top (glows, trails).</summary>
    Additive = 2,
}

/// <summary>
/// How a surface looks: colour, main texture with offset and scale, a normal map, blending and
/// lighting. A content file <c>content/materials/NAME.json</c> holds one as
/// <c>{"Color": "#RRGGBB", "MainTexture": "textures/x.png", "MainTextureOffset": [0, 0],
/// "MainTextureScale": [1, 1], "NormalMap": "textures/x-normal.png", "Blend": "Transparent",
/// "Unlit": false, "DoubleSided": false, "Rim": 0}</c> (every key optional). Loaded materials are shared;
/// a renderer that changes its own gets a copy (<see cref="MeshRenderer.Material"/>).
/// </summary>
public sealed class Material : Asset
{
    public Material()
    {
    }

    public Material(Material other)
    {
        Name = other.Name;
        Color = other.Color;
        MainTexture = other.MainTexture;
        MainTextureOffset = other.MainTextureOffset;
        MainTextureScale = other.MainTextureScale;
        NormalMap = other.NormalMap;
        NormalStrength = other.NormalStrength;
        Blend = other.Blend;
        Unlit = other.Unlit;
        DoubleSided = other.DoubleSided;
        Shininess = other.Shininess;
        Rim = other.Rim;
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;

    public Texture? MainTexture { get; set; }

    public Vector2 MainTextureOffset { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Texture? NormalMap { get; set; }

    public float NormalStrength { get; set; } = 1f;

    public BlendMode Blend { get; set; }

    /// <summary>Ignores light and fog (sky cards, glows).</summary>
    public bool Unlit { get; set; }

    public bool DoubleSided { get; set; }

    /// <summary>Strength of the light's highlight, 0 for matte.</summary>
    public float Shininess { get; set; } = 0.15f;

    /// <summary>Strength of a rim of sky and sun light along the silhouette (characters), 0 for none.</summary>
    public float Rim { get; set; }

    // Names as shader properties are commonly written, so ported code reads naturally.
    public const string MainTexName = "_MainTex";
    public const string NormalMapName = "_BumpMap";

    public void SetTexture(string name, Texture? texture)
    {
        if (name == NormalMapName) NormalMap = texture;
        else MainTexture = texture;
    }

    public Texture? GetTexture(string name) => name == NormalMapName ? NormalMap : MainTexture;

    /// <summary>Offsets the main texture (the normal map follows it, as they share coordinates).</summary>
    public void SetTextureOffset(string name, Vector2 offset) => MainTextureOffset = offset;

    public Vector2 GetTextureOffset(string name) => MainTextureOffset;

    public void SetTextureScale(string name, Vector2 scale) => MainTextureScale = scale;

    internal static Material Load(ContentLibrary library, string fullPath, string contentPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(fullPath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var where = "content/" + contentPath;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected an object of material properties");
        var m = new Material { Name = System.IO.Path.GetFileNameWithoutExtension(contentPath) };
        foreach (var p in root.EnumerateObject())
        {
            var at = $"{where}: \"{p.Name}\"";
            switch (p.Name)
            {
                case "Color": m.Color = ReadColor(p.Value, at); break;
                case "MainTexture": m.MainTexture = library.LoadAsset<Texture>(ReadString(p.Value, at)); break;
                case "NormalMap": m.NormalMap = library.LoadAsset<Texture>(ReadString(p.Value, at)); break;
                case "MainTextureOffset": m.MainTextureOffset = ReadVector2(p.Value, at); break;
                case "MainTextureScale": m.MainTextureScale = ReadVector2(p.Value, at); break;
                case "NormalStrength": m.NormalStrength = ReadFloat(p.Value, at); break;
                case "Shininess": m.Shininess = ReadFloat(p.Value, at); break;
                case "Rim": m.Rim = ReadFloat(p.Value, at); break;
                case "Unlit": m.Unlit = ReadBool(p.Value, at); break;
                case "DoubleSided": m.DoubleSided = ReadBool(p.Value, at); break;
                case "Blend":
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse<BlendMode>(p.Value.GetString(), out var blend) || int.TryParse(p.Value.GetString(), out _))
                    {
                        throw new ContentException($"{at}: expected Opaque, Transparent or Additive");
                    }

                    m.Blend = blend;
                    break;
                default:
                    throw new ContentException($"{at}: unknown material property (known: Color, MainTexture, MainTextureOffset, MainTextureScale, NormalMap, NormalStrength, Blend, Unlit, DoubleSided, Shininess, Rim)");
            }
        }

        return m;
    }

    private static string ReadString(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new ContentException($"{at}: expected a content path");

    private static bool ReadBool(JsonElement e, string at) =>
        e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw new ContentException($"{at}: expected true or false");

    private static float ReadFloat(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.Number ? e.GetSingle() : throw new ContentException($"{at}: expected a number");

    private static Vector2 ReadVector2(JsonElement e, string at)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new ContentException($"{at}: expected [x, y]");
        return new Vector2(ReadFloat(e[0], at), ReadFloat(e[1], at));
    }

    private static Color ReadColor(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString()!, out var c)) return c;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() is 3 or 4)
        {
            return new Color(ReadFloat(e[0], at), ReadFloat(e[1], at), ReadFloat(e[2], at), e.GetArrayLength() == 4 ? ReadFloat(e[3], at) : 1f);
        }

        throw new ContentException($"{at}: expected a colour \"#RRGGBB(AA)\" or [r, g, b, a]");
    }
}
