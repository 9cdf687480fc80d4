namespace Engine.Content;

/// <summary>
/// Base of loaded assets (clips, materials, controllers ...). Assets are shared, never copied:
/// a clone refers to the same asset as its original.
/// </summary>
public abstract class Asset
{
    /// <summary>The content path it was loaded from, such as "audio/step.wav".</summary>
    public string Path { get; internal set; } = "";
}

/// <summary>A text file of the content folder.</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; init; } = "";
}
