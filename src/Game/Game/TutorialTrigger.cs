using Engine.Core;
using Engine.Physics;

namespace Game.Game;

/// <summary>
/// Shows a hint on the player's hint canvas when the player walks in; the hint stays until
/// something else hides the canvas (a level's command volume past the lesson). A hint may
/// name the player's controls as "{jump}", "{attack}" ... : they are written as currently bound.
/// </summary>
public sealed class TutorialTrigger : Component
{
    public Entity? canvas;
    public string Help_Text = "";

    protected override void Start()
    {
        // A canvas the level names is the one; else the player's fifth child. (The player builds its
        // body as children when it starts, so a fifth child is not always a hint canvas.)
        if (canvas is null && Entity.FindWithTag("Player") is { } p && p.Transform.ChildCount > 4) canvas = p.Transform.GetChild(4).Entity;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || !canvas.IsAlive()) return;
        canvas.SetActive(true);
        if (canvas.Transform.ChildCount > 0 && canvas.Transform.GetChild(0).Entity.GetComponent<Engine.UI.Text>() is { } text) text.Value = Settings.ControlNames.Fill(Help_Text);
    }
}
