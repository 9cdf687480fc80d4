using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Tests.Shared;

namespace Engine.Tests.Physics;

public sealed class InterpolationTests
{
    /// <summary>Notes the x its entity has during the frame update.</summary>
    private sealed class UpdateProbe : Component
    {
        public readonly List<float> Seen = [];

        protected internal override void Update() => Seen.Add(Transform.Position.X);
    }

    private static (Runtime Runtime, Rigidbody Body, UpdateProbe Probe) Slider(bool deterministic, bool interpolate)
    {
        var runtime = new Runtime(new RuntimeOptions { ContentRoot = TestGame.ContentRoot, Deterministic = deterministic });
        var e = new Entity("Slider");
        e.AddComponent<SphereCollider>();
        var rb = e.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Interpolate = interpolate;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        return (runtime, rb, e.AddComponent<UpdateProbe>());
    }

    [Fact]
    public void WindowedFramesBetweenStepsShowAnInterpolatedPoseWhileCodeSeesTheSimulatedOne()
    {
        var (runtime, rb, probe) = Slider(deterministic: false, interpolate: true);
        using var _ = runtime;
        for (var i = 0; i < 20; i++) runtime.Frame(1.0 / 120.0);

        // Shown between frames: advancing by half a step's travel each 1/120 s frame, one step behind.
        var shown = new List<float>();
        var drawn = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            runtime.Frame(1.0 / 120.0);
            shown.Add(rb.Transform.Position.X);
            drawn.Add(rb.RenderPosition.X);
        }

        for (var i = 1; i < shown.Count; i++) Assert.Equal(0.05f, shown[i] - shown[i - 1], 0.002f);
        Assert.Equal(shown, drawn);

        // Game code in the frame update sees whole steps only (multiples of 0.1 m).
        foreach (var x in probe.Seen.Skip(20)) Assert.Equal(0f, MathF.IEEERemainder(x, 0.1f), 0.002f);
    }

    [Theory]
    [InlineData(true, true)]   // a headless run steps once a frame: interpolation changes nothing
    [InlineData(false, false)] // a windowed body that does not interpolate
    public void OtherwiseTheShownPoseIsTheSimulatedOne(bool deterministic, bool interpolate)
    {
        var (runtime, rb, _) = Slider(deterministic, interpolate);
        using var __ = runtime;
        for (var i = 0; i < 30; i++) runtime.Frame(1.0 / 60.0);
        Assert.Equal(6f * 30f / 60f, rb.Transform.Position.X, 0.001f);
        Assert.Equal(rb.Transform.Position, rb.RenderPosition);
    }
}
