using System.Diagnostics;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Opens the real window in a child process (raylib's window is process-wide) on each of the game's scenes, saves
/// the last frame and checks the picture: the portrait size, the many colours of a drawn scene rather than one
/// flat fill, and the colours expected where the scene puts its big pieces.
/// </summary>
/// <summary>One virtual screen for all the window tests of a run, opened when the first one needs it.</summary>
public sealed class ScreenFixture : IDisposable
{
    readonly Lazy<VirtualScreen> _screen = new(VirtualScreen.Open);
    public string Display => _screen.Value.Display;
    public void Dispose() { if (_screen.IsValueCreated) _screen.Value.Dispose(); }
}
