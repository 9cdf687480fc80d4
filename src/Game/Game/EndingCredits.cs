using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>
/// The ending after the last level: the credits (<see cref="Roll"/>) rise up the screen at
/// <see cref="Speed"/> reference pixels a second, and once they have gone by (or the player
/// presses the menu button) the main menu follows.
/// </summary>
public sealed class EndingCredits : Component
{
    public RectTransform? Roll;

    public float Speed = 42f;

    /// <summary>How far the roll rises before the menu follows, in reference pixels.</summary>
    public float Distance = 1500f;

    private float _start;
    private bool _leaving;

    /// <summary>How far the credits have risen.</summary>
    public float Risen { get; private set; }

    protected override void Start()
    {
        if (Roll.IsAlive()) _start = Roll!.AnchoredPosition.Y;
    }

    protected override void Update()
    {
        if (_leaving) return;
        Risen += Speed * Time.DeltaTime;
        if (Roll.IsAlive()) Roll!.AnchoredPosition = Roll.AnchoredPosition with { Y = _start - Risen };
        if (Risen >= Distance) ToMainMenu();
    }

    /// <summary>The menu button, and the end of the roll.</summary>
    public void ToMainMenu()
    {
        if (_leaving) return;
        _leaving = true;
        SceneManager.LoadScene("MainMenu");
    }
}
