using System.Globalization;

namespace Stumpvale.Game;

/// <summary>Decimal texts of small numbers, made once, so labels that change every second allocate nothing.</summary>
public static class NumberText
{
    static readonly string[] Cache = MakeCache(1000, 1);
    static readonly string[] Negatives = MakeCache(1000, -1); // the swipe's rise and the wind go below 0

    static string[] MakeCache(int n, int sign)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = (sign * i).ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) =>
        value >= 0 && value < Cache.Length ? Cache[value]
        : value < 0 && value > -Negatives.Length ? Negatives[-value]
        : value.ToString(CultureInfo.InvariantCulture);

    static readonly string?[] Gains = new string?[1000];

    /// <summary>"+N", as a gain is shown; made once per number.</summary>
    public static string Plus(int value)
    {
        if (value < 0 || value >= Gains.Length) return "+" + Of(value);
        return Gains[value] ??= "+" + Of(value);
    }

    /// <summary>A real number as the invariant culture writes it; whole ones come from the cache.</summary>
    public static string Of(float value) =>
        value == MathF.Floor(value) && MathF.Abs(value) < Cache.Length && !(value == 0 && float.IsNegative(value)) ? Of((int)value) : value.ToString(CultureInfo.InvariantCulture);
}
