using Engine.Core;

namespace Game.Platformer.Scripting;

/// <summary>Deactivates its entity <see cref="Delay"/> seconds after each time it is enabled.</summary>
public sealed class DelayedDisable : Component
{
    /// <summary>Seconds; a negative value counts as 0.</summary>
    public float Delay = 1;

    private float _timer;

    protected override void OnEnable() => _timer = 0;

    protected override void Update()
    {
        _timer += Time.DeltaTime;
        if (_timer >= Math.Max(0f, Delay)) Entity.SetActive(false);
    }
}
