namespace Stumpvale.Platform;

/// <summary>A procedural animation: sets poses on an object for a time within the clip.</summary>
public interface IAnimationClip
{
    float Length { get; }
    bool Loop { get; }
    void Sample(GameObject target, float time);
}
