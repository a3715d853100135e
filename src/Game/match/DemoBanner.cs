using Stumpvale.Game.Frontend;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>"Press any key to play" over the demonstration match; any input ends the demonstration.</summary>
public sealed class DemoBanner : Component
{
    protected override void Update()
    {
        // The bot's own touches drive touch 0; only the player's pointer, keys and typing count here. Enter and Escape
        // may have been taken by the screen's buttons this frame; held, they still say the player is back.
        if (Input.devicePressed || Input.anyKeyDown || Input.inputString.Length > 0 || Input.GetKey(KeyCode.Return) || Input.GetKey(KeyCode.Escape))
            AttractMode.EndDemo();
    }
}
