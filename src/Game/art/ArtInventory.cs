using Stumpvale.Platform;

namespace Stumpvale.Game.Art;

/// <summary>Every picture the game draws in code, by a stable name: for the preview tool and the art tests.</summary>
public static class ArtInventory
{
    public static IEnumerable<(string Name, Func<Texture2D> Make)> All()
    {
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return ($"ball_{k}", () => BallDesigns.Texture(k)); }
        for (int i = 0; i < BallDesigns.Count; i++) { int k = i; yield return ($"ball_icon_{k}", () => BallDesigns.Icon(k).texture); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return ($"stump_{k}", () => StumpDesigns.Texture(k)); }
        for (int i = 0; i < StumpDesigns.Count; i++) { int k = i; yield return ($"stump_icon_{k}", () => StumpDesigns.Icon(k).texture); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return ($"body_{k}", () => BatsmanArt.Body(k)); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return ($"face_{k}", () => BatsmanArt.Face(k)); }
        for (int i = 0; i < BatsmanArt.Count; i++) { int k = i; yield return ($"portrait_{k}", () => BatsmanArt.Portrait(k).texture); }
        for (int t = 1; t <= 3; t++) { int k = t; yield return ($"cup_{k}", () => TrophyArt.Cup(k).texture); }
        yield return ("worldcup", () => TrophyArt.WorldCup.texture);
        yield return ("icon_coin", () => UiIcons.Coin.texture);
        yield return ("icon_ball", () => UiIcons.Ball.texture);
        yield return ("icon_sound_on", () => UiIcons.SoundOn.texture);
        yield return ("icon_sound_off", () => UiIcons.SoundOff.texture);
        yield return ("icon_mic_on", () => UiIcons.MicOn.texture);
        yield return ("icon_mic_off", () => UiIcons.MicOff.texture);
        yield return ("icon_pause", () => UiIcons.Pause.texture);
        yield return ("icon_wind", () => UiIcons.WindArrow.texture);
        yield return ("icon_lock", () => UiIcons.Lock.texture);
        yield return ("icon_star", () => UiIcons.Star.texture);
        yield return ("splash", () => SplashArt.Background.texture);
        foreach (var (name, make) in Stadium.Textures()) yield return (name, make);
    }
}
