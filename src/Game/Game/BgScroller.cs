using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Game.Game;

/// <summary>Scrolls a background's texture upwards; the renderer gets its own material so shared ones stay still.</summary>
public sealed class BgScroller : Component
{
    public float scrollspeed = 0.5f;

    private float offset;
    private Material? mat;

    protected override void Start() => mat = GetComponent<MeshRenderer>()?.GetMaterialInstance();

    protected override void Update()
    {
        offset += Time.DeltaTime * scrollspeed / 10f;
        mat?.SetTextureOffset(Material.MainTexName, new Vector2(0f, offset));
    }
}
