/*
 * Holds the two ad networks in static fields that Use fills together and Clear empties. Reading
 * First or Second while its field is null throws.
 */
namespace Stumpvale.Platform;

/// <summary>The two ad networks of this run; the host installs them before the first scene.</summary>
public static class AdNetworks
{
    static IFirstAdNetwork? _first;
    static ISecondAdNetwork? _second;

    public static IFirstAdNetwork First => _first ?? throw new InvalidOperationException("No first ad network: the host installs the ad networks first.");
    public static ISecondAdNetwork Second => _second ?? throw new InvalidOperationException("No second ad network: the host installs the ad networks first.");
    /// <summary>
    /// Lets a caller check for both without risking the exception.
    /// </summary>
    public static bool IsInstalled => _first != null && _second != null;

    public static void Use(IFirstAdNetwork first, ISecondAdNetwork second)
    {
        _first = first;
        _second = second;
    }

    /// <summary>
    /// Afterwards First and Second throw until Use runs again.
    /// </summary>
    public static void Clear()
    {
        _first = null;
        _second = null;
    }
}
