namespace Stumpvale.Platform;

/// <summary>A clip given by a function of time.</summary>
public sealed class ProceduralClip(float length, bool loop, Action<GameObject, float> sample) : IAnimationClip
{
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public void Sample(GameObject target, float time) => sample(target, time);
}
