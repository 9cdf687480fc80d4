using System.Numerics;
using Engine.Core;

namespace Game.Game;

/// <summary>
/// A pendulum blade: after an optional wait it swings about its axes on a sine of game time, so
/// blades placed with the same settings swing in step and freeze with the hit pause.
/// </summary>
public sealed class RotationBlade : Component
{
    public float waitInStart;
    public bool Active;
    public float swingSpeed = 2f;
    public float swingAngleX;
    public float swingAngleY;
    public float swingAngleZ = 30f;

    protected override void Start() => Invoke("StartRotation", waitInStart);

    public void StartRotation() => Active = true;

    protected override void Update()
    {
        if (!Active) return;
        var s = MathF.Sin(Time.CurrentTime * swingSpeed);
        Transform.Rotation = MathUtil.FromEuler(new Vector3(swingAngleX * s, swingAngleY * s, swingAngleZ * s));
    }
}
