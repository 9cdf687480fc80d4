using System.Globalization;
using Engine.Core;

namespace Game.Game;

/// <summary>On the opening cut-scene: it is shown once; afterwards the launch goes straight to the menu.</summary>
public sealed class LoadMainMenu : Component
{
    protected override void Start()
    {
        var seen = GlobalValues.cutScene;
        // A bare number means nothing on a terminal; the log file keeps it.
        Debug.LogQuietly(seen.ToString(CultureInfo.InvariantCulture));
        if (seen is not (0 or 1))
        {
            // Neither "not seen" nor "seen": the title would neither be skipped nor ever lead on.
            // Taken as not seen, it plays once more and then leads to the menu as it should.
            Debug.LogWarning($"The stored \"cutScene\" = {seen.ToString(CultureInfo.InvariantCulture)} is neither 0 nor 1; the opening plays as on a first run.");
            GlobalValues.cutScene = seen = 0;
        }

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
