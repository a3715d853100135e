using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The pieces every scene with awards holds: "Panel_TrophyUnlock", "AudioManager" and the nine "ConfettiBlast_" bursts.</summary>
public static class SharedPieces
{
    /// <summary>Adds the pieces under the given canvas (the pop-up) and at the scene root (audio, confetti).</summary>
    public static void Build(Transform canvas)
    {
    }
}
