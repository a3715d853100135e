using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Tests.Frontend;

/// <summary>Stands in for (or listens beside) the audio manager: records every message with the profile state at that moment.</summary>
public sealed class AudioProbe : Component
{
    public readonly List<(string line, int language)> Commentary = new();
    public readonly List<string> Sfx = new();
    /// <summary>The trophy of each "Trophy" sound, in order: the award leaves its pair in the index fields.</summary>
    public readonly List<(int type, int number)> Trophies = new();
    public int Clicks;

    public void PlayCommentary(string? line) => Commentary.Add((line ?? "", GameConstants.CommentaryType));

    public void PlaySfx(string? name)
    {
        Sfx.Add(name ?? "");
        if (name == "Trophy") Trophies.Add((GameConstants.TrophyType, GameConstants.TrophyNumber));
    }

    public void BtnSound() => Clicks++;

    /// <summary>Joins the "AudioManager" of the scene being built, or creates one.</summary>
    public static AudioProbe Attach() => (GameObject.Find("AudioManager") ?? new GameObject("AudioManager")).AddComponent<AudioProbe>();
}
