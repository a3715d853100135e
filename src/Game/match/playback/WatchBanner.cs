using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match.Playback;

/// <summary>The line over a recorded match being watched: that it is one, its speed or pause, the keys, and at its
/// end how it ended.</summary>
public sealed class WatchBanner : Component
{
    public MatchWatch Watch = null!;
    public Text TxtState = null!;
    public GameObject PanelEnd = null!;
    public Text TxtEnd = null!;
    string _shown = "";

    protected override void Update() => Refresh();

    /// <summary>Shows the state now; the watch calls it too, since a paused or finished record runs no frame.</summary>
    public void Refresh()
    {
        string state = Watch.IsOver ? "END OF THE RECORD  ·  Esc: close"
            : Watch.IsPaused ? "PAUSED  ·  Space: play  ·  F: faster  ·  Esc: close"
            : string.Create(CultureInfo.InvariantCulture, $"RECORDED MATCH  {Watch.Speed:0}×  ·  Space: pause  ·  F: faster  ·  Esc: close");
        if (state != _shown)
        {
            _shown = state;
            TxtState.text = state;
        }
        if (Watch.IsOver && !PanelEnd.activeSelf)
        {
            var s = Watch.Swipe;
            var r = Watch.Playback.Record;
            TxtEnd.text = s == null ? "The record has ended" : string.Create(CultureInfo.InvariantCulture,
                $"The recorded match has ended\nScore {s.score}  ·  {s.Stats.RunOuts} run-outs  ·  {s.Stats.Throws} throws\n{(Watch.Playback.HasLeft ? "the player left it" : "game over")}, {r.StartedAt.UtcDateTime:yyyy-MM-dd HH:mm} UTC");
            PanelEnd.SetActive(true);
        }
    }
}
