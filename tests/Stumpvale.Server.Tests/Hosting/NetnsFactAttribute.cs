using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>A fact that needs a network namespace of its own; skipped with the reason when one cannot be made.</summary>
public sealed class NetnsFactAttribute : FactAttribute
{
    public NetnsFactAttribute()
    {
        if (NetworkNamespace.WhyNot is { } why) Skip = why;
    }
}
