using System.Collections.Concurrent;
using System.Globalization;

namespace Stumpvale.Game;

/// <summary>
/// Texts of a measured number, rounded to a step and each made the first time it is shown: a label that keeps
/// showing such figures allocates nothing once they repeat. The format takes the rounded value as its argument 0.
/// </summary>
public sealed class RoundedTexts(string format, float step)
{
    readonly string _format = format;
    readonly float _step = step;
    // Past this many steps from zero a figure is written directly rather than kept.
    const float Kept = 100_000f;
    readonly ConcurrentDictionary<int, string> _made = new();

    /// <summary>Makes the texts of every step from <paramref name="from"/> to <paramref name="to"/> now (at a scene's
    /// load), so that showing any of them later allocates nothing.</summary>
    public void Prepare(float from, float to)
    {
        for (int k = (int)MathF.Round(from / _step); k <= (int)MathF.Round(to / _step); k++) Of(k * _step);
    }

    public string Of(float value)
    {
        float steps = value / _step;
        if (!float.IsFinite(steps) || MathF.Abs(steps) > Kept) return string.Format(CultureInfo.InvariantCulture, _format, value);
        int k = (int)MathF.Round(steps, MidpointRounding.AwayFromZero);
        return _made.GetOrAdd(k, static (n, self) => string.Format(CultureInfo.InvariantCulture, self._format, n * (double)self._step), this);
    }
}
