using Xunit;

namespace Stumpvale.Server.Tests.Hosting;

/// <summary>A theory that needs a network namespace of its own; skipped with the reason when one cannot be made.</summary>
public sealed class NetnsTheoryAttribute : TheoryAttribute
{
    public NetnsTheoryAttribute()
    {
        if (NetworkNamespace.WhyNot is { } why) Skip = why;
    }
}
