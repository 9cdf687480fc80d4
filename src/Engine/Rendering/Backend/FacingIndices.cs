using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Rendering.Backend;

/// <summary>
/// A merged mesh's triangles that face one eye. Seen from any one point, about half of a level's
/// closed scenery faces away; GL would cull those only after fetching and shading their vertices,
/// which on a software renderer is most of what a triangle costs. Each triangle's plane is kept
/// here, so the camera's pass can hand GL just the ones in front of their planes: a second
/// vertex array over the same vertex buffers, with an index buffer rewritten when the set changes.
/// The triangles that do face the eye keep their order. The mesh's own index buffer stays whole
/// (the shadow pass draws it from the light).
/// </summary>
internal sealed unsafe class FacingIndices : IDisposable
{
    // Raylib's attribute locations for the buffers UploadMesh makes (position, texture
    // coordinates, normal, colour), as its shaders are linked with.
    private const int Position = 0;
    private const int TexCoord = 1;
    private const int Normal = 2;
    private const int Colour = 3;
    private const int Float = 0x1406;
    private const int UnsignedByte = 0x1401;

    /// <summary>
    /// How far behind its plane (in metres) the eye may stand and a triangle still be drawn: a
    /// triangle seen edge-on covers no pixel either way, so rounding there must not drop one GL would keep.
    /// </summary>
    public const float Tolerance = 0.01f;

    private readonly Vector4[] _planes;
    private readonly ushort[] _all;
    private readonly int[] _partEnds;
    private readonly Vector4[] _partBounds;
    private readonly ushort[] _front;
    private readonly ushort[] _next;
    private int _frontCount = -1;
    private uint _vao;
    private uint _ebo;

    private FacingIndices(Vector4[] planes, ushort[] indices, int[] partEnds, Vector4[] partBounds)
    {
        _planes = planes;
        _all = indices;
        _partEnds = partEnds;
        _partBounds = partBounds;
        _front = new ushort[indices.Length];
        _next = new ushort[indices.Length];
    }

    /// <summary>
    /// The planes of `indices`' triangles over `positions` (the outward side as the game winds its
    /// faces, the same for mirrored parts once their winding is turned, as the batches do), and a
    /// sphere around each part: `partEnds` are the triangle counts at which the parts (the merged
    /// renderers) end, in order; none means the whole mesh is one part.
    /// </summary>
    public static FacingIndices Build(ReadOnlySpan<Vector3> positions, ushort[] indices, int[]? partEnds = null)
    {
        var planes = new Vector4[indices.Length / 3];
        for (var t = 0; t < planes.Length; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[(t * 3) + 1]];
            var c = positions[indices[(t * 3) + 2]];
            // The game's faces wind so that this points out of the shape.
            var n = Vector3.Cross(b - a, c - a);
            var length = n.Length();
            n = length > 1e-12f ? n / length : Vector3.Zero;
            planes[t] = new Vector4(n, Vector3.Dot(n, a));
        }

        partEnds ??= [planes.Length];
        var bounds = new Vector4[partEnds.Length];
        var start = 0;
        for (var k = 0; k < partEnds.Length; k++)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (var i = start * 3; i < partEnds[k] * 3; i++)
            {
                min = Vector3.Min(min, positions[indices[i]]);
                max = Vector3.Max(max, positions[indices[i]]);
            }

            var centre = (min + max) * 0.5f;
            bounds[k] = partEnds[k] > start ? new Vector4(centre, Vector3.Distance(centre, max)) : default;
            start = partEnds[k];
        }

        return new FacingIndices(planes, indices, partEnds, bounds);
    }

    /// <summary>
    /// The triangles (as index triples into the mesh) that face `eye`, written to `into`; returns
    /// the index count. With `frustum` (six planes, inside where the distance is positive, normalised)
    /// a part wholly outside it is left out: GL would clip all of it, after shading its vertices.
    /// </summary>
    public int Select(Vector3 eye, Span<ushort> into, ReadOnlySpan<Vector4> frustum = default)
    {
        var n = 0;
        var planes = _planes;
        var start = 0;
        for (var k = 0; k < _partEnds.Length; k++)
        {
            var end = _partEnds[k];
            var from = start;
            start = end;
            if (!frustum.IsEmpty && Outside(_partBounds[k], frustum)) continue;
            for (var t = from; t < end; t++)
            {
                var p = planes[t];
                // A degenerate triangle (no normal) reads 0 - 0 and is kept, as GL would rasterise nothing of it.
                if ((p.X * eye.X) + (p.Y * eye.Y) + (p.Z * eye.Z) - p.W < -Tolerance) continue;
                into[n] = _all[t * 3];
                into[n + 1] = _all[(t * 3) + 1];
                into[n + 2] = _all[(t * 3) + 2];
                n += 3;
            }
        }

        return n;
    }

    private static bool Outside(Vector4 sphere, ReadOnlySpan<Vector4> frustum)
    {
        foreach (var p in frustum)
        {
            if ((p.X * sphere.X) + (p.Y * sphere.Y) + (p.Z * sphere.Z) + p.W < -sphere.W) return true;
        }

        return false;
    }

    /// <summary>
    /// Makes the set handed to GL the triangles facing `eye` in parts within `frustum` (uploaded only when it changed) and
    /// returns the vertex array to draw with the index count, or 0 indices when none faces the eye.
    /// </summary>
    public (uint Vao, int IndexCount) Face(in RlMesh mesh, Vector3 eye, ReadOnlySpan<Vector4> frustum)
    {
        var n = Select(eye, _next, frustum);
        if (n != _frontCount || !_next.AsSpan(0, n).SequenceEqual(_front.AsSpan(0, n)))
        {
            _next.AsSpan(0, n).CopyTo(_front);
            _frontCount = n;
            if (n > 0) Upload(mesh, n);
        }

        return (_vao, _frontCount);
    }

    private void Upload(in RlMesh mesh, int count)
    {
        fixed (ushort* data = _front)
        {
            if (_vao == 0)
            {
                // The index buffer is made as large as the whole mesh's, so later sets fit in it.
                _vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(_vao);
                Attribute(mesh.VboId[Position], Position, 3, Float, false);
                Attribute(mesh.VboId[TexCoord], TexCoord, 2, Float, false);
                Attribute(mesh.VboId[Normal], Normal, 3, Float, false);
                Attribute(mesh.VboId[Colour], Colour, 4, UnsignedByte, true);
                fixed (ushort* all = _all) _ebo = Rlgl.LoadVertexBufferElement(all, _all.Length * sizeof(ushort), true);
            }

            // Written with its own array bound (binding an index buffer with none bound is not core GL).
            Rlgl.EnableVertexArray(_vao);
            Rlgl.UpdateVertexBufferElements(_ebo, data, count * sizeof(ushort), 0);
        }
    }

    private static void Attribute(uint buffer, uint location, int size, int type, bool normalised)
    {
        if (buffer == 0) return;
        Rlgl.EnableVertexBuffer(buffer);
        Rlgl.SetVertexAttribute(location, size, type, normalised, 0, 0);
        Rlgl.EnableVertexAttribute(location);
    }

    public void Dispose()
    {
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        if (_ebo != 0) Rlgl.UnloadVertexBuffer(_ebo);
        _vao = 0;
        _ebo = 0;
    }
}
