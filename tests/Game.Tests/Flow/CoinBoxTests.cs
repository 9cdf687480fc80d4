/*
 * Opens one CoinBox, spawned without a level, and follows its pieces. Coins and lid exist,
 * switched off, after the box's first frame; Open switches the lid on, the next frames throw the
 * coins, and once Duration has passed no coin is alive.
 */
using System.Numerics;
using Engine.Core;
using Game.Game;
using Tests.Shared;

namespace Game.Tests.Flow;

public sealed class CoinBoxTests
{
    [Fact]
    public void TheOpening_ThrowsCoinsAndALidMadeWithTheLevel_AndLeavesNoCoinBehind()
    {
        using var g = new TestGame();
        var box = g.Spawn("Coin Box");
        box.Transform.Position = new Vector3(3, 1, 0);
        var coinBox = box.AddComponent<CoinBox>();
        g.Frame();

        // Made ahead and switched off: nothing shows before the opening.
        var coins = g.Runtime.Roots.Where(r => r.Name == "Coin").ToList();
        Assert.Equal(coinBox.BurstCoins, coins.Count);
        Assert.All(coins, c => Assert.False(c.ActiveSelf));
        Assert.False(box.Transform.Find("Lid Hinge")!.Entity.ActiveSelf);

        var made = SceneEntities.Count(g.Runtime);
        coinBox.Open(null, 0, 100);
        // An equal count on both sides of Open shows that opening creates no entity.
        Assert.Equal(made, SceneEntities.Count(g.Runtime));
        Assert.True(box.Transform.Find("Lid Hinge")!.Entity.ActiveSelf);
        g.Frame(15);
        Assert.All(coins, c => Assert.True(c.ActiveSelf && c.Transform.Position.Y > 1.4f, $"{c.Transform.Position}"));

        // Duration is in seconds, hence 60 frames for each, with five to spare.
        g.Frame((int)(coinBox.Duration * 60) + 5);
        Assert.DoesNotContain(g.Runtime.Roots, r => r.Name == "Coin" && r.IsAlive());
    }
}
