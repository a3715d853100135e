namespace Stumpvale.Platform;

/// <summary>States, their clips and the transitions between them; shared by animators of one kind.</summary>
public sealed class AnimatorController(string name)
{
    public string Name { get; } = name;
    public readonly Dictionary<string, AnimatorState> States = new();
    public readonly List<AnimatorTransition> Transitions = new();
    public string? DefaultState;

    public AnimatorController State(string stateName, IAnimationClip? clip = null, string? nextOnEnd = null)
    {
        States[stateName] = new AnimatorState(stateName, clip) { NextOnEnd = nextOnEnd };
        DefaultState ??= stateName;
        return this;
    }

    public AnimatorController OnTrigger(string trigger, string to, string? from = null)
    {
        Transitions.Add(new AnimatorTransition { Trigger = trigger, To = to, From = from });
        return this;
    }

    public AnimatorController WhenBool(string parameter, bool value, string to, string? from = null)
    {
        Transitions.Add(new AnimatorTransition { BoolParameter = parameter, BoolValue = value, To = to, From = from });
        return this;
    }
}
