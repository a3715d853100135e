using System.Globalization;

namespace Stumpvale.Game;

/// <summary>Decimal texts of small numbers, made once, so labels that change every second allocate nothing.</summary>
public static class NumberText
{
    static readonly string[] Cache = MakeCache(1000);

    static string[] MakeCache(int n)
    {
        var a = new string[n];
        for (int i = 0; i < n; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    public static string Of(int value) =>
        value >= 0 && value < Cache.Length ? Cache[value] : value.ToString(CultureInfo.InvariantCulture);
}
