using System.Numerics;

namespace Stumpvale.Game.Match.Recording;

/// <summary>The ball's state as one of its contacts began: the frame and physics step (both from the match's
/// first), what it touched (a wicket piece's index, or -1 for anything else, named in <see cref="Other"/>), the
/// contact point, the ball's place and its speed after the step.</summary>
public readonly record struct ContactState(int Frame, int Step, int Piece, string Other, Vector3 Point, Vector3 Position, Vector3 Velocity)
{
    /// <summary>One line with every number bit for bit (hexadecimal) and readable, for comparing builds.</summary>
    public string Describe() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frame {Frame} step {Step} {Other} point {Hex(Point)} pos {Hex(Position)} vel {Hex(Velocity)} ({Position.X:0.0000}, {Position.Y:0.0000}, {Position.Z:0.0000}; {Velocity.Length():0.000} m/s)");

    static string Hex(Vector3 v) => $"{Bits(v.X)}:{Bits(v.Y)}:{Bits(v.Z)}";
    static string Bits(float f) => BitConverter.SingleToUInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
