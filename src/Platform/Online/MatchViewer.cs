namespace Stumpvale.Platform;

/// <summary>
/// Plays a match record for the player to watch, as the host can (the window host starts the game again on the file,
/// <c>--replay</c>, in a window of its own); without a host's viewer nothing is shown and <see cref="Watch"/> says so.
/// </summary>
public static class MatchViewer
{
    static Func<string, bool>? _open;

    public static void Use(Func<string, bool>? open) => _open = open;

    /// <summary>Shows the record in <paramref name="file"/>; false when it cannot be shown here.</summary>
    public static bool Watch(string file) => _open?.Invoke(file) ?? false;
}
