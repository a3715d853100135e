namespace Stumpvale.Tests.Platform;

/// <summary>One virtual screen for all the window tests of a run, opened when the first one needs it.</summary>
public sealed class ScreenFixture : IDisposable
{
    readonly Lazy<VirtualScreen> _screen = new(VirtualScreen.Open);
    public string Display => _screen.Value.Display;
    public void Dispose() { if (_screen.IsValueCreated) _screen.Value.Dispose(); }
}
