using System.Globalization;

namespace Stumpvale.Platform;

/// <summary>The local date and time of the machine, for names that carry it. Tests set <see cref="LocalNow"/>.</summary>
public static class WallClock
{
    public static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    /// <summary>The local time now in a .NET date format ("dd-MM-yyyy_HH:mm:ss"), with invariant digits.</summary>
    public static string Format(string format) => LocalNow().ToString(format, CultureInfo.InvariantCulture);
}
