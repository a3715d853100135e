using Stumpvale.Platform;

namespace Stumpvale.Game.Profile;

/// <summary>A lighter award: stores the flag and shows the pop-up, with no sound and no confetti.</summary>
public sealed class TrophyLockUnLock : Component
{
    public Animator? PanelTrophyUnlocked;

    public void CheckTrophyUnlocked(int type, int number)
    {
        GameConstants.TrophyType = type;
        GameConstants.TrophyNumber = number;
        if (GameConstants.IsTrophyUnlocked) return;
        Log.Info("Trophy ");
        GameConstants.IsTrophyUnlocked = true;
        if (PanelTrophyUnlocked != null) PanelTrophyUnlocked.SetTrigger("ShowTU");
        else Log.Warning($"Trophy ({type}, {number}) won but this award has no pop-up animator");
    }
}
