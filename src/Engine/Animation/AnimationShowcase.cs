using System.Globalization;
using Engine.Core;

namespace Engine.Animation;

/// <summary>One stop of an <see cref="AnimationShowcase"/>.</summary>
[Serializable]
public sealed class ShowcaseStep
{
    /// <summary>The state to play, by name or full path.</summary>
    public string State = "";

    /// <summary>Its layer; −1 finds the first layer that has it.</summary>
    public int Layer = -1;

    /// <summary>Parameters held while the step lasts: "Walk=0.5, IsGrounded=true, StartCombo" (a bare name fires a trigger).</summary>
    public string Parameters = "";

    public float Seconds = 1.5f;

    /// <summary>At 0 or above the state is shown still at this normalised time; below 0 it plays.</summary>
    public float FreezeAt = -1f;
}

/// <summary>
/// Steps an animator through a list of states for viewing (the animation test scene): each step
/// plays its state, holds its parameters every frame so the state machine keeps to it, and moves
/// on after its seconds.
/// </summary>
public sealed class AnimationShowcase : Component
{
    public List<ShowcaseStep> Steps = [];

    /// <summary>Starts again from the first step after the last; otherwise the last step stays.</summary>
    public bool Loop = true;

    private Animator? _animator;
    private (string Name, float Value, bool IsTrigger)[][] _parameters = [];
    private int _index = -1;
    private float _timer;

    public int CurrentStep => _index;

    protected internal override void Start()
    {
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        _parameters = new (string, float, bool)[Steps.Count][];
        for (var i = 0; i < Steps.Count; i++) _parameters[i] = Parse(Steps[i].Parameters);
        if (_animator is not null && Steps.Count > 0) Begin(0);
    }

    protected internal override void Update()
    {
        if (_animator is null || _index < 0) return;
        _timer += Time.DeltaTime;
        if (_timer >= Steps[_index].Seconds && (Loop || _index + 1 < Steps.Count))
        {
            Begin((_index + 1) % Steps.Count);
            return;
        }

        Apply(_index, fireTriggers: false);
    }

    private void Begin(int index)
    {
        _index = index;
        _timer = 0f;
        var step = Steps[index];
        _animator!.ResetParameters();
        Apply(index, fireTriggers: true);
        _animator.Play(step.State, step.Layer, MathF.Max(0f, step.FreezeAt));
        _animator.Speed = step.FreezeAt >= 0f ? 0f : 1f;
    }

    private void Apply(int index, bool fireTriggers)
    {
        var a = _animator!;
        var controller = a.Controller;
        if (controller is null) return;
        foreach (var (name, value, isTrigger) in _parameters[index])
        {
            var i = controller.FindParameter(name);
            if (i < 0) continue;
            switch (controller.Parameters[i].Type)
            {
                case AnimatorParameterType.Float: a.SetFloat(name, value); break;
                case AnimatorParameterType.Int: a.SetInteger(name, (int)value); break;
                case AnimatorParameterType.Bool: a.SetBool(name, value != 0f); break;
                default:
                    if (isTrigger && fireTriggers) a.SetTrigger(name);
                    break;
            }
        }
    }

    private (string, float, bool)[] Parse(string text)
    {
        var list = new List<(string, float, bool)>();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            if (eq < 0)
            {
                list.Add((raw, 1f, true));
                continue;
            }

            var name = raw[..eq].Trim();
            var value = raw[(eq + 1)..].Trim();
            if (value is "true" or "false") list.Add((name, value == "true" ? 1f : 0f, false));
            else if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) list.Add((name, f, false));
            else Debug.LogError($"AnimationShowcase on \"{Entity.Path}\": cannot read \"{raw}\"; expected Name=number, Name=true|false or a trigger name");
        }

        return [.. list];
    }
}
