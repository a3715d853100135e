using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The window's touch 0 handed to the demonstration's bot; the mouse is read apart meanwhile.</summary>
public sealed class WindowDemoTouches(WindowHost host) : IDemoTouches
{
    public ITouchInput Begin()
    {
        host.ScriptedTouch = true;
        return new TrackerTouchInput(host.Touch);
    }

    public void End()
    {
        // A finger the bot left down must not stay down for the player.
        if (host.Touch.IsDown) host.Touch.Up(Input.pointerPosition);
        host.ScriptedTouch = false;
    }
}
