using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>One finger (or the mouse as a finger): screen pixels with y growing upward.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, TouchPhase phase);
