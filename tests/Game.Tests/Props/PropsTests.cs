/*
 * Checks small scene components (movers, scrollers, timers, overlays, version labels) and the
 * product data behind the labels. The component tests build a fresh TestGame, spawn an entity, add
 * the component, set its fields before the first frame and then step a fixed number of frames
 * before reading the result. Frame counts stand for time: 60 frames are one second, except in the
 * frame-rate test, which sets 50. Exact frame counts are part of the expected values, so a change
 * to the step length or to when a component first updates moves them. Disposing the game ends its
 * world.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Game;
using Game.Platformer.Input;
using Tests.Shared;
using Xunit;
using GameVersion = Game.Game.Version;

namespace Game.Tests.Props;

public sealed class PropsTests
{
    /// <summary>
    /// One opaque white pixel is enough, because the animation test compares textures by reference
    /// and never looks at their pixels.
    /// </summary>
    private static Texture Tex(string name) => new(1, 1, [255, 255, 255, 255], name);

    /// <summary>
    /// Directions of length 2 and 3 both cover 5 units, so the length is normalized away. A zero
    /// direction and a switched-off mover both stay at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, true, 0f)]
    [InlineData(0f, 0f, 2f, true, 5f)]
    [InlineData(3f, 0f, 0f, true, 5f)]
    [InlineData(0f, 0f, 1f, false, 0f)]
    public void AutoMovement_TravelsAtItsSpeedWhateverTheDirectionsLength(float x, float y, float z, bool on, float expectedDistance)
    {
        // At 5 units a second a frame moves 1/12 unit. The accepted range of about 4.916 to 5.001
        // therefore fits 59 or 60 moves out of the 61 frames. For an expected 0 the lower bound is
        // negative and only the upper one matters.
        using var g = new TestGame();
        var boat = g.Spawn("Boat");
        boat.AddComponent<BoxCollider>();
        boat.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = boat.AddComponent<AutoMovement>();
        mover.movementDirection = new Vector3(x, y, z);
        mover.shouldMove = on;
        g.Frame(61);

        // One frame's move may still wait for its physics step.
        Assert.InRange(boat.Transform.Position.Length(), expectedDistance - 5f / 60f - 1e-3f, expectedDistance + 1e-3f);
        // Skipped when nothing moved, because normalizing a zero vector gives NaN and no
        // comparison would hold.
        if (expectedDistance > 0f) Assert.Equal(Vector3.Normalize(mover.movementDirection), Vector3.Normalize(boat.Transform.Position), new Vector3Comparer(1e-4f));
    }

    /// <summary>
    /// The offset grows by 0.05 in one second, along Y only.
    /// </summary>
    [Fact]
    public void BgScroller_ScrollsItsOwnMaterialAtATenthOfItsSpeed()
    {
        using var g = new TestGame();
        var bg = g.Spawn("Background");
        var shared = new Material();
        var renderer = bg.AddComponent<MeshRenderer>();
        renderer.SetMaterial(shared);
        bg.AddComponent<BgScroller>();
        g.Frame(60);

        Assert.Equal(0f, renderer.Material!.MainTextureOffset.X);
        Assert.Equal(0.05f, renderer.Material.MainTextureOffset.Y, 1e-4f);
        // The material handed to SetMaterial must stay untouched, or every other renderer sharing
        // it would scroll too. The renderer's own Material is a separate instance by then.
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
    }

    /// <summary>
    /// Scale 0 must leave the body at rest, and 2.5 must give two and a half times the speed of
    /// scale 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void GravityScale_AddsScaledGravityTimesTheStepAsAcceleration(float scale)
    {
        using var g = new TestGame();
        var box = g.Spawn("Crate");
        box.AddComponent<BoxCollider>();
        var body = box.AddComponent<Rigidbody>();
        // The engine's own gravity is off, so the component is the only source of vertical speed.
        body.UseGravity = false;
        box.AddComponent<GravityScale>().gravityScale = scale;
        g.Frame(61);

        // Every step adds g * scale * dt, as an acceleration over dt.
        var dt = Time.FixedDeltaTime;
        // Equals the frames run above, at one physics step per frame; change both together.
        var steps = 61;
        // The step length enters twice: once in the acceleration itself, g * scale * dt, and once
        // when the step integrates it into velocity. Ordinary gravity would have a single dt here.
        Assert.Equal(Physics.Gravity.Y * scale * dt * dt * steps, body.Velocity.Y, 2e-3f);
    }

    /// <summary>
    /// After 30 frames half of the one-second wait has passed and the blade must not have turned at
    /// all. After 90 frames it has been swinging for about half a second.
    /// </summary>
    [Fact]
    public void RotationBlade_WaitsThenSwingsOnASineOfGameTime()
    {
        using var g = new TestGame();
        var blade = g.Spawn("Blade");
        var swing = blade.AddComponent<RotationBlade>();
        swing.waitInStart = 1f;
        swing.swingAngleX = 10f;
        g.Frame(30);
        Assert.False(swing.Active);
        Assert.Equal(Quaternion.Identity, blade.Transform.Rotation);

        g.Frame(60);
        Assert.True(swing.Active);
        // The phase comes from the game clock and not from the end of the wait, so the blade may
        // start at any point of its swing.
        var s = MathF.Sin(Time.CurrentTime * 2f);
        // X uses the 10 degrees set above; the 30 degrees on Z come from the component's own
        // default.
        var expected = MathUtil.FromEuler(new Vector3(10f * s, 0f, 30f * s));
        // A quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, blade.Transform.Rotation)) > 0.99999f);
    }

    /// <summary>
    /// At 10 fps a picture lasts six frames of 1/60 s, so 80 frames give more than the eight
    /// changes compared below.
    /// </summary>
    [Fact]
    public void WaterAnim2_CyclesItsFramesEveryTenthOfASecond()
    {
        using var g = new TestGame();
        var water = g.Spawn("Water");
        var renderer = water.AddComponent<MeshRenderer>();
        var anim = water.AddComponent<WaterAnim2>();
        anim.Textures = [Tex("a"), Tex("b"), Tex("c")];
        anim.NormalTextures = [Tex("na"), Tex("nb"), Tex("nc")];
        anim.NormalMapOn = true;
        anim.fps = 10;

        var changes = new List<(int Frame, int Counter)>();
        // No counter is ever -1, so the first frame is recorded as a change. The list then opens
        // with 1, which shows that the counter has already advanced on that frame.
        var last = -1;
        for (var f = 0; f < 80; f++)
        {
            g.Frame();
            if (anim.Counter != last) changes.Add((f, anim.Counter));
            else
            {
                // Looked at only on frames where the counter held still, when the material must
                // already show the picture and the normal map of that index.
                Assert.Same(anim.Textures[anim.Counter], renderer.Material!.MainTexture);
                Assert.Same(anim.NormalTextures[anim.Counter], renderer.Material.NormalMap);
            }

            last = anim.Counter;
        }

        Assert.Equal([1, 2, 0, 1, 2, 0, 1, 2], changes.Take(8).Select(c => c.Counter));
        // A change may land one frame early or late, because sums of 1/60 s do not hit a tenth of
        // a second exactly.
        for (var i = 1; i < changes.Count; i++) Assert.InRange(changes[i].Frame - changes[i - 1].Frame, 5, 7);
    }

    /// <summary>
    /// The first case has pictures but a rate of 0, the second a rate but no pictures. Neither may
    /// divide by zero or index an empty list; the component logs a warning and keeps its counter at
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(10, 0)]
    public void WaterAnim2_WithNoRateOrNoFramesStaysStill(int fps, int textures)
    {
        using var g = new TestGame();
        var water = g.Spawn("Water");
        water.AddComponent<MeshRenderer>();
        var anim = water.AddComponent<WaterAnim2>();
        anim.fps = fps;
        for (var i = 0; i < textures; i++) anim.Textures.Add(Tex("t" + i));
        g.Frame(30);

        Assert.Equal(0, anim.Counter);
        Assert.True(g.Log.Contains("WaterAnim2", LogLevel.Warning));
    }

    /// <summary>
    /// The limit of 3 s is 180 frames. Each check brackets it, with 170 frames still shown and 190
    /// hidden.
    /// </summary>
    [Fact]
    public void CanvasDisable_HidesThreeSecondsAfterEachShowing()
    {
        using var g = new TestGame();
        var panel = g.Spawn("Panel");
        panel.AddComponent<CanvasDisable>();
        g.Frame(170);
        Assert.True(panel.ActiveSelf);
        g.Frame(20);
        Assert.False(panel.ActiveSelf);

        // Shown again: armed again.
        panel.SetActive(true);
        g.Frame(120);
        Assert.True(panel.ActiveSelf);

        // Hidden early and shown again: the earlier call must not cut the new showing short.
        panel.SetActive(false);
        // The timer armed by the second showing would run out 60 frames after this hiding, which
        // is 30 frames into the third showing. Still being visible after 170 frames proves it was
        // cancelled.
        g.Frame(30);
        panel.SetActive(true);
        g.Frame(170);
        Assert.True(panel.ActiveSelf);
        g.Frame(20);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// 50 frames a second are 20 ms each, and 300 frames give the smoothed reading time to settle
    /// there.
    /// </summary>
    [Fact]
    public void FPSDisplay_ConvergesOnASteadyRateAndDrawsInTheUpperRight()
    {
        var settings = ProjectSettings.Load(Path.Combine(TestGame.ContentRoot, "project.json"));
        settings.FrameRate = 50;
        using var g = new TestGame(settings, width: 1280, height: 720);
        var overlay = g.Spawn("FPS").AddComponent<FPSDisplay>();
        g.Frame(300);

        var ui = g.Runtime.GetSystem<UiSystem>()!;
        // The pass is run by hand so that GuiCommands holds the overlay's one label to inspect.
        ui.RunGuiPass();
        var label = Assert.Single(ui.GuiCommands);
        Assert.Equal("20.0 ms (50 fps)", label.Text);
        Assert.Equal(new Rect(0, 0, 1280, 14), label.Rect);
        Assert.Equal(21, label.FontSize);
        Assert.Equal(TextAnchor.UpperRight, label.Alignment);
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1f), label.Color);

        // A steady reading redraws without building a new text.
        overlay.FormatText();
        // The call before this one has built the text for the present reading, so the hundred
        // calls that follow must return it without a single allocated byte on this thread.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) overlay.FormatText();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());

        // The hit pause stops game time, not frames: the reading holds.
        Time.TimeScale = 0f;
        // Frames go on with a game time step of zero. A reading based on scaled time would drift
        // away from 20 ms here.
        g.Frame(30);
        Assert.Equal("20.0 ms (50 fps)", overlay.FormatText());
    }

    /// <summary>
    /// The version points back to its product because the full style takes the name from there.
    /// </summary>
    private static Product SampleProduct()
    {
        var product = new Product { Name = "Emberpath" };
        product.Latest = new GameVersion { Major = 2, Minor = 3, Build = 7, Product = product };
        return product;
    }

    [Theory]
    [InlineData(VersionFormat.BuildOnly, "7")]
    [InlineData(VersionFormat.Full, "Emberpath v2.3.7")]
    [InlineData(VersionFormat.VersionNumbers, "2.3.7")]
    public void UiTextVersion_WritesTheLatestVersionInItsStyle(VersionFormat style, string expected)
    {
        using var g = new TestGame();
        var e = g.Spawn("Version");
        var text = e.AddComponent<Text>();
        var label = e.AddComponent<UiTextVersion>();
        label.Product = SampleProduct();
        label.VersionStyle = style;
        // The label writes into the Text on the same entity during a frame, so one has to run
        // before the value is read.
        g.Frame();
        Assert.Equal(expected, text.Value);
    }

    /// <summary>
    /// The order is Full, VersionNumbers, BuildOnly and back to Full. No frame runs between the
    /// presses, so NextStyle itself has to rewrite the text.
    /// </summary>
    [Fact]
    public void NextStyle_CyclesAndWrapsToBuildOnly()
    {
        using var g = new TestGame();
        var e = g.Spawn("Version");
        var text = e.AddComponent<Text>();
        var label = e.AddComponent<UiTextVersion>();
        label.Product = SampleProduct();
        label.VersionStyle = VersionFormat.Full;
        var button = g.Spawn("Button").AddComponent<SwitchVersionStyle>();
        button.UiTextVersion = label;
        g.Frame();

        button.NextStyle();
        Assert.Equal((VersionFormat.VersionNumbers, "2.3.7"), (label.VersionStyle, text.Value));
        button.NextStyle();
        Assert.Equal((VersionFormat.BuildOnly, "7"), (label.VersionStyle, text.Value));
        button.NextStyle();
        Assert.Equal((VersionFormat.Full, "Emberpath v2.3.7"), (label.VersionStyle, text.Value));
    }

    [Fact]
    public void UiTextVersion_WithoutAProductShowsTheGamesOwnVersion()
    {
        using var g = new TestGame();
        var e = g.Spawn("Version");
        var text = e.AddComponent<Text>();
        e.AddComponent<UiTextVersion>().VersionStyle = VersionFormat.Full;
        g.Frame();
        Assert.Equal("Emberpath v0.1.0", text.Value);
        // A newly made version starts at 0.1.1, which differs from the 0.1.0 shown above, so the
        // label's fallback is not simply a default version.
        Assert.Equal("0.1.1", new GameVersion().VersionNumbers);
    }

    /// <summary>
    /// Missing parts count as 0 and a suffix after the plus sign is dropped. On failure the out
    /// value is still a usable version reading 0.0.0, not null.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", true, "1.2.3")]
    [InlineData("1.0.0+4f2a9c", true, "1.0.0")]
    [InlineData("4", true, "4.0.0")]
    [InlineData("v1", false, "0.0.0")]
    [InlineData("", false, "0.0.0")]
    public void Version_ParsesReleaseTexts(string input, bool ok, string numbers)
    {
        Assert.Equal(ok, GameVersion.TryParse(input, out var v));
        Assert.Equal(numbers, v.VersionNumbers);
    }

    /// <summary>
    /// Minor is absent from the JSON and keeps its default of 1, giving 1.1.4. The name in Formal
    /// shows that loading also links the version back to its product.
    /// </summary>
    [Fact]
    public void ProductFile_LoadsThroughItsLoader()
    {
        using var g = new TestGame();
        var path = Path.Combine(g.Folder, "product.json");
        File.WriteAllText(path, """{"Name": "Emberpath", "Url": "https://example.org", "Latest": {"Major": 1, "Build": 4, "Notes": "first"}}""");
        var product = Product.Load(g.Runtime.Content, path, "products/product.json");
        Assert.Equal("https://example.org", product.Url);
        Assert.Equal("Emberpath v1.1.4", product.Latest!.Formal);
        Assert.Equal("first", product.Latest.Notes);

        // The same path now holds text where a number belongs. The load must read the file again
        // and report the problem as a ContentException.
        File.WriteAllText(path, """{"Latest": {"Major": "one"}}""");
        Assert.Throws<Engine.Content.ContentException>(() => Product.Load(g.Runtime.Content, path, "products/product.json"));
    }

    /// <summary>
    /// Trigger events are dispatched directly, so no body has to move into the volume. The untagged
    /// crate goes first and must not start the ride; the player then does, and loses control,
    /// physics and the canvas in one go.
    /// </summary>
    [Fact]
    public void BoatVolume_StartsTheRideAndHoldsThePlayer()
    {
        using var g = new TestGame();
        var player = g.Spawn("Player");
        player.Tag = "Player";
        var controller = player.AddComponent<PlayerController>();
        var playerCollider = player.AddComponent<BoxCollider>();
        var playerBody = player.AddComponent<Rigidbody>();
        var canvas = g.Spawn("Canvas");
        var boat = g.Spawn("Boat");
        boat.AddComponent<BoxCollider>();
        boat.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = boat.AddComponent<AutoMovement>();
        var volume = g.Spawn("Boat volume");
        volume.Tag = "boat";
        var trigger = volume.AddComponent<TreeTrigger>();
        trigger.boat = boat;
        trigger.canvas = canvas;
        trigger.player = player;
        var other = g.Spawn("Crate").AddComponent<BoxCollider>();
        g.Frame();

        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, other);
        Assert.False(mover.shouldMove);

        g.Runtime.DispatchTrigger(volume, TriggerPhase.Enter, playerCollider);
        Assert.True(g.Log.Contains("Boat case"));
        Assert.True(mover.shouldMove);
        Assert.False(controller.Enabled);
        Assert.True(playerBody.IsKinematic);
        Assert.False(canvas.ActiveSelf);
        // The volume must outlive the boat case.
        Assert.True(volume.IsAlive());
    }

    /// <summary>
    /// Treats vectors within the tolerance as equal, measured as a distance and not per axis.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that differ slightly can be equal here, and equal values must share a hash, so
        /// one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
