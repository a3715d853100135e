using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Audio;

/// <summary>
/// Plays every commentary line and sound effect, on messages from the rest of the game: "PlayCommentary" with a
/// line kind, "PlaySfx" with an effect name, "BtnSound". The player's settings are read at every call.
/// </summary>
public sealed class AudioManager : Component
{
    public AudioSource? Audio_Buttons;
    public AudioSource? Audio_Commentary;
    public AudioSource? Audio_Sfx;
    public AudioSource? Audio_HitCrowdCheer;
    public AudioSource? Audio_Trophy;

    public AudioClip[] Intro_English = [], Intro_Hindi = [];
    public AudioClip[] InGame_Hit_English = [], InGame_Hit_Hindi = [];
    public AudioClip[] InGame_Hit_English_Zandro = [], InGame_Hit_Hindi_Zandro = [];
    public AudioClip[] InGame_Hit_English_Quillan = [], InGame_Hit_Hindi_Quillan = [];
    public AudioClip[] InGame_Hit_English_Tavik = [], InGame_Hit_Hindi_Tavik = [];
    public AudioClip[] InGame_Hit_English_Olvar = [], InGame_Hit_Hindi_Olvar = [];
    public AudioClip[] InGame_Miss_English = [], InGame_Miss_Hindi = [];
    public AudioClip[] InGame_Safe_English = [], InGame_Safe_Hindi = [];

    public AudioClip? Sfx_Flick;
    public AudioClip? Sfx_Hit;
    public AudioClip? Sfx_Cheer;
    public AudioClip? Sfx_Tap;
    public AudioClip? Sfx_Trophy;
    public AudioClip? Sfx_NoCoins;

    public int index_AudioClip;
    /// <summary>The index of the last no-repeat draw, shared by the run-out, miss and safe lists.</summary>
    public int prev_AudioClip;

    /// <summary>Draws an index below <paramref name="count"/> that differs from the previous no-repeat draw (when count &gt; 1).</summary>
    public void GetAudIndex(int count)
    {
        int r = GameRandom.Range(0, count);
        index_AudioClip = r;
        if (r == prev_AudioClip)
        {
            r = r + 1 > count - 1 ? 0 : r + 1;
            index_AudioClip = r;
        }
        prev_AudioClip = r;
    }

    public void PlayCommentary(string? clipName)
    {
        int type = GameConstants.CommentaryType;
        switch (clipName)
        {
            case "Intro":
            {
                var list = type == 1 ? Intro_English : type == 2 ? Intro_Hindi : null;
                if (Usable(list, clipName))
                {
                    int r = GameRandom.Range(0, list!.Length);
                    index_AudioClip = r;
                    SetCommentary(list[r]);
                }
                break;
            }
            case "Hit":
            {
                var list = HitList(type, GameConstants.CurrentPlayerNumber);
                if (Usable(list, clipName)) DrawInto(list!);
                if (GameConstants.IsSoundEnbled) Audio_HitCrowdCheer?.Play();
                break;
            }
            case "Miss":
            {
                var list = type == 1 ? InGame_Miss_English : type == 2 ? InGame_Miss_Hindi : null;
                if (Usable(list, clipName)) DrawInto(list!);
                break;
            }
            case "Safe":
            {
                var list = type == 1 ? InGame_Safe_English : type == 2 ? InGame_Safe_Hindi : null;
                if (Usable(list, clipName)) DrawInto(list!);
                break;
            }
        }
        // Whatever the source holds: the line just chosen, else the one before.
        if (GameConstants.IsCommentaryEnabled) Audio_Commentary?.Play();
    }

    public void PlaySfx(string? clipName)
    {
        if (Audio_Sfx == null) return;
        switch (clipName)
        {
            case "Flick": Audio_Sfx.clip = Sfx_Flick; break;
            case "HitStumps": Audio_Sfx.clip = Sfx_Hit; break;
            case "Trophy": Audio_Sfx.clip = Sfx_Trophy; break;
            case "NoCoins": Audio_Sfx.clip = Sfx_NoCoins; break;
        }
        if (GameConstants.IsSoundEnbled) Audio_Sfx.Play();
    }

    public void BtnSound()
    {
        if (Audio_Buttons == null) return;
        Audio_Buttons.clip = Sfx_Tap;
        if (GameConstants.IsSoundEnbled) Audio_Buttons.Play();
    }

    /// <summary>The run-out list for a language and a selected batsman; null for any other pair.</summary>
    public AudioClip[]? HitList(int commentaryType, int playerNumber) => (commentaryType, playerNumber) switch
    {
        (1, 0) => InGame_Hit_English_Olvar,
        (1, 1) => InGame_Hit_English_Quillan,
        (1, 2) => InGame_Hit_English_Zandro,
        (1, 3) => InGame_Hit_English_Tavik,
        (1, 4) => InGame_Hit_English,
        (2, 0) => InGame_Hit_Hindi_Olvar,
        (2, 1) => InGame_Hit_Hindi_Quillan,
        (2, 2) => InGame_Hit_Hindi_Zandro,
        (2, 3) => InGame_Hit_Hindi_Tavik,
        (2, 4) => InGame_Hit_Hindi,
        _ => null,
    };

    void DrawInto(AudioClip[] list)
    {
        GetAudIndex(list.Length);
        SetCommentary(list[index_AudioClip]);
    }

    void SetCommentary(AudioClip clip)
    {
        if (Audio_Commentary != null) Audio_Commentary.clip = clip;
    }

    // An empty list in the scene data would make the draw index past its end; skip it and say so.
    static bool Usable(AudioClip[]? list, string kind)
    {
        if (list == null) return false;
        if (list.Length > 0) return true;
        Log.Warning($"AudioManager has an empty clip list for '{kind}'");
        return false;
    }
}
