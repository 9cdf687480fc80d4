/*
 * Drives small animator rigs, built from JSON by the helpers of AnimationFixture, and checks how
 * their states, transitions and parameters behave. A test sets parameters, calls Update with a
 * chosen number of seconds, and reads the outcome from the state info or from a bone's pitch.
 * States A, B and C each last one second, so seconds and normalised time can be compared directly.
 * One test lets the engine's frames advance the animator instead, to check the time scale and the
 * order against late updates.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Tests.Shared;
using static Engine.Tests.Animation.AnimationFixture;

namespace Engine.Tests.Animation;

public sealed class StateMachineTests
{
    /// <summary>
    /// The numeric comparisons use the boundary itself as the failing value: f=0.5 must not satisfy
    /// f &gt; 0.5, so a change to an inclusive comparison would be caught.
    /// </summary>
    public static TheoryData<string, string, string> ConditionCases => new()
    {
        // condition, parameters that must not fire it, parameters that must
        { "f > 0.5", "f=0.5", "f=0.6" },
        { "f < -1", "f=-1", "f=-1.5" },
        { "i > 2", "i=2", "i=3" },
        { "i < 0", "i=0", "i=-1" },
        { "i == 3", "i=2", "i=3" },
        { "i != 3", "i=3", "i=4" },
        { "b", "b=false", "b=true" },
        { "!b", "b=true", "b=false" },
        { "t", "", "t" },
    };

    [Theory]
    [MemberData(nameof(ConditionCases))]
    public void Each_kind_of_condition_takes_its_transition_only_when_it_holds(string condition, string before, string after)
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple($$"""[{"to":"B","conditions":["{{condition}}"],"duration":0}]"""));
        if (condition == "!b") a.SetBool("b", true);
        Set(a, before);
        // The first update must leave the rig in A. With a duration of 0, the second one both
        // takes the transition and completes it, so B is already the current state.
        a.Update(0.1f);
        Assert.Equal("A", a.GetCurrentStateInfo(0).Name);
        Set(a, after);
        a.Update(0.1f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// Applies one table entry. An empty string changes nothing, and a name without an equals sign,
    /// such as "t", falls through to the default case and is set as a trigger. Numbers are parsed
    /// with the invariant culture so that "0.5" reads the same on a machine that uses decimal
    /// commas.
    /// </summary>
    private static void Set(Animator a, string assignment)
    {
        if (assignment.Length == 0) return;
        var parts = assignment.Split('=');
        switch (parts[0])
        {
            case "f": a.SetFloat("f", float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "i": a.SetInteger("i", int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
            case "b": a.SetBool("b", parts[1] == "true"); break;
            default: a.SetTrigger(parts[0]); break;
        }
    }

    [Fact]
    public void Exit_time_waits_for_the_normalised_time_and_for_the_conditions()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("""[{"to":"B","exitTime":0.75,"duration":0}]""", """[{"to":"C","conditions":["b"],"exitTime":0.5,"duration":0}]"""));
        a.Update(0.5f);
        Assert.Equal("A", a.GetCurrentStateInfo(0).Name);
        // 0.5 + 0.3 = 0.8 passes the exit at 0.75, and without conditions the time alone is
        // enough.
        a.Update(0.3f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);

        // B loops: its exit at 0.5 is offered once per play, as the time passes it.
        a.Update(0.6f);
        // This update passed 0.5 while b was still false, so that chance is spent and setting b
        // now has to wait for the next play.
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
        a.SetBool("b", true);
        a.Update(0.2f); // 0.6 -> 0.8: no crossing of 0.5 in this play
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
        a.Update(0.8f); // 0.8 -> 1.6 passes 1.5
        Assert.Equal("C", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void A_trigger_stays_set_until_exactly_one_transition_uses_it()
    {
        using var g = new TestGame(withGame: false);
        // B leaves on the same trigger with no exit time, so a trigger left set after A -> B would
        // carry the rig on to C at the next update.
        var a = Rig(g, Simple(
            """[{"to":"B","conditions":["t"],"exitTime":0.5,"duration":0}]""",
            """[{"to":"C","conditions":["t"],"duration":0}]"""));
        a.SetTrigger("t");
        a.Update(0.2f);
        Assert.Equal("A", a.GetCurrentStateInfo(0).Name);
        Assert.True(a.GetBool("t")); // waiting for the exit time keeps it
        // 0.2 + 0.4 = 0.6 passes the exit at 0.5 with the trigger still pending.
        a.Update(0.4f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
        Assert.False(a.GetBool("t"));
        a.Update(0.1f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name); // B -> C needed the same trigger

        a.SetTrigger("t");
        // The reset comes before any update has seen the trigger; otherwise B -> C would fire at
        // once.
        a.ResetTrigger("t");
        a.Update(0.1f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
    }

    [Fact]
    public void During_a_blend_the_layer_reports_the_next_state_and_the_transition()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("""[{"to":"B","conditions":["b"],"duration":0.5,"offset":0.25}]"""));
        Assert.False(a.IsInTransition(0));
        Assert.False(a.GetNextStateInfo(0).IsValid);
        a.SetBool("b", true);
        // This update only starts the blend. B's clock moves from the next one on, which is why
        // the expected time below is 0.25 + 0.2 and not 0.25 + 0.3.
        a.Update(0.1f);
        a.Update(0.2f);
        Assert.True(a.IsInTransition(0));
        Assert.Equal("A", a.GetCurrentStateInfo(0).Name);
        var next = a.GetNextStateInfo(0);
        // A state answers both to its bare name and to its name prefixed with the layer's.
        Assert.True(next.IsName("B") && next.IsName("Base.B"));
        Assert.Equal(0.25f + 0.2f, next.NormalizedTime, 4);

        // Halfway through the blend the arm stands between A's 10 and B's 20 degrees.
        var pitch = PitchOf(a, HumanBone.LeftUpperArm);
        // With 0.2 s of the 0.5 s blend gone, a linear mix would give 14 degrees. The range only
        // asks for a value clearly between the two poses, so it does not depend on the shape of
        // the blend curve.
        Assert.InRange(pitch, 11f, 19f);

        // 0.2 + 0.35 = 0.55 s is past the 0.5 s duration, so the blend ends here. B keeps the time
        // it gathered while blending in, offset included, and does not start again from 0.
        a.Update(0.35f);
        Assert.False(a.IsInTransition(0));
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);
        Assert.Equal(0.25f + 0.55f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(20f, PitchOf(a, HumanBone.LeftUpperArm), 2);
    }

    [Fact]
    public void Normalised_time_counts_whole_plays_and_length_follows_the_state_speed()
    {
        using var g = new TestGame(withGame: false);
        var clips = new Dictionary<string, AnimationClip>
        {
            ["two"] = Hold(2f, (HumanBone.Head, Vector3.Zero)),
            ["one"] = Hold(1f, (HumanBone.Head, Vector3.Zero)),
        };
        var a = Rig(g, Controller("""
            {"format":1,"parameters":[{"name":"w","type":"float","default":0.5}],
             "layers":[{"name":"L","states":[
               {"name":"Fast","clip":"two","speed":2},
               {"name":"Mix","blend":{"parameter":"w","motions":[{"clip":"one","threshold":0},{"clip":"two","threshold":1}]}}]}]}
            """, clips));
        var s = a.GetCurrentStateInfo(0);
        // The 2 s clip at speed 2 lasts 1 s.
        Assert.Equal(1f, s.Length, 5);
        Assert.True(s.Loop);
        a.Update(0.25f);
        Assert.Equal(0.25f, a.GetCurrentStateInfo(0).NormalizedTime, 5);
        a.Update(1.25f);
        // The time is not wrapped at 1: the whole part counts finished plays and the fraction is
        // the place in the current one, so 1.5 is halfway through the second play.
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).NormalizedTime, 5);

        a.Play("Mix", 0, 0f);
        Assert.Equal(1.5f, a.GetCurrentStateInfo(0).Length, 5); // halfway between 1 s and 2 s
        // 0.75 s of a 1.5 s blended length is 0.5, so a blend tree advances by its mixed length
        // and not by that of either clip.
        a.Update(0.75f);
        Assert.Equal(0.5f, a.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void Play_starts_a_state_at_once_from_a_normalised_time()
    {
        using var g = new TestGame(withGame: false);
        var clips = Clips();
        var ramp = new AnimationClip(1f, loop: false);
        // The spine turns from 0 to 40 degrees in one second, so starting at 0.5 must show 20.
        ramp.SetRotationKeys(HumanBone.Spine, [0f, 1f], [new Vector3(0, 0, 0), new Vector3(40, 0, 0)]);
        clips["ramp"] = ramp;
        var a = Rig(g, Controller("""
            {"format":1,"layers":[
              {"name":"Base","states":[{"name":"A","clip":"a"},{"name":"Ramp","clip":"ramp"}]},
              {"name":"Top","states":[{"name":"Idle"},{"name":"B","clip":"b"}]}]}
            """, clips));
        a.Play("Ramp", 0, 0.5f);
        var s = a.GetCurrentStateInfo(0);
        Assert.Equal("Ramp", s.Name);
        Assert.Equal(0.5f, s.NormalizedTime);
        // An update of zero seconds poses the bones without moving the time away from 0.5.
        a.Update(0f);
        Assert.Equal(20f, PitchOf(a, HumanBone.Spine), 1);

        a.Play("B"); // layer −1: the first layer that has it
        Assert.Equal("B", a.GetCurrentStateInfo(1).Name);
        Assert.Equal("Ramp", a.GetCurrentStateInfo(0).Name);

        // An unknown state name is reported as a warning and does not throw.
        a.Play("Nowhere");
        Assert.Contains(g.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void Speed_zero_and_recorded_playback_freeze_the_controller()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("""[{"to":"B","conditions":["t"],"duration":0}]"""));
        a.Update(0.2f);
        a.Speed = 0f;
        // Set while the animator is frozen, the trigger has to survive both the zero speed and the
        // playback. It is what takes the rig to B at the first normal update, with no second
        // SetTrigger.
        a.SetTrigger("t");
        a.Update(1f);
        Assert.Equal(("A", 0.2f), (a.GetCurrentStateInfo(0).Name, a.GetCurrentStateInfo(0).NormalizedTime));

        a.Speed = 1f;
        a.StartPlayback();
        Assert.True(a.IsInPlayback);
        a.Update(1f);
        Assert.Equal(("A", 0.2f), (a.GetCurrentStateInfo(0).Name, a.GetCurrentStateInfo(0).NormalizedTime));
        a.StopPlayback();
        a.Update(0.1f);
        Assert.Equal("B", a.GetCurrentStateInfo(0).Name);

        a.Speed = 2f;
        // Entering B added no time to it, so 0.1 s at speed 2 gives exactly 0.2.
        a.Update(0.1f);
        Assert.Equal(0.2f, a.GetCurrentStateInfo(0).NormalizedTime, 5);
    }

    [Fact]
    public void The_engine_advances_animators_by_the_scaled_frame_time_before_late_updates()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("[]"));
        var probe = a.Entity.AddComponent<LateProbe>();
        g.Frame(6);
        Assert.Equal(6f / 60f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        Assert.Equal(6f / 60f, probe.Seen, 4); // the late update already sees this frame's time

        // A hit pause: the engine's update stands still and only a hand-called update moves it.
        g.Runtime.Clock.TimeScale = 0f;
        g.Frame(3);
        Assert.Equal(6f / 60f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
        a.Update(0.05f);
        // The frame after the hand-called update adds nothing, because the scaled frame time is
        // still zero; the 0.05 s comes from the direct call alone.
        g.Frame();
        Assert.Equal((6f / 60f) + 0.05f, a.GetCurrentStateInfo(0).NormalizedTime, 4);

        g.Runtime.Clock.TimeScale = 1f;
        // The time scale is back at 1 here, so only the disabled flag can be what holds the
        // animator still.
        a.Enabled = false;
        g.Frame(3);
        Assert.Equal((6f / 60f) + 0.05f, a.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    private sealed class LateProbe : Component
    {
        public float Seen;

        /// <summary>
        /// Records the time as a late update sees it. If animators advanced after late updates,
        /// Seen would lag one frame behind, at 5/60 and not 6/60.
        /// </summary>
        protected internal override void LateUpdate() => Seen = GetComponent<Animator>()!.GetCurrentStateInfo(0).NormalizedTime;
    }

    [Fact]
    public void Any_state_transitions_cut_in_but_do_not_restart_their_own_state()
    {
        using var g = new TestGame(withGame: false);
        // The blend to B takes 1 s and is still running when i becomes 1, so the any-state
        // transition has to interrupt it. Its own duration of 0 means no blend is left afterwards.
        var a = Rig(g, Simple("""[{"to":"B","conditions":["b"],"duration":1}]""", anyState: """[{"to":"C","conditions":["i == 1"],"duration":0}]"""));
        a.SetBool("b", true);
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        a.SetInteger("i", 1);
        a.Update(0.1f);
        Assert.Equal("C", a.GetCurrentStateInfo(0).Name);
        Assert.False(a.IsInTransition(0));
        // i is still 1 here, so the condition keeps holding while C plays on.
        a.Update(0.3f);
        Assert.Equal(0.3f, a.GetCurrentStateInfo(0).NormalizedTime, 5); // not re-entered every update
    }

    [Fact]
    public void Damped_floats_approach_their_target_smoothly()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("[]"));
        // The last two arguments are the damping time and the time step, so one call covers only
        // part of the way to 1. Sixty more calls make a further second, twenty times the damping
        // time, and bring the value within three decimals of the target.
        a.SetFloat("f", 1f, 0.05f, 1f / 60f);
        var first = a.GetFloat("f");
        Assert.InRange(first, 0.01f, 0.6f);
        for (var i = 0; i < 60; i++) a.SetFloat("f", 1f, 0.05f, 1f / 60f);
        Assert.Equal(1f, a.GetFloat("f"), 3);
        // Without damping arguments the value is set at once, and the hash reaches the same
        // parameter as the name.
        a.SetFloat(Animator.StringToHash("f"), 0.25f);
        Assert.Equal(0.25f, a.GetFloat("f"));
    }

    [Fact]
    public void A_missing_or_mistyped_parameter_is_reported_once_and_ignored()
    {
        using var g = new TestGame(withGame: false);
        var a = Rig(g, Simple("[]"));
        // Repeats both mistakes three times, since a single round could not tell one warning from
        // one warning per call.
        for (var i = 0; i < 3; i++)
        {
            a.SetBool("Nope", true);
            a.SetTrigger("b");
        }

        // The mistyped SetTrigger must not have switched the bool on.
        Assert.False(a.GetBool("b"));
        var warnings = g.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Single(warnings, w => w.Contains("\"Nope\" does not exist", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.Contains("\"b\" is a bool, not a trigger", StringComparison.Ordinal));
    }
}
