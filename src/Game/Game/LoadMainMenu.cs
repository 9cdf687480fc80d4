using System.Globalization;
using Engine.Core;

namespace Game.Game;

/// <summary>On the opening cut-scene: it is shown once; afterwards the launch goes straight to the menu.</summary>
public sealed class LoadMainMenu : Component
{
    protected override void Start()
    {
        var seen = GlobalValues.cutScene;
        Debug.Log(seen.ToString(CultureInfo.InvariantCulture));
        if (seen == 1) SceneManager.LoadScene("MainMenu");
    }

    protected override void OnDisable()
    {
        // Destruction (quitting, or a scene change) disables the component too, with it and its
        // entity still switched on; only the cut-scene switching off means it has ended.
        if (Enabled && Entity.ActiveInHierarchy) return;
        if (GlobalValues.cutScene != 0) return;
        SceneManager.LoadScene("MainMenu");
        GlobalValues.cutScene += 1;
    }
}
