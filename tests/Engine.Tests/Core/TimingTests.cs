/*
 * Checks named messages, delayed calls, coroutines and the clock beneath them. The engine tests
 * build a TestGame, spawn an entity with a probe component, step frames by hand and compare the
 * probe's record with exact frame numbers; the clock tests drive a Clock directly. A frame is 1/60
 * s of unscaled time, so 0.5 s is 30 frames. Expected errors are announced with ExpectError before
 * the call that logs them.
 */
using System.Collections;
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Core;

public sealed class TimingTests
{
    /// <summary>
    /// Probe whose timed methods log their name with Time.FrameCount, so a test can check both the
    /// order and the frame. Ping, Tick and Chain are private and are reached by name.
    /// </summary>
    private sealed class Target : Component
    {
        public readonly List<(string What, long Frame)> Calls = [];
        public int Received;
        public float LastFloat;
        public string? LastText;

        private void Ping() => Calls.Add(("Ping", Time.FrameCount));

        private void Tick() => Calls.Add(("Tick", Time.FrameCount));

        private void Chain()
        {
            Calls.Add(("Chain", Time.FrameCount));
            Invoke("Ping", 0f); // due at once, but not in the run that is going on
        }

        public void OnLand(float speed)
        {
            Received++;
            LastFloat = speed;
        }

        public void Die() => Received++;

        public void Say(string text) => LastText = text;

        public IEnumerator WaitSeconds(float s)
        {
            Calls.Add(("begin", Time.FrameCount));
            yield return new WaitForSeconds(s);
            Calls.Add(("end", Time.FrameCount));
        }

        /// <summary>
        /// The entries mark the resume points: a null costs one frame, while the yielded Inner
        /// should cost only the frame of its own null.
        /// </summary>
        public IEnumerator Frames()
        {
            Calls.Add(("f0", Time.FrameCount));
            yield return null;
            Calls.Add(("f1", Time.FrameCount));
            yield return Inner();
            Calls.Add(("after inner", Time.FrameCount));
        }

        private IEnumerator Inner()
        {
            Calls.Add(("inner", Time.FrameCount));
            yield return null;
            Calls.Add(("inner done", Time.FrameCount));
        }

        /// <summary>
        /// Logs once when started and once for each frame it is resumed, so the count tells how
        /// long the routine lived.
        /// </summary>
        public IEnumerator Forever()
        {
            while (true)
            {
                Calls.Add(("loop", Time.FrameCount));
                yield return null;
            }
        }
    }

    private sealed class Other : Component
    {
        public int Died;

        public void Die() => Died++;
    }

    [Fact]
    public void Messages_ReachEveryComponent_WithOrWithoutArgument()
    {
        using var g = new TestGame();
        var e = g.Spawn("Hero");
        var t = e.AddComponent<Target>();
        var o = e.AddComponent<Other>();
        e.SendMessage("Die");
        e.SendMessage("OnLand", 7.5f);
        e.SendMessage("Say", "hello");
        e.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        // Die and OnLand each add one on Target. Other has only Die, so it shows that a message
        // reaches a second component and passes over one without the method.
        Assert.Equal(2, t.Received);
        Assert.Equal(1, o.Died);
        Assert.Equal(7.5f, t.LastFloat);
        Assert.Equal("hello", t.LastText);
    }

    [Fact]
    public void RequiredReceiver_Missing_LogsAnErrorNamingMessageAndEntity()
    {
        using var g = new TestGame();
        g.ExpectError("SendMessage \"Open\" has no receiver on entity \"World/Gate\"");
        var world = g.Spawn("World");
        var gate = g.Spawn("Gate");
        gate.Transform.SetParent(world.Transform);
        gate.SendMessage("Open", SendMessageOptions.RequireReceiver);
        Assert.Single(g.Log.Entries, x => x.Level == LogLevel.Error);
    }

    [Fact]
    public void MessageWithWrongArgumentType_IsReportedNotThrown()
    {
        using var g = new TestGame();
        g.ExpectError("takes Single, not String");
        var t = g.Spawn("Hero").AddComponent<Target>();
        t.Entity.SendMessage("OnLand", "fast");
        Assert.Equal(0, t.Received);
    }

    [Theory]
    [InlineData("Ping", 1f, 30, 31)]   // due at 0.5 s: runs in frame 30 (t = 0.5)
    [InlineData("Ping", 0.5f, 60, 61)] // half speed: twice as many frames
    [InlineData("Chain", 1f, 30, 31)]  // schedules Ping with delay 0: a run calls only what was due when it began
    public void DelayedCall_RunsOnceWhenScaledTimeIsDue(string method, float scale, long dueFrame, long checkFrame)
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        Time.TimeScale = scale;
        t.Invoke(method, 0.5f);
        Assert.True(t.IsInvoking(method));
        // One frame past the due frame shows that the call does not repeat, and gives Chain's
        // zero-delay Ping the frame it needs: Chain in 30, Ping in 31.
        g.Frame((int)checkFrame);
        Assert.Equal(method == "Chain" ? [("Chain", dueFrame), ("Ping", dueFrame + 1)] : [("Ping", dueFrame)], t.Calls);
        Assert.False(t.IsInvoking(method));
    }

    [Fact]
    public void DelayedCalls_StandStillAtTimeScaleZero_RepeatAndCancel()
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        t.InvokeRepeating("Tick", 0.1f, 0.25f);
        Time.TimeScale = 0;
        // At scale 0 no game time passes in these 100 frames, so the first delay of 0.1 s is still
        // whole when the scale returns to 1.
        g.Frame(100);
        Assert.Empty(t.Calls);
        Time.TimeScale = 1;
        g.Frame(60); // 0.1, 0.35, 0.6, 0.85 s
        Assert.Equal(4, t.Calls.Count);
        // The fifth call would come at 1.1 s, just past the 1 s played so far, so the next 60
        // frames would reach it if the cancel failed.
        t.CancelInvoke("Tick");
        g.Frame(60);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void DelayedCall_ToAMissingMethod_IsAnError()
    {
        using var g = new TestGame();
        g.ExpectError("Delayed call \"Nope\" not found");
        g.Spawn("T").AddComponent<Target>().Invoke("Nope", 0);
    }

    [Fact]
    public void DelayedCalls_OfADestroyedComponent_NeverRun()
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        t.Invoke("Ping", 0.1f);
        // Ping would be due at 0.1 s, frame 6, well within the 30 frames below, so the list stays
        // empty only because of the destroy.
        Entity.Destroy(t);
        g.Frame(30);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void Routine_WaitsScaledSeconds_AndFreezesAtTimeScaleZero()
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        g.Frame();
        t.StartCoroutine(t.WaitSeconds(0.25f)); // started in frame 1 at t = 1/60
        Assert.Equal([("begin", 1L)], t.Calls);
        Time.TimeScale = 0;
        g.Frame(50);
        Assert.Single(t.Calls);
        Time.TimeScale = 1;
        // The wait began at 1/60 s and ends at 16/60 s. Frame 51 still stands at 1/60 s, so frame
        // 66 is the first to reach the end.
        g.Frame(15);
        Assert.Equal(("end", 66L), t.Calls[^1]); // 50 frozen frames, then 15 frames = 0.25 s
    }

    [Fact]
    public void Routine_YieldNullWaitsAFrame_AndNestedRoutinesRunInline()
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        g.Frame();
        t.StartCoroutine(t.Frames());
        g.Frame(4);
        // Inner starts in the frame that yields it, and its caller goes on in the frame Inner
        // ends: neither hand-over costs a frame.
        Assert.Equal([("f0", 1L), ("f1", 2L), ("inner", 2L), ("inner done", 3L), ("after inner", 3L)], t.Calls);
    }

    [Fact]
    public void Routine_StopsOnStop_OnDeactivation_AndOnDestroy_ButNotOnDisable()
    {
        using var g = new TestGame();
        var t = g.Spawn("T").AddComponent<Target>();
        var co = t.StartCoroutine(t.Forever());
        g.Frame(2);
        t.StopCoroutine(co);
        g.Frame(2);
        Assert.Equal(3, t.Calls.Count);
        Assert.True(co.IsDone);

        t.Calls.Clear();
        t.StartCoroutine(t.Forever());
        t.Enabled = false;
        g.Frame(2);
        Assert.Equal(3, t.Calls.Count); // a disabled component's routines go on

        t.Entity.SetActive(false);
        g.Frame(2);
        Assert.Equal(3, t.Calls.Count);

        // If deactivation had only paused the old routine, it would resume here and push the last
        // count above 2.
        t.Entity.SetActive(true);
        t.Calls.Clear();
        t.StartCoroutine(t.Forever());
        Entity.Destroy(t.Entity);
        g.Frame(3);
        Assert.Equal(2, t.Calls.Count); // the start, and the frame of the destroy
    }

    [Fact]
    public void HeadlessClock_AdvancesExactlyOneTickAFrame_AndFixedStepsFollowTheScale()
    {
        var clock = new Clock(deterministic: true, frameRate: 60, physicsRate: 60);
        var steps = new List<int>();
        // The deterministic clock ignores the 123 s passed in and moves on by 1/60 s: 120 frames
        // give exactly 2 s, with one physics step each.
        for (var i = 0; i < 120; i++) steps.Add(clock.BeginFrame(123.0));
        Assert.All(steps, s => Assert.Equal(1, s));
        Assert.Equal(2.0, clock.TimeAsDouble);
        Assert.Equal(2.0, clock.RealtimeAsDouble);

        clock.TimeScale = 0;
        Assert.Equal(0, clock.BeginFrame(0));
        Assert.Equal(2.0, clock.TimeAsDouble);
        Assert.Equal(0f, clock.DeltaTime);
        Assert.Equal(2.0 + (1 / 60.0), clock.RealtimeAsDouble, 12);

        clock.TimeScale = 0.5f;
        var half = 0;
        for (var i = 0; i < 60; i++) half += clock.BeginFrame(0);
        Assert.Equal(30, half);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GameSpeed_ShortensTimeAndEachFixedStep_NotTheirCount_AndStaysUnderTheTimeScale(bool deterministic)
    {
        var clock = new Clock(deterministic, frameRate: 60, physicsRate: 60);
        var fullStep = clock.FixedDeltaTime;
        clock.GameSpeed = 0.8f;
        var steps = 0;
        // The extra nanosecond keeps rounding from leaving the windowed clock just short of a
        // step; the deterministic one uses its own tick instead.
        for (var i = 0; i < 60; i++) steps += clock.BeginFrame(1 / 60.0 + 1e-9);
        Assert.Equal(60, steps);
        // GameSpeed shortens the step itself, unlike TimeScale, which changes how many steps run:
        // 60 steps of 0.8/60 s make 0.8 s.
        Assert.Equal(0.8f / 60f, clock.FixedDeltaTime, 7);
        Assert.Equal(0.8f / 60f, clock.DeltaTime, 6);
        Assert.Equal(0.8, clock.TimeAsDouble, 6);
        Assert.Equal(1.0, clock.RealtimeAsDouble, 6);

        // The hit pause still freezes it; back at full speed the step is the very same number.
        clock.TimeScale = 0f;
        Assert.Equal(0, clock.BeginFrame(1 / 60.0));
        clock.TimeScale = 1f;
        // NaN falls back to full speed, 1. The exact comparison of the step then shows that no
        // rounding stays behind.
        clock.GameSpeed = float.NaN;
        Assert.Equal(1f, clock.GameSpeed);
        Assert.Equal(fullStep, clock.FixedDeltaTime);
    }

    [Fact]
    public void WindowedClock_CapsLongFramesAndTheFixedBacklog()
    {
        var clock = new Clock(deterministic: false, frameRate: 60, physicsRate: 60);
        var steps = clock.BeginFrame(2.0); // a stall
        // The 2 s stall is cut twice: game time to MaxFrameTime and steps to
        // MaxFixedStepsPerFrame. Real time keeps the full 2 s.
        Assert.Equal(Clock.MaxFixedStepsPerFrame, steps);
        Assert.Equal((float)Clock.MaxFrameTime, clock.DeltaTime, 6);
        Assert.Equal(2.0, clock.RealtimeAsDouble);
        // Steps beyond the cap are dropped, not carried over: a 1 ms frame after the stall runs
        // none.
        Assert.Equal(0, clock.BeginFrame(0.001));
    }

    private sealed class SelfDestroyer : Component
    {
        public int Hits;

        public void OnHit(float damage)
        {
            Hits++;
            // Destroy is deferred to the end of the frame, so the entity is also deactivated in
            // mid-send; neither may keep the second component from its call.
            Entity.Destroy(Entity);
            Entity.SetActive(false);
        }
    }

    [Fact]
    public void DestroyingAndDisablingFromAMessageHandler_LetsTheOtherReceiversRun_AndTakesEffectSafely()
    {
        using var g = new TestGame();
        var e = g.Spawn("Enemy");
        var first = e.AddComponent<SelfDestroyer>();
        var second = e.AddComponent<SelfDestroyer>();
        e.SendMessage("OnHit", 5f);
        Assert.Equal((1, 1), (first.Hits, second.Hits));
        Assert.False(e.IsDestroyed); // not before the end of the frame
        g.Frame();
        Assert.True(e.IsDestroyed && first.IsDestroyed && second.IsDestroyed);
        e.SendMessage("OnHit", 5f); // a destroyed entity's components receive nothing
        Assert.Equal((1, 1), (first.Hits, second.Hits));
    }

    private sealed class HitCounter : Component
    {
        public int Hits;

        public void OnHit(float damage) => Hits++;
    }

    /// <summary>On a hit, destroys a receiver before it at once and adds a new receiver.</summary>
    private sealed class Remover : Component
    {
        public Component? Before;
        public HitCounter? Added;

        public void OnHit(float damage)
        {
            // Taking out an earlier component can shift the later ones down, which would make a
            // loop over the live list skip the next receiver; the addition below would lengthen
            // that list.
            Entity.DestroyImmediate(Before);
            Added = Entity.AddComponent<HitCounter>();
        }
    }

    [Fact]
    public void ReceiversThatDestroyOrAddComponentsAtOnce_NeitherSkipNorGainAReceiver()
    {
        using var g = new TestGame();
        var e = g.Spawn("Enemy");
        var first = e.AddComponent<HitCounter>();
        var remover = e.AddComponent<Remover>();
        var last = e.AddComponent<HitCounter>();
        remover.Before = first;
        e.SendMessage("OnHit", 5f);
        Assert.True(first.IsDestroyed);
        // The first counter was hit before its removal, the last is still reached, and the one
        // added in mid-send gets nothing from this message.
        Assert.Equal((1, 1, 0), (first.Hits, last.Hits, remover.Added!.Hits));
    }
}
