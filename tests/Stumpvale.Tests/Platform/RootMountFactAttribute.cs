using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>A fact that needs to bind-mount a folder read-only (root with mount rights); skipped otherwise.</summary>
public sealed class RootMountFactAttribute : FactAttribute
{
    public RootMountFactAttribute()
    {
        if (!ReadOnlyMount.Possible) Skip = "Needs root and mount rights to make a read-only folder (root ignores file modes)";
    }
}
