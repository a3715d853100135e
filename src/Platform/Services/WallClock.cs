namespace Stumpvale.Platform;

/// <summary>The wall clock facade; the installed services decide what stands behind it.</summary>
public static class WallClock
{
    static IClock _clock = SystemClock.Instance;
    public static void Use(IClock clock) => _clock = clock;
    public static DateTimeOffset UtcNow => _clock.UtcNow;

    /// <summary>The machine's local date and time, for names that carry it; tests may set it.</summary>
    public static Func<DateTime> LocalNow { get; set; } = static () => _clock.UtcNow.ToLocalTime().DateTime;

    /// <summary>The local time now in a .NET date format ("dd-MM-yyyy_HH:mm:ss"), with invariant digits.</summary>
    public static string Format(string format) => LocalNow().ToString(format, System.Globalization.CultureInfo.InvariantCulture);
}
