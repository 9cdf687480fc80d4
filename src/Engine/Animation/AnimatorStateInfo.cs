namespace Engine.Animation;

/// <summary>
/// What a layer is playing: the state, its normalised time (whole plays so far plus the fraction
/// of the current one; it keeps counting past 1) and the seconds one play lasts. The default
/// value stands for "no state" (the next state of a layer that is not in transition).
/// </summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float length)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
    }

    public AnimatorState? State { get; }

    public bool IsValid => State is not null;

    public string Name => State?.Name ?? "";

    public string FullPath => State?.FullPath ?? "";

    public int NameHash => State?.NameHash ?? 0;

    public int FullPathHash => State?.FullPathHash ?? 0;

    public float NormalizedTime { get; }

    /// <summary>Seconds of one play at the state's own speed (the animator's playback speed aside).</summary>
    public float Length { get; }

    public float Speed => State?.Speed ?? 0f;

    public bool Loop => State?.Loop ?? false;

    /// <summary>Whether the state has this name or full path ("Layer.State"); an empty or missing name never matches.</summary>
    public bool IsName(string? name) =>
        State is not null && !string.IsNullOrEmpty(name) && (name == State.Name || name == State.FullPath);

    public bool IsName(int hash) => State is not null && (hash == State.NameHash || hash == State.FullPathHash);

    public override string ToString() => State is null ? "(none)" : $"{State.FullPath} @ {NormalizedTime:0.###}";
}
