using Stumpvale.Game.Match;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>The headless host's scripted touches for the demonstration's bot.</summary>
public sealed class HeadlessDemoTouches(HeadlessHost host) : IDemoTouches
{
    public ITouchInput Begin() => new HeadlessTouchInput(host);
    public void End() => host.Release();
}
