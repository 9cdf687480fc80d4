/*
 * Holds the character's animator controller to the names the game uses, then checks how bad
 * controller files are refused. One test looks up parameters, states and a mask, another walks the
 * transition graph, and a third plays the controller on the humanoid prefab, setting parameters
 * and stepping time by hand. Those three each build their own TestGame and load assets through it;
 * the last feeds short JSON texts straight to AnimatorController.FromJson.
 */
using Engine.Animation;
using Engine.Content;
using Tests.Shared;

namespace Engine.Tests.Animation;

public sealed class CharacterControllerTests
{
    private const string Path = "animation/character.controller.json";

    /// <summary>
    /// The array a name stands in decides the type it is checked against, so a parameter whose type
    /// changes in the controller must move to another array here.
    /// </summary>
    private static readonly string[] s_floats = ["Walk", "JumpLeg", "Climb", "Turn", "Swing"];

    private static readonly string[] s_bools =
    [
        "IsJumping", "IsGrounded", "IsPushing", "IsHangingOnEdge", "IsHangingOnRope", "IsEdgeJumping", "KnockOut",
        "KeepFalling", "WasJustHit", "IsSliding", "IsEdgeClimbing", "IsOnWall", "IsRopeClimbing", "ComboBreak", "SecondJump",
    ];

    private static readonly string[] s_triggers = ["StartCombo", "ContinueCombo", "LateComboStart", "Attack"];

    private static readonly string[] s_baseStates =
    [
        "Locomotion", "Jump", "Second Jump", "Fall", "Land", "Slide", "Wall Slide", "Push", "Hang", "Climb", "Rope Hang",
        "Rope Climb", "Knock Out", "Lying", "Standing", "Dead", "Combo1", "Combo2", "Combo3",
    ];

    [Fact]
    public void The_characters_controller_has_every_parameter_trigger_and_state_the_game_names()
    {
        using var g = new TestGame(withGame: false);
        var c = g.Runtime.Content.LoadAsset<AnimatorController>(Path);
        // FindParameter gives an index, negative when the name is absent; testing that first makes
        // the failure name the parameter, before the index is used to read its type.
        void Has(string name, AnimatorParameterType type)
        {
            var i = c.FindParameter(name);
            Assert.True(i >= 0, $"missing parameter {name}");
            Assert.Equal(type, c.Parameters[i].Type);
        }

        foreach (var n in s_floats) Has(n, AnimatorParameterType.Float);
        foreach (var n in s_bools) Has(n, AnimatorParameterType.Bool);
        foreach (var n in s_triggers) Has(n, AnimatorParameterType.Trigger);

        Assert.Equal(2, c.Layers.Count);
        foreach (var s in s_baseStates) Assert.True(c.Layers[0].FindState(s) is not null, $"layer 0 lacks \"{s}\"");
        Assert.NotNull(c.Layers[1].FindState("Get Hit"));
        Assert.NotNull(c.Layers[1].FindState("Attack"));
        // Samples the mask rather than comparing it whole: hips and left upper leg out, right
        // upper arm in. The pattern also fails on a null mask, so a layer without one cannot pass.
        Assert.True(c.Layers[1].Mask is { } m && !m[(int)HumanBone.Hips] && !m[(int)HumanBone.LeftUpperLeg] && m[(int)HumanBone.RightUpperArm]);

        // The climbing blend moves up and down by root motion; the ledge climb is a single play.
        Assert.True(c.Layers[0].FindState("Rope Climb")!.HasRootMotion);
        Assert.False(c.Layers[0].FindState("Climb")!.Loop);
    }

    /// <summary>
    /// Walks each layer's transitions breadth first. Only the links count, not their conditions or
    /// exit times.
    /// </summary>
    [Fact]
    public void Every_state_of_the_characters_controller_is_reachable()
    {
        using var g = new TestGame(withGame: false);
        var c = g.Runtime.Content.LoadAsset<AnimatorController>(Path);
        foreach (var layer in c.Layers)
        {
            var seen = new HashSet<AnimatorState> { layer.DefaultState };
            // An any-state transition can fire from wherever the layer is, so its target counts as
            // reached from the start, like the default state.
            foreach (var t in layer.AnyStateTransitions) seen.Add(t.To);
            var queue = new Queue<AnimatorState>(seen);
            while (queue.TryDequeue(out var s))
            {
                foreach (var t in s.Transitions)
                {
                    // Add returns false for a state already seen, so each is queued once and loops
                    // in the graph still end.
                    if (seen.Add(t.To)) queue.Enqueue(t.To);
                }
            }

            var unreachable = layer.States.Where(s => !seen.Contains(s)).Select(s => s.Name).ToList();
            Assert.True(unreachable.Count == 0, $"{layer.Name}: unreachable {string.Join(", ", unreachable)}");
        }
    }

    [Fact]
    public void The_characters_controller_follows_the_motor_through_a_knock_out()
    {
        using var g = new TestGame(withGame: false);
        var rig = Engine.Core.Entity.Instantiate(g.Runtime.Content.LoadPrefabTemplate("prefabs/rig/humanoid"));
        var a = rig.GetComponent<Animator>()!;
        void Run(float seconds)
        {
            // Steps at 60 updates a second until the time is covered, so Run(0.1f) makes about six
            // updates. Time carries on between calls, so each check below depends on the runs
            // before it.
            for (var t = 0f; t < seconds; t += 1f / 60f) a.Update(1f / 60f);
        }

        a.SetBool("KnockOut", true);
        a.SetBool("KeepFalling", true);
        Run(0.1f);
        // So soon after the bool is set, the blend may still be running, with the knock-out as the
        // next state and not yet the current one; either counts.
        Assert.True(a.GetCurrentStateInfo(0).IsName("Knock Out") || a.GetNextStateInfo(0).IsName("Knock Out"));
        a.SetBool("KnockOut", false);
        Run(1.5f);
        Assert.Equal("Lying", a.GetCurrentStateInfo(0).Name);
        Run(2f);
        Assert.Equal("Lying", a.GetCurrentStateInfo(0).Name); // "KeepFalling" holds the lying pose
        a.SetBool("KeepFalling", false);
        Run(0.2f);
        Assert.Equal("Standing", a.GetCurrentStateInfo(0).Name);
        Run(1.5f);
        Assert.Equal("Locomotion", a.GetCurrentStateInfo(0).Name);

        // A combo: start, continue after the first swing, end back in locomotion.
        a.SetTrigger("StartCombo");
        Run(0.2f);
        Assert.Equal("Combo1", a.GetCurrentStateInfo(0).Name);
        // Set while Combo1 is still current, so the chain moves on to Combo2; with no further
        // trigger, the 1.2 s after that lead back to Locomotion.
        a.SetTrigger("ContinueCombo");
        Run(0.4f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Combo2") || a.GetNextStateInfo(0).IsName("Combo2"));
        Run(1.2f);
        Assert.Equal("Locomotion", a.GetCurrentStateInfo(0).Name);

        // A hit on the upper body while the legs keep walking.
        a.SetFloat("Walk", 0.5f);
        a.SetBool("WasJustHit", true);
        Run(0.1f);
        Assert.Equal("Get Hit", a.GetCurrentStateInfo(1).Name);
        Assert.Equal("Locomotion", a.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// Each row pairs a faulty controller with a fragment its error message must hold. Only the row
    /// with the clip "missing" names a clip, so it alone gives the clip loader something to load.
    /// </summary>
    public static TheoryData<string, string> BadControllers => new()
    {
        { """{"format":1,"layers":[{"name":"L","states":[{"name":"A","transitions":[{"to":"A"}]}]}]}""", "neither conditions nor an exit time" },
        { """{"format":1,"layers":[{"name":"L","states":[{"name":"A","transitions":[{"to":"B","exitTime":1}]}]}]}""", "has no state \"B\"" },
        { """{"format":1,"layers":[{"name":"L","states":[{"name":"A","transitions":[{"to":"A","conditions":["x"]}]}]}]}""", "no parameter \"x\"" },
        { """{"format":1,"parameters":[{"name":"f","type":"float"}],"layers":[{"name":"L","states":[{"name":"A","transitions":[{"to":"A","conditions":["f"]}]}]}]}""", "does not fit the float parameter" },
        { """{"format":1,"parameters":[{"name":"b","type":"bool"}],"layers":[{"name":"L","states":[{"name":"A","transitions":[{"to":"A","conditions":["b > 1"]}]}]}]}""", "does not fit the bool parameter" },
        { """{"format":1,"parameters":[{"name":"f","type":"colour"}],"layers":[]}""", "unknown parameter type \"colour\"" },
        { """{"format":1,"layers":[{"name":"L","mask":["Tail"],"states":[{"name":"A"}]}]}""", "unknown bone \"Tail\"" },
        { """{"format":1,"layers":[{"name":"L","states":[{"name":"A","clip":"missing"}]}]}""", "missing" },
        { """{"format":1,"parameters":[{"name":"b","type":"bool"}],"layers":[{"name":"L","states":[{"name":"A","blend":{"parameter":"b","motions":[]}}]}]}""", "a blend needs a float parameter" },
        { """{"format":1,"layers":[{"name":"L","states":[{"name":"A"},{"name":"A"}]}]}""", "declared twice" },
        { """{"format":1,"layers":[{"name":"L","sates":[]}]}""", "unknown key \"sates\"" },
    };

    [Theory]
    [MemberData(nameof(BadControllers))]
    public void A_bad_controller_file_names_its_fault(string json, string message)
    {
        // The clip loader passed in throws for whatever path it gets, which gives the missing-clip
        // row its message. ThrowsAny accepts any exception type, so the rows pin the wording and
        // not the type.
        var e = Assert.ThrowsAny<Exception>(() => AnimatorController.FromJson(json, path => throw new ContentException($"the clip \"{path}\" is missing")));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }
}
