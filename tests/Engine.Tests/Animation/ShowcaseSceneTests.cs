/*
 * Loads the animation scene and checks its animators in two passes. Each gallery rig is compared
 * with its own first showcase step, and the states seen there must cover the controller taken from
 * the first animator. The rig named Cycling is then stepped frame by frame until it has had time
 * to visit each of its steps.
 */
using Engine.Animation;
using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Animation;

public sealed class ShowcaseSceneTests
{
    [Fact]
    public void The_animation_scene_holds_each_gallery_pose_and_walks_one_rig_through_every_state()
    {
        using var g = new TestGame(withGame: false);
        g.Load("tests/animation");
        g.Frame(30);

        var animators = new List<Animator>();
        foreach (var root in g.Runtime.Roots)
        {
            if (root.GetComponent<Animator>() is { } a) animators.Add(a);
        }

        Assert.Equal(25, animators.Count);
        var controller = animators[0].Controller!;
        var shown = new HashSet<AnimatorState>();
        foreach (var a in animators.Where(a => a.Entity.Name != "Cycling"))
        {
            var step = a.GetComponent<AnimationShowcase>()!.Steps[0];
            // A negative step layer is read as layer 0, since the state query needs a real index.
            var layer = step.Layer < 0 ? 0 : step.Layer;
            var info = a.GetCurrentStateInfo(layer);
            Assert.True(info.IsName(step.State), $"{a.Entity.Name} shows {info.Name}, not {step.State}");
            // Half a second of frames has passed, so a match to four decimals means the pose is
            // held, not playing.
            Assert.Equal(step.FreezeAt, info.NormalizedTime, 4);
            shown.Add(info.State!);
        }

        // The gallery covers every state of the controller.
        Assert.Empty(controller.AllStates.Where(s => s.Name != "Empty" && !shown.Contains(s)).Select(s => s.Name));

        var cycling = animators.Single(a => a.Entity.Name == "Cycling");
        var showcase = cycling.GetComponent<AnimationShowcase>()!;
        var visited = new HashSet<string>();
        var total = showcase.Steps.Sum(s => s.Seconds);
        // Sixty frames per second plus ten spare: steps adding up to 2.5 s give 160 frames.
        for (var f = 0; f < (int)(total * 60) + 10; f++)
        {
            g.Frame();
            var step = showcase.Steps[showcase.CurrentStep];
            var layer = step.Layer < 0 ? 0 : step.Layer;
            // Counts a state only once its layer has really arrived there, not merely because the
            // step has begun.
            if (cycling.GetCurrentStateInfo(layer).IsName(step.State)) visited.Add(step.State);
        }

        Assert.Equal(showcase.Steps.Select(s => s.State).ToHashSet(), visited);
    }
}
