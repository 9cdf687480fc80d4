using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// A directional light shining along the entity's forward axis. The first enabled one lights
/// the scene (diffuse plus a highlight) and casts its shadows; ambient light and fog come from
/// the <see cref="Atmosphere"/>.
/// </summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);

    public float Intensity = 1f;

    /// <summary>Casts shadows from opaque renderers and skeletons.</summary>
    public bool Shadows = true;

    /// <summary>How much of the light a shadow takes away (0 none, 1 all but the ambient light).</summary>
    public float ShadowStrength = 0.75f;

    /// <summary>Half the width, in metres, of the shadowed area, centred ahead of the camera.</summary>
    public float ShadowArea = 25f;

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);
}
