using Engine.Core;
using Engine.Rendering;

namespace Game.Platformer.Combat;

/// <summary>
/// On a character: a landed hit flashes its body white for a moment, held, then fading out, over
/// <see cref="Duration"/> seconds of game time (so the flash holds through the hit pause). Mesh
/// renderers and modelled bodies flash through their <c>Flash</c>; a skeleton drawing is tinted
/// toward white. Ribbons (trails) and other effects on the character are left alone.
/// </summary>
public sealed class HitFlash : Component
{
    public float Duration = 0.16f;

    /// <summary>0..1: how white the body is at the moment of the hit.</summary>
    public float Strength = 0.9f;

    private readonly List<MeshRenderer> _meshes = [];
    private readonly List<SkeletonRenderer> _skeletons = [];
    private readonly List<BodyRenderer> _bodies = [];
    private Color[] _skeletonColors = [];
    private float _left;

    /// <summary>0..1, the flash now: full for the first 40% of the time, then fading.</summary>
    public float Amount => Duration > 0f ? MathUtil.Clamp01(_left / (Duration * 0.6f)) * Strength : 0f;

    public void OnHit(Hit hit)
    {
        if (_left <= 0f) Gather();
        _left = Duration;
        Apply();
    }

    protected override void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.DeltaTime;
        Apply();
    }

    protected override void OnDisable()
    {
        if (_left <= 0f) return;
        _left = 0f;
        Apply();
    }

    // Gathered at each new flash: the body's pieces may have been rebuilt since the last one.
    private void Gather()
    {
        _meshes.Clear();
        Entity.GetComponentsInChildren(_meshes);
        for (var i = _meshes.Count - 1; i >= 0; i--)
        {
            if (_meshes[i].Entity.GetComponent<Trail>() is not null) _meshes.RemoveAt(i);
        }

        _bodies.Clear();
        Entity.GetComponentsInChildren(_bodies);
        _skeletons.Clear();
        Entity.GetComponentsInChildren(_skeletons);
        if (_skeletonColors.Length < _skeletons.Count) _skeletonColors = new Color[_skeletons.Count];
        for (var i = 0; i < _skeletons.Count; i++) _skeletonColors[i] = _skeletons[i].Color;
    }

    private void Apply()
    {
        var k = _left > 0f ? Amount : 0f;
        foreach (var m in _meshes)
        {
            if (m.IsAlive()) m.Flash = k;
        }

        foreach (var b in _bodies)
        {
            if (b.IsAlive()) b.Flash = k;
        }

        for (var i = 0; i < _skeletons.Count; i++)
        {
            var s = _skeletons[i];
            if (!s.IsAlive()) continue;
            var c = _skeletonColors[i];
            s.Color = new Color(c.R + ((1f - c.R) * k), c.G + ((1f - c.G) * k), c.B + ((1f - c.B) * k), c.A);
        }
    }
}
