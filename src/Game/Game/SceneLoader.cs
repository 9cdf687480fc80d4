using Engine.Core;

namespace Game.Game;

/// <summary>Loads a scene by name once its scene has started (after an optional delay in seconds).</summary>
public sealed class SceneLoader : Component
{
    public string Scene = "";
    public float Delay;

    protected override void Start()
    {
        if (Scene.Length == 0) return;
        if (Delay > 0) Invoke(nameof(Load), Delay);
        else Load();
    }

    private void Load() => SceneManager.LoadScene(Scene);
}
