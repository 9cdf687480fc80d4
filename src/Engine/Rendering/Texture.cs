using System.Buffers.Binary;
using Engine.Content;

namespace Engine.Rendering;

/// <summary>
/// An image for materials and UI: a PNG file of the content folder, or pixels made at run time.
/// The GPU copy is made by the renderer on first use, so textures load and compare in headless
/// runs without a window.
/// </summary>
public sealed class Texture : Asset
{
    private byte[]? _pixels;

    /// <summary>A texture read from a PNG file (its size comes from the header; the pixels load on the GPU side).</summary>
    internal Texture(string fullPath, int width, int height)
    {
        FullPath = fullPath;
        Width = width;
        Height = height;
    }

    /// <summary>A texture of RGBA pixels (4 bytes each, rows from the top).</summary>
    public Texture(int width, int height, byte[] rgba, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("a texture needs a positive size");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"{width} × {height} RGBA pixels need {width * height * 4} bytes, not {rgba.Length}");
        Width = width;
        Height = height;
        _pixels = rgba;
        Name = name;
    }

    public int Width { get; }

    public int Height { get; }

    public string Name { get; } = "";

    /// <summary>Smooth sampling (true) or crisp pixels.</summary>
    public bool Filtered { get; set; } = true;

    /// <summary>Repeat beyond 0..1 (scrolling offsets need it).</summary>
    public bool Repeat { get; set; } = true;

    internal string? FullPath { get; }

    internal ReadOnlySpan<byte> Pixels => _pixels;

    /// <summary>Bumped when the pixels change, so the GPU copy is refreshed.</summary>
    internal int Version { get; private set; }

    /// <summary>Replaces the pixels of a run-time texture (same size).</summary>
    public void SetPixels(byte[] rgba)
    {
        if (FullPath is not null) throw new InvalidOperationException("a texture loaded from a file cannot be rewritten");
        if (rgba.Length != Width * Height * 4) throw new ArgumentException("the pixel count must stay the same");
        _pixels = rgba;
        Version++;
    }

    internal static Texture Load(string fullPath)
    {
        Span<byte> head = stackalloc byte[24];
        using (var f = File.OpenRead(fullPath))
        {
            if (f.Read(head) != 24) throw new ContentException($"{fullPath}: too short for a PNG file");
        }

        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (!head[..8].SequenceEqual(signature) || !head.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new ContentException($"content/{System.IO.Path.GetFileName(fullPath)}: not a PNG file (textures are PNG)");
        }

        var w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        return new Texture(fullPath, w, h);
    }
}
