using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A theory that needs a screen: the DISPLAY, or Xvfb to make one. Skipped (with the reason) without either.</summary>
public sealed class NeedsScreenTheoryAttribute : TheoryAttribute
{
    public NeedsScreenTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
            Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does) to run the window test";
    }
}
