using Engine.Content;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// Advances every enabled animator once a frame with the scaled frame time, after the frame
/// updates and before the late updates, so late updates read this frame's states and may bend
/// the pose the animators have just written.
/// </summary>
public sealed class AnimationSystem : RuntimeSystem
{
    private readonly List<Animator> _animators = [];

    public int Count => _animators.Count;

    internal void Add(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Remove(Animator animator) => _animators.Remove(animator);

    protected internal override void AfterUpdate(float deltaTime)
    {
        for (var i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try
            {
                a.EngineUpdate(deltaTime);
            }
            catch (Exception e)
            {
                Runtime.ReportException(a, "Animation update", e);
            }
        }
    }

    internal static void Install(Runtime runtime)
    {
        runtime.AddSystem(new AnimationSystem());
        var content = runtime.Content;
        content.RegisterLoader((full, _) => AnimationClip.Parse(ContentLibrary.ReadJson(full, content.DisplayName(full))));
        content.RegisterLoader((full, _) => AnimatorController.Parse(
            ContentLibrary.ReadJson(full, content.DisplayName(full)),
            (path, at) => (AnimationClip)content.LoadAsset(typeof(AnimationClip), path, at)));
    }
}
