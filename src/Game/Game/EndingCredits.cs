using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>
/// The ending after the last level: after <see cref="StartDelay"/> seconds the roll (the story's
/// end, then the credits) rises up the screen at <see cref="Speed"/> reference pixels a second, and
/// once it has gone by (or the player presses the menu button, Enter or Escape) the main menu
/// follows. The credits are the text of <see cref="CreditsKey"/>, one centred line each, laid out
/// like <see cref="LineTemplate"/> and <see cref="LineHeight"/> apart.
/// </summary>
public sealed class EndingCredits : Component
{
    public RectTransform? Roll;

    public float Speed = 50f;

    public float StartDelay = 3f;

    /// <summary>How far the roll rises before the menu follows, in reference pixels.</summary>
    public float Distance = 1500f;

    public string CreditsKey = "ending.credits";

    /// <summary>The first credits line; the others are made below it.</summary>
    public Text? LineTemplate;

    public float LineHeight = 44f;

    private float _start;
    private float _age;
    private bool _leaving;

    /// <summary>How far the credits have risen.</summary>
    public float Risen { get; private set; }

    protected override void Start()
    {
        if (Roll.IsAlive()) _start = Roll!.AnchoredPosition.Y;
        if (LineTemplate.IsAlive()) Lay(Texts.Get(CreditsKey).Split('\n'));
    }

    private void Lay(string[] lines)
    {
        var template = LineTemplate!;
        var rect = template.GetComponent<RectTransform>();
        template.Value = lines[0];
        for (var i = 1; i < lines.Length; i++)
        {
            var e = new Entity("Line " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)) { Layer = template.Entity.Layer };
            e.Transform.SetParent(template.Transform.Parent, worldPositionStays: false);
            if (rect is not null)
            {
                var r = e.AddComponent<RectTransform>();
                r.AnchorMin = rect.AnchorMin;
                r.AnchorMax = rect.AnchorMax;
                r.Pivot = rect.Pivot;
                r.SizeDelta = rect.SizeDelta;
                r.AnchoredPosition = rect.AnchoredPosition + new Vector2(0, LineHeight * i);
            }

            var t = e.AddComponent<Text>();
            t.Value = lines[i];
            t.FontSize = template.FontSize;
            t.Alignment = template.Alignment;
            t.Bold = template.Bold;
            t.Color = template.Color;
            t.Shadow = template.Shadow;
            t.RaycastTarget = false;
        }
    }

    protected override void Update()
    {
        if (_leaving) return;
        _age += Time.DeltaTime;
        if (_age < StartDelay) return;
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
