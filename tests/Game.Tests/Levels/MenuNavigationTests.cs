using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// Every menu and panel of every build-list scene driven by the keyboard and by the pad alone:
/// the arrows (the d-pad) reach every button of the shown panel, Enter (south) presses, Escape
/// (east) goes back. During play the keys are the game's: no panel takes them.
/// </summary>
public sealed class MenuNavigationTests
{
    public static TheoryData<string, bool> Scenes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var s in (string[])["MainMenu", "Level01", "Level02", "Level03", "Level04", "Level05", "Level06", "Level07", "Level08", "Level09", "Level10", "Ending"])
        {
            data.Add(s, false);
            data.Add(s, true);
        }

        return data;
    }

    private static readonly string[] Directions = ["Up", "Down", "Left", "Right"];

    private static void Press(TestGame g, TestHands hands, string control, bool pad)
    {
        hands.Press(control, pad);
        g.Frame(2);
    }

    private static UiSystem Ui(TestGame g) => g.Runtime.GetSystem<UiSystem>()!;

    /// <summary>The buttons a player sees in the top panel (not those of a panel inside it).</summary>
    private static HashSet<string> ButtonsOf(FocusScope scope)
    {
        var found = new HashSet<string>();
        void Visit(Entity e)
        {
            if (!e.ActiveInHierarchy) return;
            if (e != scope.Entity && e.GetComponent<FocusScope>() is { IsActiveAndEnabled: true }) return;
            if (e.GetComponent<Button>() is { Interactable: true, IsActiveAndEnabled: true }) found.Add(e.Path);
            for (var i = 0; i < e.Transform.ChildCount; i++) Visit(e.Transform.GetChild(i).Entity);
        }

        Visit(scope.Entity);
        return found;
    }

    /// <summary>From the panel's first focus, every direction from every button reached so far, until nothing new is reached.</summary>
    private static void ReachesEveryButton(TestGame g, TestHands hands, bool pad, string what)
    {
        var ui = Ui(g);
        var scope = ui.TopScope;
        Assert.True(scope is not null, $"{what}: no panel takes the keys");
        var expected = ButtonsOf(scope);
        Assert.NotEmpty(expected);
        var start = ui.Focused!;
        var reached = new Dictionary<string, Selectable> { [start.Entity.Path] = start };
        var todo = new Queue<Selectable>([start]);
        while (todo.Count > 0)
        {
            var from = todo.Dequeue();
            foreach (var d in Directions)
            {
                ui.Focus(from);
                Press(g, hands, d, pad);
                Assert.Same(scope, ui.TopScope);
                if (ui.Focused is { } to && reached.TryAdd(to.Entity.Path, to)) todo.Enqueue(to);
            }
        }

        Assert.Equal(expected.Order(), reached.Keys.Order());
        ui.Focus(start);
        g.Frame();
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void EveryPanel_IsDrivenByTheKeysAlone(string scene, bool pad)
    {
        var hands = new TestHands();
        using var g = new TestGame(input: hands);
        g.Load(scene);
        g.Frame(3);
        g.Runtime.MakeCurrent();
        var ui = Ui(g);
        if (scene == "MainMenu")
        {
            // The store buttons show when the settings give their addresses: they are in reach too.
            foreach (var name in (string[])["Rate", "More"]) ui.TopScope!.Entity.Transform.Find(name)!.Entity.SetActive(true);
            g.Frame();
            ReachesEveryButton(g, hands, pad, "the main menu");
            var settings = ui.TopScope!.Entity.Transform.Find("Settings Button")!.Entity.GetComponent<Button>()!;
            ui.Focus(settings);
            Press(g, hands, "Enter", pad);
            Assert.NotSame(settings.Entity.Parent!.GetComponent<FocusScope>(), ui.TopScope);
            ReachesEveryButton(g, hands, pad, "the settings pop-up");
            Press(g, hands, "Escape", pad);
            Assert.Same(settings, ui.Focused);

            var levels = ui.TopScope!.Entity.Transform.Find("Levels Button")!.Entity.GetComponent<Button>()!;
            GlobalValues.HighestLevel = 11; // every level open, so every button can take the focus
            ui.Focus(levels);
            Press(g, hands, "Enter", pad);
            ReachesEveryButton(g, hands, pad, "the level select");
            Press(g, hands, "Escape", pad);
            Assert.Same(levels, ui.Focused);
            return;
        }

        if (scene == "Ending")
        {
            ReachesEveryButton(g, hands, pad, "the ending");
            Press(g, hands, "Escape", pad);
            Assert.Equal("MainMenu", SceneManager.ActiveSceneName);
            return;
        }

        // In play no panel takes the keys; Escape (the pad's start) pauses and the pause panel does.
        Assert.Null(ui.TopScope);
        if (pad) hands.Pad(GamepadButton.Start);
        else hands.Tap(Key.Escape);
        g.Frame(2);
        Assert.True(GamePause.IsPaused(g.Runtime));
        ReachesEveryButton(g, hands, pad, "the pause panel");
        Press(g, hands, "Escape", pad);
        Assert.False(GamePause.IsPaused(g.Runtime), "back on the pause panel resumes");
        Assert.Null(ui.TopScope);

        if (pad) hands.Pad(GamepadButton.Start);
        else hands.Tap(Key.Escape);
        g.Frame(2);
        Assert.Equal("Resume", ui.Focused?.Entity.Name);
        Press(g, hands, "Enter", pad);
        Assert.False(GamePause.IsPaused(g.Runtime), "Resume pressed by the keys resumes");

        GamePlayManager.instance!.LevelFailed();
        g.Frame(2);
        ReachesEveryButton(g, hands, pad, "the lose panel");

        g.Load(scene);
        g.Frame(3);
        g.Runtime.MakeCurrent();
        GamePlayManager.instance!.LevelComplete();
        g.Frame(2);
        ReachesEveryButton(g, hands, pad, "the win panel");
        Assert.Equal("Next", ui.Focused?.Entity.Name);
    }
}
