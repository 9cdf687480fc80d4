/*
 * Checks StaticSet against a plain scan of the render system's renderers. A Fixture spawns a small
 * scene, Frame runs the game and then updates the set, and AssertFollows compares the set's merged
 * and loose lists with that scan. The theory looks up a named change in s_changes, applies it to a
 * settled fixture and reads the Walks and Version counters to see whether the batches were
 * rebuilt. The two facts cover statics that keep moving and steady frames that must not allocate.
 * Each test runs one Frame first, because the counters only mean something once the set has been
 * built.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Tests.Shared;

namespace Engine.Tests.Rendering;

/// <summary>
/// The set of renderers the static batches merge learns of changes instead of looking at every
/// renderer: after each kind of change it must hold exactly what a look at every renderer would
/// find (the merged ones and the loose ones, in the render system's order), and only a change to
/// something merged may make it walk every renderer (which rebuilds the batches).
/// </summary>
public sealed class StaticSetTests
{
    /// <summary>
    /// Ground and an arch of two static blocks under a parent, a static cloth with a mesh of its
    /// own, static glass (transparent, so loose), a switched-off static spare, a moving hero and a
    /// pooled spark that starts switched off.
    /// </summary>
    private sealed class Fixture
    {
        public readonly TestGame Game;
        public readonly Entity Level, Arch;
        public readonly MeshRenderer Ground, Pillar, Lintel, Cloth, Glass, Spare, Hero, Spark;
        /// <summary>
        /// Only Lintel wears Stone and only Glass wears Clear at the start, so changing the Blend
        /// of either one moves a single renderer between the merged and loose lists.
        /// </summary>
        public readonly Material Stone = new() { Name = "stone" };
        public readonly Material Clear = new() { Name = "clear", Blend = BlendMode.Transparent };

        /// <summary>
        /// Spawn order matters here: the theory expects the merged names as Ground, Pillar, Lintel,
        /// Cloth, in that order.
        /// </summary>
        public Fixture(TestGame g)
        {
            Game = g;
            Level = g.Spawn("Level");
            Ground = Add("Ground", Level, new Vector3(0, -1, 0), PrimitiveShape.Block, isStatic: true);
            Arch = g.Spawn("Arch");
            Arch.Transform.SetParent(Level.Transform);
            // Position is a world position and is set after parenting, so the blocks placed at x =
            // 4 stand right on the arch although they are its children.
            Arch.Transform.Position = new Vector3(4, 0, 0);
            Pillar = Add("Pillar", Arch, new Vector3(4, 1, 0), PrimitiveShape.Cube, isStatic: true);
            Lintel = Add("Lintel", Arch, new Vector3(4, 2.5f, 0), PrimitiveShape.Cube, isStatic: true);
            Lintel.SetMaterial(Stone);
            // No primitive shape, since the mesh assigned next is what gets drawn; the mesh
            // changes in s_changes edit or replace it.
            Cloth = Add("Cloth", Level, new Vector3(-3, 1, 0), PrimitiveShape.None, isStatic: true);
            Cloth.Mesh = Quad(1f);
            Glass = Add("Glass", Level, new Vector3(-6, 1, 0), PrimitiveShape.Cube, isStatic: true);
            Glass.SetMaterial(Clear);
            Spare = Add("Spare", Level, new Vector3(8, 1, 0), PrimitiveShape.Cube, isStatic: true);
            // Static but disabled, so it belongs to neither list until a change enables it.
            Spare.Enabled = false;
            Hero = Add("Hero", Level, new Vector3(0, 1, 0), PrimitiveShape.Capsule, isStatic: false);
            Spark = Add("Spark", Level, new Vector3(0, 2, 0), PrimitiveShape.Sphere, isStatic: false);
            Spark.Entity.SetActive(false);
        }

        public RenderSystem System => Game.Runtime.GetSystem<RenderSystem>()!;

        public StaticSet Set => System.Statics;

        public MeshRenderer Add(string name, Entity parent, Vector3 at, PrimitiveShape shape, bool isStatic)
        {
            // Also called by the changes that add a renderer after the set was built. Shape and
            // Static are assigned once the component exists, so the set has to notice those
            // assignments too and not just the new component.
            var e = Game.Spawn(name);
            e.Transform.SetParent(parent.Transform);
            e.Transform.Position = at;
            var r = e.AddComponent<MeshRenderer>();
            r.Shape = shape;
            r.Static = isStatic;
            return r;
        }

        public static Mesh Quad(float size)
        {
            // Four corners in the XY plane and two triangles sharing the diagonal from corner 0 to
            // corner 2. A new Mesh on each call lets a test swap in a different one.
            var m = new Mesh("cloth");
            m.SetVertices([new(0, 0, 0), new(0, size, 0), new(size, size, 0), new(size, 0, 0)]);
            m.SetTriangles([0, 1, 2, 0, 2, 3]);
            return m;
        }

        /// <summary>A frame of the game, then the window's look at the set.</summary>
        public void Frame()
        {
            // The game's frame runs first, so the set is updated from the state that the frame
            // leaves behind.
            Game.Frame();
            Set.Update();
        }

        /// <summary>The set holds what a look at every renderer finds, in the render system's order.</summary>
        public void AssertFollows()
        {
            // Names stand in for the renderers, which works because the fixture and the changes
            // give each renderer its own name. Comparing sequences checks the order as well as the
            // membership.
            var all = System.Renderers;
            Assert.Equal(all.Where(StaticSet.Batchable).Select(r => r.Name), Set.Batched.Select(r => r.Name));
            Assert.Equal(all.Where(r => r.IsActiveAndEnabled && !StaticSet.Batchable(r)).Select(r => r.Name), Set.Loose.Select(r => r.Name));
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a key and finds the action here.
    /// Each InlineData text has to match a key exactly, or the lookup throws.
    /// </summary>
    private static readonly Dictionary<string, Action<Fixture>> s_changes = new()
    {
        ["a parent moved"] = f => f.Arch.Transform.Position += new Vector3(0.5f, 0, 0),
        ["a parent rotated"] = f => f.Arch.Transform.Rotate(new Vector3(0, 15, 0)),
        ["the root moved"] = f => f.Level.Transform.Position += new Vector3(0, 0.1f, 0),
        ["a block scaled"] = f => f.Ground.Transform.LocalScale = new Vector3(3, 1, 3),
        ["a block given another parent"] = f => f.Lintel.Transform.SetParent(f.Level.Transform, worldPositionStays: false),
        ["an ancestor deactivated"] = f => f.Arch.SetActive(false),
        ["a block switched off"] = f => f.Pillar.Enabled = false,
        ["a switched-off static block switched on"] = f => f.Spare.Enabled = true,
        ["a tint changed"] = f => f.Pillar.Color = new Color(0.5f, 0.4f, 0.3f),
        ["the same tint set again"] = f => f.Pillar.Color = f.Pillar.Color,
        ["another material"] = f => f.Pillar.SetMaterial(f.Stone),
        ["its own copy of the material"] = f => f.Lintel.GetMaterialInstance(),
        ["its material turned transparent"] = f => f.Stone.Blend = BlendMode.Transparent,
        ["a loose static's material turned opaque"] = f => f.Clear.Blend = BlendMode.Opaque,
        ["its mesh edited"] = f => f.Cloth.Mesh!.SetVertices([new(0, 0, 0), new(0, 2, 0), new(2, 2, 0), new(2, 0, 0)]),
        ["its mesh emptied"] = f => f.Cloth.Mesh!.Clear(),
        ["another mesh"] = f => f.Cloth.Mesh = Fixture.Quad(2f),
        ["another shape"] = f => f.Pillar.Shape = PrimitiveShape.Cylinder,
        ["a block destroyed"] = f => Entity.Destroy(f.Pillar),
        ["an arch destroyed with its blocks"] = f => Entity.Destroy(f.Arch),
        ["the static flag cleared"] = f => f.Pillar.Static = false,
        ["the static flag set"] = f => f.Hero.Static = true,
        ["a static block added"] = f => f.Add("New", f.Level, new Vector3(12, 0, 0), PrimitiveShape.Cube, isStatic: true),
        ["a moving renderer moved"] = f => f.Hero.Transform.Position += new Vector3(0.2f, 0, 0),
        ["a moving renderer tinted"] = f => f.Hero.Color = new Color(1, 0, 0),
        ["a moving renderer given another material"] = f => f.Hero.SetMaterial(f.Stone),
        ["a pooled effect switched on"] = f => f.Spark.Entity.SetActive(true),
        ["a moving renderer switched off"] = f => f.Hero.Enabled = false,
        ["a moving renderer added"] = f => f.Add("Dust", f.Level, new Vector3(1, 0, 0), PrimitiveShape.Sphere, isStatic: false),
        ["a moving renderer destroyed"] = f => Entity.Destroy(f.Hero.Entity),
        ["a loose static moved"] = f => f.Glass.Transform.Position += new Vector3(0, 1, 0),
    };

    /// <summary>
    /// The flag is true when the change alters a merged renderer or moves one into or out of the
    /// merged list: Hero made static joins it, so true; Hero merely moved stays loose, so false.
    /// Setting the same tint again is false even on a merged block, because nothing differs
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData("a parent moved", true)]
    [InlineData("a parent rotated", true)]
    [InlineData("the root moved", true)]
    [InlineData("a block scaled", true)]
    [InlineData("a block given another parent", true)]
    [InlineData("an ancestor deactivated", true)]
    [InlineData("a block switched off", true)]
    [InlineData("a switched-off static block switched on", true)]
    [InlineData("a tint changed", true)]
    [InlineData("the same tint set again", false)]
    [InlineData("another material", true)]
    [InlineData("its own copy of the material", true)]
    [InlineData("its material turned transparent", true)]
    [InlineData("a loose static's material turned opaque", true)]
    [InlineData("its mesh edited", true)]
    [InlineData("its mesh emptied", true)]
    [InlineData("another mesh", true)]
    [InlineData("another shape", true)]
    [InlineData("a block destroyed", true)]
    [InlineData("an arch destroyed with its blocks", true)]
    [InlineData("the static flag cleared", true)]
    [InlineData("the static flag set", true)]
    [InlineData("a static block added", true)]
    [InlineData("a moving renderer moved", false)]
    [InlineData("a moving renderer tinted", false)]
    [InlineData("a moving renderer given another material", false)]
    [InlineData("a pooled effect switched on", false)]
    [InlineData("a moving renderer switched off", false)]
    [InlineData("a moving renderer added", false)]
    [InlineData("a moving renderer destroyed", false)]
    [InlineData("a loose static moved", false)]
    public void AfterEachChange_TheSetHoldsWhatALookAtEveryRendererFinds_WalkingOnlyForMergedOnes(string change, bool walks)
    {
        using var g = new TestGame(withGame: false);
        var f = new Fixture(g);
        f.Frame();
        f.AssertFollows();
        // A fixed list besides the comparison, so that two equally wrong or empty sequences can't
        // pass.
        Assert.Equal(new[] { "Ground", "Pillar", "Lintel", "Cloth" }, f.Set.Batched.Select(r => r.Name));

        // Unchanged frames walk nothing.
        var before = (f.Set.Walks, f.Set.Version);
        for (var i = 0; i < 3; i++) f.Frame();
        Assert.Equal(before, (f.Set.Walks, f.Set.Version));

        s_changes[change](f);
        f.Frame();
        f.AssertFollows();
        Assert.Equal(walks, f.Set.Version != before.Version);
        // Exactly one walk, however much the change touches: destroying the arch takes Pillar and
        // Lintel away together and still costs one.
        Assert.Equal(walks ? before.Walks + 1 : before.Walks, f.Set.Walks);

        // And it settles again.
        var after = f.Set.Walks;
        f.Frame();
        Assert.Equal(after, f.Set.Walks);
        f.AssertFollows();
    }

    /// <summary>Each walk arms the merged transforms again, so a static block that keeps moving (or whose parents do) is followed every frame.</summary>
    [Fact]
    public void AStaticThatKeepsMoving_IsFollowedEveryFrame()
    {
        using var g = new TestGame(withGame: false);
        var f = new Fixture(g);
        f.Frame();
        for (var i = 0; i < 6; i++)
        {
            var walks = f.Set.Walks;
            // Takes turns with the block, its parent and its grandparent. Six passes go round
            // twice, so each transform moves again after the walk that its own first move caused.
            var t = (i % 3) switch { 0 => f.Pillar.Transform, 1 => f.Arch.Transform, _ => f.Level.Transform };
            t.Position += new Vector3(0.1f, 0, 0);
            f.Frame();
            Assert.Equal(walks + 1, f.Set.Walks);
        }

        // A block moved away from the batches (made moving) no longer makes them walk when it moves.
        f.Pillar.Static = false;
        // Clearing the flag costs a walk of its own, so the settled count is read only after this
        // frame.
        f.Frame();
        var settled = f.Set.Walks;
        f.Pillar.Transform.Position += Vector3.UnitY;
        f.Frame();
        Assert.Equal(settled, f.Set.Walks);
        f.AssertFollows();
    }

    [Fact]
    public void ASteadyFrame_AllocatesNothing_WhileEffectsToggleAndAHeroRuns()
    {
        using var g = new TestGame(withGame: false);
        var f = new Fixture(g);
        f.Frame();
        // Keeps the lowest of three rounds, so a one-off allocation, such as first-use work in the
        // first round, does not fail the test.
        var quietest = long.MaxValue;
        for (var round = 0; round < 3; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 200; i++)
            {
                f.Spark.Entity.SetActive(i % 2 == 0);
                f.Hero.Transform.Position += new Vector3(0.01f, 0, 0);
                // Green alternates between 0 and 1, so each assignment is a real change and not
                // the same tint again.
                f.Hero.Color = new Color(1, i % 2, 0);
                // Calls Update directly instead of Frame, which keeps whatever the game's own
                // frame allocates out of the measurement.
                f.Set.Update();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // The single walk is the one from the first Frame; the 600 updates since then added none.
        Assert.Equal(1, f.Set.Walks);
    }
}
