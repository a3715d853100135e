using System.Globalization;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The player's data on the server, from the settings screen: EXPORT saves everything the server keeps about the
/// player to a file in the data folder; DELETE ACCOUNT (pressed twice) deletes the account, its cloud profile and its
/// records on the board, and signs out here. What is on this computer stays. Only with a server and signed in.
/// </summary>
public sealed class AccountData : Component
{
    public Text? TxtAccountNote;

    bool _confirming;
    int _busy;

    static bool Available(out string why)
    {
        why = "";
        if (Platform.Online.Profiles == null) why = "Only for a game set to a server: this one keeps everything on this computer.";
        else if (!GameConstants.IsFBLinked || Platform.Online.Login is not { IsLoggedIn: true }) why = "Sign in first (LEADERBOARD, then SIGN IN).";
        return why.Length == 0;
    }

    void Say(string text)
    {
        if (TxtAccountNote == null || IsDestroyed) return;
        TxtAccountNote.text = RichText.Escape(text);
        TxtAccountNote.gameObject.SetActive(text.Length > 0);
    }

    public void Export()
    {
        _confirming = false;
        if (!Available(out var why)) { Say(why); return; }
        if (Interlocked.Exchange(ref _busy, 1) == 1) return;
        Say("Asking the server...");
        var service = Platform.Online.Profiles!;
        string path = Path.Combine(Application.persistentDataPath,
            "stumpvale-export-" + WallClock.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".json");
        _ = Task.Run(async () =>
        {
            string said;
            try
            {
                string json = await service.ExportAsync().ConfigureAwait(false);
                OwnerOnlyFiles.WriteAllText(path, json);
                // The file's name only: a whole path does not fit the note's lines (the log has it).
                said = "Saved to " + Path.GetFileName(path) + " in the game's data folder.";
                Log.Info("The player's data on the server was saved to " + path);
            }
            catch (DatabaseException ex) { said = "Not exported: " + ex.Message; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { said = "Not saved: " + ex.Message; }
            Volatile.Write(ref _busy, 0);
            MainThread.Post(() => Say(said));
        });
    }

    public void DeleteAccount()
    {
        if (!Available(out var why)) { Say(why); return; }
        if (!_confirming)
        {
            _confirming = true;
            Say("Press DELETE ACCOUNT again to delete your account and all the server keeps about you. What is on this computer stays.");
            return;
        }
        _confirming = false;
        if (Interlocked.Exchange(ref _busy, 1) == 1) return;
        Say("Deleting...");
        var service = Platform.Online.Profiles!;
        _ = Task.Run(async () =>
        {
            try
            {
                await service.DeleteAccountAsync().ConfigureAwait(false);
                MainThread.Post(Deleted);
            }
            catch (DatabaseException ex) { MainThread.Post(() => Say("Not deleted: " + ex.Message)); }
            finally { Volatile.Write(ref _busy, 0); }
        });
    }

    // Signed out here; the coins, purchases and trophies on this computer stay the player's.
    void Deleted()
    {
        Platform.Online.Login?.LogOut();
        GameConstants.IsFBLinked = false;
        GameConstants.UserID = "Blank";
        GameConstants.UserName = "Blank";
        GameConstants.UserEmail = "Blank";
        Log.Warning("The player's account was deleted on the server; this computer keeps its progress, signed out");
        Say("Your account is deleted. Your progress on this computer stays.");
    }
}
