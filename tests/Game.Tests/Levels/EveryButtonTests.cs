using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Levels;

/// <summary>
/// Every scene of the build list, every pointer target a player can reach in it (menus, the pause
/// panel, the win and lose panels, house ads, the on-screen controls): each is clicked through the
/// real frame loop with the scripted click, and the run goes on without an error in the log.
/// Targets are found by opening what the clicks open, breadth first, from a fresh load each time.
/// </summary>
public sealed class EveryButtonTests
{
    private const int MaxClicks = 3;
    private const int SettleFrames = 45;

    public static TheoryData<string> BuildScenes()
    {
        var data = new TheoryData<string>();
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestGame.ContentRoot, "scenes", "build.json")));
        foreach (var s in doc.RootElement.GetProperty("scenes").EnumerateArray()) data.Add(s.GetString()!);
        return data;
    }

    /// <summary>How a run starts before its clicks: as loaded, with the level won or lost, or the player where an action is offered.</summary>
    private enum Start
    {
        Loaded,
        Won,
        Lost,
        AtAction,
    }

    private readonly record struct Target(string Path, Vector2 At);

    [Theory]
    [MemberData(nameof(BuildScenes))]
    public void EveryReachableButton_ClicksThroughTheFrameLoop_WithoutAnError(string scene)
    {
        var seen = new HashSet<string>();
        var queue = new Queue<(Start Start, string[] Clicks)>();
        queue.Enqueue((Start.Loaded, []));
        var clicked = 0;
        while (queue.Count > 0)
        {
            var (start, clicks) = queue.Dequeue();
            using var g = new TestGame();
            var stillHere = Replay(g, scene, start, clicks, out var hasLevelFlow);
            if (clicks.Length == 0 && start == Start.Loaded && hasLevelFlow)
            {
                queue.Enqueue((Start.Won, []));
                queue.Enqueue((Start.Lost, []));
                if (ActionVolume(g.Runtime) is not null) queue.Enqueue((Start.AtAction, []));
            }

            clicked += clicks.Length > 0 ? 1 : 0;
            if (!stillHere || clicks.Length == MaxClicks) continue;
            foreach (var t in Reachable(g.Runtime))
            {
                if (seen.Add(t.Path)) queue.Enqueue((start, [.. clicks, t.Path]));
            }
        }

        // Every scene but the title has something to press; the title goes on to the menu by itself.
        if (scene != "Launch") Assert.True(clicked > 0, $"{scene}: nothing to click was found");
    }

    /// <summary>Loads the scene, sets up the start, and clicks the targets in order; false once a click left the scene.</summary>
    private static bool Replay(TestGame g, string scene, Start start, string[] clicks, out bool hasLevelFlow)
    {
        g.Load(scene);
        if (start == Start.AtAction) WalkToTheAction(g, scene);
        g.Frame(3);
        hasLevelFlow = GamePlayManager.instance is not null;
        g.Runtime.MakeCurrent();
        if (start == Start.Won) GamePlayManager.instance!.LevelComplete();
        if (start == Start.Lost) GamePlayManager.instance!.LevelFailed();
        if (start is Start.Won or Start.Lost) g.Frame(SettleFrames);

        foreach (var path in clicks)
        {
            var target = Reachable(g.Runtime).FirstOrDefault(t => t.Path == path);
            Assert.True(target.Path is not null, $"{scene}: \"{path}\" cannot be reached again after {string.Join(", ", clicks)}");
            var frame = g.Runtime.Clock.FrameCount + 1;
            var at = string.Create(CultureInfo.InvariantCulture, $"{target.At.X} {target.At.Y}");
            g.Runtime.Input.Source = ScriptedInput.Parse([$"{frame} click {at}"], $"{scene}: click {path}");
            g.Frame(SettleFrames);
            Assert.True(g.UnexpectedErrors().Count() == 0, $"{scene}: clicking {string.Join(" > ", clicks)} logged:\n" + string.Join("\n", g.UnexpectedErrors()));
            if (SceneManager.ActiveSceneName != scene) return false;
        }

        return true;
    }

    /// <summary>
    /// What a player can press now: for each graphic that takes the pointer and is topmost at its
    /// centre, the nearest entity from it up that handles a press (a button or a pointer-down hook).
    /// </summary>
    private static List<Target> Reachable(Runtime runtime)
    {
        var ui = runtime.GetSystem<UiSystem>()!;
        ui.Layout(force: true);
        var found = new List<Target>();
        foreach (var el in ui.Elements.ToList())
        {
            if (!el.Graphic.RaycastTarget || el.Rect.Width < 1 || el.Rect.Height < 1) continue;
            var at = el.Rect.Center;
            if (at.X < 0 || at.Y < 0 || at.X >= runtime.Screen.Width || at.Y >= runtime.Screen.Height) continue;
            if (ui.HitTest(at) != el.Graphic) continue;
            var handler = Handler(el.Graphic.Entity);
            if (handler is not null && found.All(t => t.Path != handler.Path)) found.Add(new Target(handler.Path, at));
        }

        return found;
    }

    /// <summary>Plays the level's walkthrough until the player is offered an action, then lets go of every key there.</summary>
    private static void WalkToTheAction(TestGame g, string scene)
    {
        var walkthrough = Walkthroughs.File(scene);
        Assert.True(File.Exists(walkthrough), $"{scene} offers an action but has no walkthrough to reach it");
        g.Runtime.Input.Source = ScriptedInput.Load(walkthrough);
        var motor = Entity.FindWithTag("Player")!.GetComponent<Platformer.Motor.CharacterMotor>()!;
        for (var i = 0; i < 20000 && motor.Action is null; i++) g.Frame();
        Assert.True(motor.Action is not null, $"{scene}: the walkthrough never offers the action");
        var next = g.Runtime.Clock.FrameCount + 1;
        g.Runtime.Input.Source = ScriptedInput.Parse([.. new[] { "Left", "Right", "Up", "Down", "Space", "Digit1" }.Select(k => $"{next} release {k}")], "let go");
        g.Frame(SettleFrames);
        Assert.True(motor.Action is not null, $"{scene}: the player drifted away from the action");
    }

    /// <summary>The first volume in the scene where the player is offered an action (a lever, a door).</summary>
    private static Platformer.Scripting.OnAction? ActionVolume(Runtime runtime)
    {
        var all = new List<Entity>();
        runtime.CollectEntities(all, includeInactive: false);
        return all.Select(e => e.GetComponent<Platformer.Scripting.OnAction>()).FirstOrDefault(a => a is not null && a.IsActiveAndEnabled);
    }

    private static Entity? Handler(Entity e)
    {
        for (var x = e; x is not null; x = x.Parent)
        {
            if (x.Components.Any(c => !c.IsDestroyed && (c is Button || c.Hooks.Has(Hook.OnPointerDown)))) return x;
        }

        return null;
    }
}
