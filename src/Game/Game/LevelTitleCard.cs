using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace Game.Game;

/// <summary>
/// The level's number and name as it starts: the card fades in, stays a moment and fades out
/// (in game time; the pause hides it and holds its time). Only a level of the build list has one; elsewhere (a
/// test scene with the level's UI) the card stays hidden, and so it does when the level comes
/// back at a checkpoint after a death (the player knows where they are).
/// </summary>
public sealed class LevelTitleCard : Component
{
    public const float FadeIn = 0.35f;
    public const float Hold = 2.2f;
    public const float FadeOut = 0.9f;

    public Text? Number;

    public Text? LevelName;

    /// <summary>The card's backdrop, faded with the texts.</summary>
    public Graphic? Backdrop;

    private Color _numberColor;
    private Color _nameColor;
    private Color _backdropColor;
    private float _age;
    private bool _showing;

    /// <summary>The card's opacity now, 0..1.</summary>
    public float Opacity { get; private set; }

    /// <summary>The text key of a level's name, by its scene name ("level.name.Level03").</summary>
    public static string NameKey(string scene) => "level.name." + scene;

    protected override void Start()
    {
        var index = SceneManager.ActiveSceneBuildIndex;
        var scene = SceneManager.ActiveSceneName;
        var table = Texts.Of(Runtime);
        _showing = GamePlayManager.IsLevel(index) && table.Contains(NameKey(scene)) && CheckPointManager.Instance is not { IsRestored: true };
        if (!_showing)
        {
            Entity.SetActive(false);
            return;
        }

        if (Number.IsAlive())
        {
            _numberColor = Number!.Color;
            Number.Value = Texts.Format("level.card", (index - 1).ToString(CultureInfo.InvariantCulture));
        }

        if (LevelName.IsAlive())
        {
            _nameColor = LevelName!.Color;
            LevelName.Value = Texts.Get(NameKey(scene));
        }

        if (Backdrop.IsAlive()) _backdropColor = Backdrop!.Color;
        Apply(0f);
    }

    protected override void Update()
    {
        if (!_showing) return;

        // Out of the way of the pause panel (and the settings over it); back as the game resumes.
        if (GamePause.IsPaused(Runtime))
        {
            Apply(0f);
            return;
        }

        _age += Time.DeltaTime;
        var a = _age < FadeIn ? _age / FadeIn : _age < FadeIn + Hold ? 1f : 1f - ((_age - FadeIn - Hold) / FadeOut);
        if (a <= 0f)
        {
            _showing = false;
            Entity.SetActive(false);
            return;
        }

        Apply(a);
    }

    private void Apply(float a)
    {
        Opacity = a;
        if (Number.IsAlive()) Number!.Color = _numberColor with { A = _numberColor.A * a };
        if (LevelName.IsAlive()) LevelName!.Color = _nameColor with { A = _nameColor.A * a };
        if (Backdrop.IsAlive()) Backdrop!.Color = _backdropColor with { A = _backdropColor.A * a };
    }
}
