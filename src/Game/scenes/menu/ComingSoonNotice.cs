using System.Numerics;
using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The leaderboard's stand-in until its screen comes: a short notice that closes itself or on a tap.</summary>
public static class ComingSoonNotice
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);

    public static GameObject Build(Transform canvas)
    {
        var (soon, soonBox) = UiKit.Modal("PanelComingSoon", canvas, new Vector2(800, 300));
        soon.GetComponent<Image>()!.color = new Color(0, 0, 0, 0.3f); // a notice: a light dim, less than a question's
        UiKit.Label("TxtComingSoon", soonBox.transform, "Leaderboard coming soon", Mid, new Vector2(740, 140), new Vector2(0, 30), 52, style: FontStyle.Bold);
        UiKit.Label("TxtComingSoonNote", soonBox.transform, "Keep scoring: your total counts", Mid, new Vector2(740, 80), new Vector2(0, -70), 38);
        soon.AddComponent<Button>().onClick.AddListener(() => soon.SetActive(false));
        soon.AddComponent<TimedNotice>().Seconds = 2.5f;
        soon.SetActive(false);
        return soon;
    }
}
