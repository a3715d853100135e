using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>
/// Every picture the game draws in code, in the order the game first needs them: the one list the warm-up, the
/// preview tool and the art tests read.
/// </summary>
public static class ArtInventory
{
    public static IEnumerable<ArtPicture> All()
    {
        yield return new("splash", () => SplashArt.Background.texture, ArtUse.Splash);
        yield return new("icon_coin", () => UiIcons.Coin.texture, ArtUse.Menu);
        yield return new("icon_sound_on", () => UiIcons.SoundOn.texture, ArtUse.Menu);
        yield return new("icon_sound_off", () => UiIcons.SoundOff.texture, ArtUse.Menu);
        yield return new("icon_mic_on", () => UiIcons.MicOn.texture, ArtUse.Menu);
        yield return new("icon_mic_off", () => UiIcons.MicOff.texture, ArtUse.Menu);
        yield return new("icon_lock", () => UiIcons.Lock.texture, ArtUse.Menu);
        yield return new("icon_star", () => UiIcons.Star.texture, ArtUse.Menu);
        yield return new("icon_ball", () => UiIcons.Ball.texture, ArtUse.Menu);
        yield return new("icon_pause", () => UiIcons.Pause.texture, ArtUse.Menu);
        yield return new("icon_play", () => UiIcons.Play.texture, ArtUse.Menu);
        yield return new("icon_wind", () => UiIcons.WindArrow.texture, ArtUse.Menu);
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return new($"ball_icon_{k}", () => BallDesigns.Icon(k).texture, ArtUse.Menu); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return new($"stump_icon_{k}", () => StumpDesigns.Icon(k).texture, ArtUse.Menu); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return new($"portrait_{k}", () => BatsmanArt.Portrait(k).texture, ArtUse.Menu); }
        for (int t = 1; t <= 3; t++) { int k = t; yield return new($"cup_{k}", () => TrophyArt.Cup(k).texture, ArtUse.Menu); }
        yield return new("worldcup", () => TrophyArt.WorldCup.texture, ArtUse.Menu);
        for (int i = 0; i < BatsmanArt.Count; i++)
        {
            int k = i;
            yield return new($"body_{k}", () => BatsmanArt.Body(k), ArtUse.Match);
            yield return new($"face_{k}", () => BatsmanArt.Face(k), ArtUse.Match);
        }
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return new($"ball_{k}", () => BallDesigns.Texture(k), ArtUse.Match); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return new($"stump_{k}", () => StumpDesigns.Texture(k), ArtUse.Match); }
        foreach (var (name, make) in Stadium.Textures()) yield return new(name, make, ArtUse.Match);
    }
}
