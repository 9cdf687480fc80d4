/*
 * Plays a player's death through to the scene reload it causes. The tests send "Die" to the player
 * as a message, step frames at 60 per second, and tell a reloaded scene from the old one by
 * whether the marker entity found beforehand is still alive.
 */
using Engine.Core;
using Game.Game;
using Game.Platformer.Combat;
using Game.Tests.Flow;

namespace Game.Tests.Health;

public sealed class ResetOnDeathTests
{
    [Fact]
    public void PlayerDeath_HidesTheControls_ShowsTheLosePanel_AndReloadsTheSceneAfterTheDelay_Once()
    {
        using var f = new FlowGame();
        var g = f.G;
        g.Load("Level03");
        var marker = g.Runtime.FindEntity("Level03 marker")!;

        var manager = g.Spawn("Manager").AddComponent<GamePlayManager>();
        var controls = g.Spawn("Controls");
        var lose = g.Spawn("Lose");
        // Starts hidden, so finding it active later shows that the death switched it on.
        lose.SetActive(false);
        manager.Control_Buttons = controls;
        manager.LosePanel = lose;
        var player = g.Spawn("Player");
        var reset = player.AddComponent<ResetOnDeath>();
        reset.Delay = 3f;
        g.Frame();

        player.SendMessage("Die");
        g.Frame(60);
        player.SendMessage("Die"); // a repeated death neither restarts nor doubles the countdown
        Assert.False(controls.ActiveSelf);
        g.Frame(70);
        Assert.True(lose.ActiveSelf);
        Assert.True(marker.IsAlive());

        // In all 60 + 70 + 55 = 185 frames have passed. Had the second death at frame 60 restarted
        // the 3 s wait, the reload would not come before frame 240.
        g.Frame(55); // 3.08 s after the death
        Assert.False(marker.IsAlive());
        Assert.False(player.IsAlive());
        Assert.Equal("Level03", SceneManager.ActiveSceneName);
        var fresh = g.Runtime.FindEntity("Level03 marker");
        Assert.NotNull(fresh);

        // Four more seconds outlast a second 3 s countdown, which would have replaced the fresh
        // marker.
        g.Frame(240);
        Assert.Same(fresh, g.Runtime.FindEntity("Level03 marker"));
    }

    [Fact]
    public void ANegativeDelay_ReloadsAtOnce_AndNoManagerIsNeeded()
    {
        using var f = new FlowGame();
        var g = f.G;
        g.Load("Level03");
        var marker = g.Runtime.FindEntity("Level03 marker")!;
        var player = g.Spawn("Player");
        player.AddComponent<ResetOnDeath>().Delay = -5f;
        g.Frame();
        player.SendMessage("Die");
        g.Frame(2);
        Assert.False(marker.IsAlive());
        Assert.NotNull(g.Runtime.FindEntity("Level03 marker"));
    }
}
