using Stumpvale.Platform;

namespace Stumpvale.MatchShots;

/// <summary>Finds and presses the game's own objects, as a player's clicks would.</summary>
static class Press
{
    public static GameObject? Find(string name) => Engine.Current.FindAny(name);

    public static void Click(string name)
    {
        var b = Find(name)?.GetComponent<Button>();
        if (b == null) { Console.Error.WriteLine($"no button {name}"); return; }
        b.onClick.Invoke();
    }
}
