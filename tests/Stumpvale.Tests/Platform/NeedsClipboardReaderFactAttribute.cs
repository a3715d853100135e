using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A fact that needs a screen and xclip to read the X clipboard from outside the game.</summary>
public sealed class NeedsClipboardReaderFactAttribute : FactAttribute
{
    public NeedsClipboardReaderFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
            Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does)";
        else if (ClipboardWindowTests.FindXclip() == null)
            Skip = "No xclip on PATH to read the clipboard: install xclip (tools/setup.sh does)";
    }
}
