/*
 * Covers how health bars are given to characters, placed on the screen and taken away again. World
 * builds a floor, a camera and a canvas carrying the manager. The tests then spawn characters
 * through MotorWorld, step frames so the manager can update, and read its Bars dictionary, which
 * is keyed by character entity. The prototype has to be assigned before the first frame, because
 * bars are cloned from it, some of them ahead of need. Visibility is changed by moving characters
 * or by putting a wall in the way.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Game.Platformer.Combat;
using Game.Platformer.Motor;
using Game.Tests.Motor;
using Tests.Shared;

namespace Game.Tests.HealthBars;

public sealed class EnemyDisplayManagerTests
{
    private static EnemyDisplayManager World(TestGame g, out Camera camera)
    {
        MotorWorld.Floor(g);
        // The camera stands ten units in front of the z = 0 plane where the characters are, which
        // is why the viewport conversions in the tests use a depth of 10.
        camera = TestCamera.Spawn(g, new Vector3(0, 1, -10));
        var canvas = g.Spawn("Level UI");
        canvas.AddComponent<Canvas>();
        var manager = canvas.AddComponent<EnemyDisplayManager>();
        manager.HealthPrototype = g.Runtime.Content.LoadPrefabTemplate("prefabs/ui/health-bar");
        return manager;
    }

    /// <summary>
    /// Throws when the character has no bar, so a lookup here also asserts that one exists.
    /// </summary>
    private static Entity BarOf(EnemyDisplayManager m, CharacterMotor c) => m.Bars[c.Entity];

    [Fact]
    public void VisibleCharacter_GetsOneBarOverItsHead_PointedAtIt()
    {
        using var g = new TestGame();
        var m = World(g, out var camera);
        m.Offset = new Vector2(0.01f, 0.02f);
        var enemy = MotorWorld.Character(g, new Vector3(2, 0, 0), "Enemy");
        g.Frame(3);

        Assert.Single(m.Bars);
        var bar = BarOf(m, enemy);
        Assert.Same(m.Transform, bar.Transform.Parent);
        Assert.Same(enemy.Entity, bar.GetComponent<HealthBar>()!.Target);
        Assert.Equal("Enemy", bar.GetComponent<HealthBar>()!.Name!.Value);

        // Over the head, shifted right and up by the offset (screen pixels run down from the top).
        var head = Characters.Get(enemy.Entity).PositionAtHeight(1f);
        var screen = camera.WorldToScreenPoint(head);
        // Both offset parts are fractions of the screen height, 720: 0.01 gives 7.2 pixels to the
        // right and 0.02 gives 14.4 pixels up. The vertical part is subtracted because y grows
        // downwards.
        var expected = new Vector2(screen.X + (0.01f * 720), screen.Y - (0.02f * 720));
        var at = bar.GetComponent<RectTransform>()!.ScreenPosition;
        Assert.Equal(expected.X, at.X, 2);
        Assert.Equal(expected.Y, at.Y, 2);

        // Following frames reuse the bar.
        g.Frame(2);
        Assert.Same(bar, BarOf(m, enemy));
        // A second child would mean that a later frame cloned another bar for the same enemy.
        Assert.Equal(1, m.Transform.ChildCount);
    }

    [Fact]
    public void TwoCharactersSideBySide_GetBarsStackedOneAboveTheOther_NotOverlapping()
    {
        using var g = new TestGame();
        var m = World(g, out var camera);
        var first = MotorWorld.Character(g, new Vector3(2, 0, 0), "Enemy");
        // Just 0.3 units from the first, so bars centred over the two heads would cover each other
        // if nothing moved one aside.
        var second = MotorWorld.Character(g, new Vector3(2.3f, 0, 0), "Other");
        g.Frame(3);

        var a = BarOf(m, first).GetComponent<RectTransform>()!;
        var b = BarOf(m, second).GetComponent<RectTransform>()!;
        var ra = a.GetScreenRect();
        var rb = b.GetScreenRect();
        // Two spans overlap when the nearer of their right ends lies beyond the further of their
        // left ends. Without this check the stacking below could pass with bars that were merely
        // side by side.
        var overlapX = MathF.Min(ra.X + ra.Width, rb.X + rb.Width) > MathF.Max(ra.X, rb.X);
        Assert.True(overlapX, "the two bars share columns of the screen");

        // One keeps its place over its head; the other clears it and its name label, above.
        var heads = new[] { first, second }.Select(c => camera.WorldToScreenPoint(Characters.Get(c.Entity).PositionAtHeight(1f)).Y).ToArray();
        // The larger y is the lower bar on the screen. Its bottom edge, y plus height, has to sit
        // at the height of one of the two heads, which shows that it was not moved.
        var (low, high) = ra.Y > rb.Y ? (ra, rb) : (rb, ra);
        Assert.Contains(heads, y => MathF.Abs(y - (low.Y + low.Height)) < 0.01f);
        // The name label may reach above its bar, so the upper bar has to end above whichever of
        // the two starts higher.
        var label = (ra.Y > rb.Y ? a : b).Entity.GetComponent<HealthBar>()!.Name!.Entity.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(high.Y + high.Height <= MathF.Min(low.Y, label.Y), $"upper bar ends at {high.Y + high.Height}, the lower one's label starts at {label.Y}");
    }

    [Fact]
    public void ThePlayer_NeverGetsABar_AuthoredOrFromTheRegistry()
    {
        using var g = new TestGame();
        var m = World(g, out _);
        var player = MotorWorld.Character(g, Vector3.Zero, "Hero");
        var enemy = MotorWorld.Character(g, new Vector3(2, 0, 0), "Enemy");
        // The player stands in plain view at the origin, so being left out of Bars is due to this
        // field and not to visibility.
        m.Player = player.Entity;
        g.Frame(2);
        Assert.Equal([enemy.Entity], m.Bars.Keys);

        // Without an authored player, the registry's main player is left out.
        m.Player = null;
        Characters.MainPlayer = Characters.Get(player.Entity);
        g.Frame(2);
        Assert.Equal([enemy.Entity], m.Bars.Keys);
    }

    [Fact]
    public void LeavingTheScreenOrGoingBehindAWall_DestroysTheBar_AllInOnePass()
    {
        using var g = new TestGame();
        var m = World(g, out var camera);
        var a = MotorWorld.Character(g, new Vector3(-2, 0, 0), "A");
        var b = MotorWorld.Character(g, new Vector3(2, 0, 0), "B");
        var c = MotorWorld.Character(g, new Vector3(0, 0, 0), "C");
        g.Frame(2);
        Assert.Equal(3, m.Bars.Count);
        var barA = BarOf(m, a);
        var barB = BarOf(m, b);

        // A's middle goes past the left edge; a wall comes down in front of B. Both lose their bars
        // in the same frame.
        var edge = camera.ViewportToWorldPoint(new Vector3(-0.05f, 0.5f, 10f));
        a.Transform.Position = new Vector3(edge.X, 0, 0);
        // From the camera at x = 0, z = -10, the sight line to B at x = 2 crosses z = -3 at x =
        // 1.4, where the wall stands. The line to C stays at x = 0 and passes clear of it.
        MotorWorld.Box(g, "Wall", new Vector3(2, 1, -3), new Vector3(1.5f, 4, 0.5f));
        g.Frame();
        Assert.Equal([c.Entity], m.Bars.Keys);
        // The dictionary is already right after one frame; the bar entities themselves are checked
        // for destruction a frame later.
        g.Frame();
        Assert.False(barA.IsAlive());
        Assert.False(barB.IsAlive());
        Assert.True(BarOf(m, c).IsAlive());

        // Back in sight: a new bar.
        a.Transform.Position = new Vector3(-2, 0, 0);
        g.Frame(2);
        Assert.True(BarOf(m, a).IsAlive());
        Assert.NotSame(barA, BarOf(m, a));
    }

    [Fact]
    public void DeadCharacters_AndAMissingPrototype_LoseTheirBars()
    {
        using var g = new TestGame();
        var m = World(g, out _);
        var a = MotorWorld.Character(g, new Vector3(-2, 0, 0), "A");
        var b = MotorWorld.Character(g, new Vector3(2, 0, 0), "B");
        g.Frame(2);
        Assert.Equal(2, m.Bars.Count);

        // The character entity is still there and in view, so its bar goes because of the death
        // alone.
        a.Die();
        g.Frame(2);
        Assert.Equal([b.Entity], m.Bars.Keys);

        var bar = BarOf(m, b);
        // Clearing the prototype while B is alive and visible removes its existing bar too, not
        // just the making of new ones.
        m.HealthPrototype = null;
        g.Frame(2);
        Assert.Empty(m.Bars);
        Assert.False(bar.IsAlive());
    }

    [Fact]
    public void TheGuardsPresentAtStart_GetBarsMadeAhead_SoTheirFirstSightingClonesNothing()
    {
        using var g = new TestGame();
        var m = World(g, out var camera);
        // A viewport x of 1.3 is well past the right edge, so neither guard is seen at the start
        // and Bars has to stay empty.
        var edge = camera.ViewportToWorldPoint(new Vector3(1.3f, 0.5f, 10f));
        var a = MotorWorld.Character(g, new Vector3(edge.X, 0, 0), "A");
        var b = MotorWorld.Character(g, new Vector3(edge.X + 2f, 0, 0), "B");
        g.Frame(2);
        Assert.Empty(m.Bars);
        Assert.Equal(0, m.Transform.ChildCount);

        // Switched-off bars wait outside the canvas.
        var spares = new List<Entity>();
        // Spares have no parent while they wait, so they are found among the root entities and not
        // under the manager.
        foreach (var root in g.Runtime.Roots)
        {
            if (root.GetComponent<HealthBar>() is not null) spares.Add(root);
        }

        Assert.Equal(2 * EnemyDisplayManager.SparesPerCharacter, spares.Count);
        Assert.All(spares, s => Assert.False(s.ActiveSelf));

        // Both walk into view: their bars are those spares, moved under the manager, pointed at them.
        a.Transform.Position = new Vector3(-1, 0, 0);
        b.Transform.Position = new Vector3(1, 0, 0);
        g.Frame();
        Assert.Equal(2, m.Transform.ChildCount);
        Assert.Contains(BarOf(m, a), spares);
        Assert.Contains(BarOf(m, b), spares);
        Assert.Same(b.Entity, BarOf(m, b).GetComponent<HealthBar>()!.Target);
        Assert.True(BarOf(m, a).ActiveSelf);
        Assert.Same(m.Transform, BarOf(m, a).Transform.Parent);

        // Out of view the bar is destroyed; back in view the guard gets another spare.
        var first = BarOf(m, a);
        a.Transform.Position = new Vector3(edge.X, 0, 0);
        g.Frame(2);
        Assert.False(first.IsAlive());
        a.Transform.Position = new Vector3(-1, 0, 0);
        g.Frame();
        Assert.Contains(BarOf(m, a), spares);
    }

    [Fact]
    public void WithoutACamera_NoBarIsPlaced()
    {
        using var g = new TestGame();
        MotorWorld.Floor(g);
        var canvas = g.Spawn("Level UI");
        canvas.AddComponent<Canvas>();
        var m = canvas.AddComponent<EnemyDisplayManager>();
        m.HealthPrototype = g.Runtime.Content.LoadPrefabTemplate("prefabs/ui/health-bar");
        MotorWorld.Character(g, Vector3.Zero, "Enemy");
        g.Frame(2);
        Assert.Empty(m.Bars);
    }
}
