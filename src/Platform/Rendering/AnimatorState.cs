namespace Stumpvale.Platform;

public sealed class AnimatorState(string name, IAnimationClip? clip = null)
{
    public string Name { get; } = name;
    public IAnimationClip? Clip { get; } = clip;
    public float Speed = 1f;
    /// <summary>State entered when a clip that does not loop has played to its end.</summary>
    public string? NextOnEnd;
}
