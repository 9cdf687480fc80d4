using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Draws a skeleton as capsules: every descendant entity of this one is a bone, and a capsule of
/// <see cref="Radius"/> joins each active bone to each of its active child bones (the round
/// ends make the joints). A bone with neither parent bone nor child bones is drawn as a ball.
/// </summary>
public sealed class SkeletonRenderer : Component
{
    public Color Color = new(0.85f, 0.85f, 0.85f);

    public float Radius = 0.05f;

    protected internal override void Awake() => Runtime.GetSystem<RenderSystem>()?.Add(this);

    protected internal override void OnDestroy() => Runtime.GetSystem<RenderSystem>()?.Remove(this);
}
