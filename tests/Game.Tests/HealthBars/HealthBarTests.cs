/*
 * Checks how a health bar turns its target's health into a fill amount, a colour, a label and the
 * visibility of its parts. Most tests build the bar by hand through Fixture and give it a target
 * made by Target; the last one loads the real prefab to check its wiring. The bar reads its target
 * during a frame, so a test changes health, target or flags first, steps a frame, and then reads
 * the parts.
 */
using Engine.Core;
using Engine.UI;
using Game.Platformer.Combat;
using Tests.Shared;

namespace Game.Tests.HealthBars;

public sealed class HealthBarTests
{
    /// <summary>A bar built by hand: background, fill image and label as children of the bar.</summary>
    internal sealed class Fixture
    {
        public required HealthBar Bar;
        public required Image Fill;
        public required Entity Background;
        public required Text Label;

        /// <summary>
        /// The order is fill, background, label, and it is read afresh on each access, so one
        /// fixture can be compared before and after a change.
        /// </summary>
        public bool[] Shown => [Fill.Entity.ActiveSelf, Background.ActiveSelf, Label.Entity.ActiveSelf];

        public static Fixture Build(TestGame g, Entity? target)
        {
            var root = g.Spawn("Bar");
            var bar = root.AddComponent<HealthBar>();
            var background = Part(g, root, "Background");
            var fill = Part(g, root, "Fill");
            var label = Part(g, root, "Name");
            bar.Target = target;
            bar.BackgroundRect = background.GetComponent<RectTransform>();
            bar.FillRect = fill.GetComponent<RectTransform>();
            bar.Name = label.AddComponent<Text>();
            // The fill's Image is added after FillRect has been assigned. That is early enough,
            // since the bar does not update before the next frame.
            return new Fixture { Bar = bar, Fill = fill.AddComponent<Image>(), Background = background, Label = bar.Name };
        }

        private static Entity Part(TestGame g, Entity root, string name)
        {
            var e = g.Spawn(name);
            // Every part is a child entity of its own, so the bar can switch it off without
            // stopping the entity that its own component runs on.
            e.Transform.SetParent(root.Transform, false);
            e.AddComponent<RectTransform>();
            return e;
        }
    }

    private static CharacterHealth Target(TestGame g, float health, float max = 100f, string name = "Grunt")
    {
        var h = g.Spawn(name).AddComponent<CharacterHealth>();
        h.MaxHealth = max;
        h.Health = health;
        return h;
    }

    /// <summary>
    /// The pairs 70 and 69.9, then 30 and 29.9, pin the limits: a fraction of 0.7 is still green
    /// and 0.3 still yellow. The 5 of 20 row gives 0.25, red, showing that the colour follows the
    /// fraction and not the raw health.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 1f, "green")]
    [InlineData(70f, 100f, 0.7f, "green")]
    [InlineData(69.9f, 100f, 0.699f, "yellow")]
    [InlineData(30f, 100f, 0.3f, "yellow")]
    [InlineData(29.9f, 100f, 0.299f, "red")]
    [InlineData(5f, 20f, 0.25f, "red")]
    [InlineData(50f, 0f, 0f, "red")]        // a broken maximum reads as empty, never NaN
    public void FillAndColour_FollowTheHealthFraction(float health, float max, float value, string colour)
    {
        using var g = new TestGame();
        var f = Fixture.Build(g, Target(g, health, max).Entity);
        // Keeps hiding out of the picture, whatever health a row supplies.
        f.Bar.HideWhenDead = false;
        g.Frame();

        Assert.Equal(value, f.Bar.Value, 4);
        Assert.Equal(value, f.Fill.FillAmount, 4);
        var expected = colour switch { "green" => f.Bar.green, "yellow" => f.Bar.yellow, _ => f.Bar.red };
        Assert.Equal(expected, f.Fill.Color);
    }

    [Fact]
    public void Label_ShowsTheCharacterName_OrTheEntityName()
    {
        using var g = new TestGame();
        var target = Target(g, 100f, name: "Enemy (3)");
        var f = Fixture.Build(g, target.Entity);
        g.Frame();
        Assert.Equal("Enemy (3)", f.Label.Value);

        // The name component is added after the label has already shown the entity name, so the
        // bar has to look the name up again on later frames.
        target.Entity.AddComponent<CharacterName>().Name = "Gate Warden";
        g.Frame();
        Assert.Equal("Gate Warden", f.Label.Value);
    }

    [Fact]
    public void DeadTarget_HidesEveryPart_UntilItIsHealed()
    {
        using var g = new TestGame();
        var target = Target(g, 40f);
        var f = Fixture.Build(g, target.Entity);
        g.Frame();
        Assert.Equal([true, true, true], f.Shown);

        // Far more damage than the 40 health left. The bar has to read 0, not (40 - 1000) / 100 =
        // -9.6.
        target.Deal(1000f);
        g.Frame();
        Assert.Equal(0f, f.Bar.Value);
        Assert.Equal([false, false, false], f.Shown);

        // Health regained (by regeneration, say) brings the bar back.
        target.Health = 10f;
        g.Frame();
        Assert.Equal([true, true, true], f.Shown);

        // With the flag off, zero health leaves an empty bar on the screen instead of hiding it.
        f.Bar.HideWhenDead = false;
        target.Health = 0f;
        g.Frame();
        Assert.Equal([true, true, true], f.Shown);
    }

    [Fact]
    public void MissingTarget_HidesOnlyWhenAsked_AndKeepsTheLastValue()
    {
        using var g = new TestGame();
        var f = Fixture.Build(g, null);
        // Set by hand, since no target supplies a value. It has to survive the frames below, and
        // lies between 0.3 and 0.7, hence the yellow fill later.
        f.Bar.Value = 0.5f;
        g.Frame();
        Assert.Equal([true, true, true], f.Shown);

        f.Bar.HideWhenNone = true;
        g.Frame();
        Assert.Equal([false, false, false], f.Shown);

        // A target without health keeps the value shown; a destroyed one counts as none.
        var plain = g.Spawn("Crate");
        f.Bar.Target = plain;
        g.Frame();
        Assert.Equal(0.5f, f.Bar.Value);
        Assert.Equal(f.Bar.yellow, f.Fill.Color);
        Assert.Equal([true, true, true], f.Shown);

        Entity.Destroy(plain);
        g.Frame();
        g.Frame();
        Assert.Equal([false, false, false], f.Shown);
    }

    [Fact]
    public void PartsOnTheBarItself_AreNeverSwitchedOff()
    {
        using var g = new TestGame();
        var root = g.Spawn("Bar");
        var bar = root.AddComponent<HealthBar>();
        bar.HideWhenNone = true;
        // The background is the bar's own entity this time, and with no target and HideWhenNone
        // set the bar has a reason to hide it.
        bar.BackgroundRect = root.AddComponent<RectTransform>();
        g.Frame();

        // Hiding its own entity would stop the bar for good; it stays up to show a target later.
        Assert.True(root.ActiveSelf);
        var target = Target(g, 100f);
        bar.Target = target.Entity;
        // A wrong value on purpose: it becomes 1 only if the bar is still updating and reads the
        // new target's 100 of 100.
        bar.Value = 0.1f;
        g.Frame();
        Assert.Equal(1f, bar.Value);
    }

    [Fact]
    public void Prefab_WiresItsParts()
    {
        using var g = new TestGame();
        var target = Target(g, 20f, name: "Brute");
        var canvas = g.Spawn("Canvas");
        canvas.AddComponent<Canvas>();
        var bar = Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/ui/health-bar"), canvas.Transform);
        var hb = bar.GetComponent<HealthBar>()!;
        Assert.NotNull(hb.BackgroundRect);
        Assert.NotNull(hb.FillRect);
        Assert.NotNull(hb.Name);
        Assert.NotNull(hb.FillRect!.GetComponent<Image>());

        hb.Target = target.Entity;
        g.Frame();
        Assert.Equal("Brute", hb.Name!.Value);
        Assert.Equal(0.2f, hb.FillRect.GetComponent<Image>()!.FillAmount, 4);
        // 20 of 100 is 0.2, below the 0.3 limit for yellow.
        Assert.Equal(hb.red, hb.FillRect.GetComponent<Image>()!.Color);
    }
}
