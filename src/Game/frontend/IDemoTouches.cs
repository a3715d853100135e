using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>Where the demonstration's bot gets its fingers; the host that can drive touch 0 sets it.</summary>
public interface IDemoTouches
{
    /// <summary>Touch 0 goes over to the bot; the player's own presses still show as <see cref="Input.devicePressed"/>.</summary>
    ITouchInput Begin();
    /// <summary>Touch 0 comes back to the player.</summary>
    void End();
}
