using Engine.Core;

namespace Game.Game;

/// <summary>Names the scene it stands in: logged when the scene starts, drawn by the GUI pass.</summary>
public sealed class SceneTitle : Component
{
    /// <summary>The text to show; the active scene's name when empty.</summary>
    public string Title = "";

    public string Shown => Title.Length > 0 ? Title : Runtime.Scenes.ActiveName;

    protected override void Start() => Debug.Log($"Scene title: {Shown}");
}
