/*
 * Closes part of the gap to Target each frame, so the change slows as it nears.
 */
using System.Numerics;
using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Eases its entity's local scale toward <see cref="Target"/>.</summary>
public sealed class Scale : Component
{
    public Vector3 Target = Vector3.One;
    public float Speed = 1;

    protected override void Update()
    {
        var s = Transform.LocalScale;
        // From 1 toward 3 at Speed 2, a frame of 0.25 s gives 2.
        Transform.LocalScale = s + ((Target - s) * Math.Clamp(Speed * Time.DeltaTime, 0f, 1f));
    }
}
