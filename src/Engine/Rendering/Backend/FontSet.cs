using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Engine.Rendering.Backend;

/// <summary>
/// The shipped TTF fonts (DejaVu Sans, regular and bold) rasterised once at a large size with
/// mipmaps, so text stays smooth from small labels to titles. Text is handed to raylib as UTF-8
/// in a reused buffer: drawing a string allocates nothing.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const string RegularPath = "fonts/DejaVuSans.ttf";
    public const string BoldPath = "fonts/DejaVuSans-Bold.ttf";
    private const int AtlasSize = 64;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;
    private byte[] _utf8 = GC.AllocateArray<byte>(256, pinned: true);

    public FontSet(string contentRoot, Action<string> warn)
    {
        (Regular, _ownsRegular) = Load(Path.Combine(contentRoot, RegularPath), warn);
        (Bold, _ownsBold) = Load(Path.Combine(contentRoot, BoldPath), warn);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    private static (Font, bool) Load(string path, Action<string> warn)
    {
        if (!File.Exists(path))
        {
            warn($"Font \"{path}\" is missing; using raylib's built-in font.");
            return (GetFontDefault(), false);
        }

        var codepoints = Codepoints();
        var font = LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            warn($"Font \"{path}\" could not be loaded; using raylib's built-in font.");
            return (GetFontDefault(), false);
        }

        var tex = font.Texture;
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        return (font, true);
    }

    /// <summary>Latin-1 (ASCII and the accented letters of western languages), typographic punctuation, arrows and a few symbols.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713]);
        return [.. list];
    }

    public static float Spacing(float size) => size * 0.01f;

    public Vector2 Measure(Font font, string text, float size)
    {
        if (text.Length == 0) return new Vector2(0, size);
        var p = Encode(text);
        return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
    }

    public void Draw(Font font, string text, Vector2 position, float size, RlColor color)
    {
        if (text.Length == 0) return;
        var p = Encode(text);
        DrawTextEx(font, (sbyte*)p, position, size, Spacing(size), color);
    }

    private byte* Encode(string text)
    {
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max) _utf8 = GC.AllocateArray<byte>(Math.Max(max, _utf8.Length * 2), pinned: true);
        var n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
        fixed (byte* p = _utf8)
        {
            return p; // allocated pinned, so the pointer stays valid after the fixed block
        }
    }

    public void Dispose()
    {
        if (_ownsRegular) UnloadFont(Regular);
        if (_ownsBold) UnloadFont(Bold);
    }
}
