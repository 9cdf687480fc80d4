using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Settings;

/// <summary>A game with hands on the keyboard, the mouse and a pad, a test window, and the settings screen one click away.</summary>
internal sealed class SettingsRig : IDisposable
{
    public SettingsRig(string scene)
    {
        Hands = new TestHands();
        Game = new TestGame(input: Hands) { Window = new TestWindow() };
        Game.Load(scene);
        Game.Frame(3);
    }

    public TestGame Game { get; }

    public TestHands Hands { get; }

    public TestWindow Window => Game.Window!;

    public Runtime Runtime => Game.Runtime;

    /// <summary>Where the settings screen sits: in the main menu, or in the level's panels.</summary>
    public string SettingsPath => Runtime.Scenes.ActiveName == "MainMenu" ? "Menu/Settings" : "Level UI/Settings";

    /// <summary>An entity by its path from a root, shown or not.</summary>
    public Entity Find(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in Runtime.Roots)
        {
            if (root.Name != rootName) continue;
            if (slash < 0) return root;
            if (root.Transform.Find(path[(slash + 1)..]) is { } t) return t.Entity;
        }

        throw new InvalidOperationException($"no entity at {path}");
    }

    public Text Label(string path) => Find(path).GetComponentInChildren<Text>()!;

    /// <summary>A mouse click at the middle of the element, through the frame loop (down one frame, up the next).</summary>
    public void Click(string path)
    {
        var rect = Find(path).GetComponent<Graphic>()!.GetScreenRect();
        ClickAt(rect.Center);
    }

    public void ClickAt(System.Numerics.Vector2 at)
    {
        Hands.Mouse = at;
        Hands.MouseDown = true;
        Game.Frame();
        Hands.MouseDown = false;
        Game.Frame(2);
    }

    public void Tap(Key key)
    {
        Hands.Tap(key);
        Game.Frame(2);
    }

    public void Pad(GamepadButton button)
    {
        Hands.Pad(button);
        Game.Frame(2);
    }

    /// <summary>Opens the settings screen as a player does: the main menu's button, or the pause panel's.</summary>
    public void OpenSettings()
    {
        if (Runtime.Scenes.ActiveName == "MainMenu")
        {
            Click("Menu/Settings Button");
        }
        else
        {
            Tap(Key.Escape);
            Click("Level UI/Pause/Settings Button");
        }

        Xunit.Assert.True(Find(SettingsPath).ActiveSelf, "the settings screen did not open");
    }

    public void Dispose() => Game.Dispose();
}
