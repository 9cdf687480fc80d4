using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A directional light shining along the entity's forward axis. The first enabled one lights
/// the scene (diffuse plus a highlight); ambient light and fog come from the <see cref="Atmosphere"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);

    public float Intensity = 1f;

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);
}
