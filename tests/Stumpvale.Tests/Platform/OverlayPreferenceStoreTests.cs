/*
 * Checks that reads through an overlay reach the store beneath, while changes and clears leave
 * that store as it was.
 */
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The overlay store a demonstration plays on: reads fall through, writes and deletions stay in the overlay.</summary>
[Trait("Tier", "Unit")]
public class OverlayPreferenceStoreTests
{
    [Fact]
    public void ReadsFallThrough_WritesDeletesAndAClearStayInTheOverlay()
    {
        var under = new MemoryPreferenceStore();
        under.SetInt("a", 1);
        under.SetString("t", "x");
        // Copied before the overlay is touched, so the last assertion compares with the starting
        // contents.
        var before = under.Snapshot().ToDictionary();
        IPreferenceStore o = new OverlayPreferenceStore(under);

        Assert.True(o.TryGetInt("a", out int a) && a == 1);
        o.SetInt("a", 5);
        // 5 + 2 = 7: the add starts from the overlay's 5, not the 1 beneath.
        Assert.Equal(7, o.AddInt("a", 2));
        o.DeleteKey("t");
        Assert.False(o.HasKey("t"));
        Assert.False(o.TryGetString("t", out _));
        o.SetString("new", "y");
        Assert.Equal(new Dictionary<string, string> { ["a"] = "7", ["new"] = "y" }, o.Snapshot().ToDictionary());

        o.DeleteAll();
        Assert.False(o.HasKey("a"));
        Assert.Empty(o.Snapshot());
        // Even a flush must not push the overlay's changes down.
        o.Flush();
        Assert.Equal(before, under.Snapshot().ToDictionary());
    }
}
