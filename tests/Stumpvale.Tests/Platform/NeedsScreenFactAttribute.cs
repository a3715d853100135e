using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A fact that needs a screen, skipped like <see cref="NeedsScreenTheoryAttribute"/> without one.</summary>
public sealed class NeedsScreenFactAttribute : FactAttribute
{
    public NeedsScreenFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && VirtualScreen.FindXvfb() == null)
            Skip = "No DISPLAY and no Xvfb on PATH: install xvfb (tools/setup.sh does) to run the window test";
    }
}
