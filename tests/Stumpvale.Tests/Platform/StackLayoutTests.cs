using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// The stacking layout on a canvas of one unit a pixel (540 × 960 screen, 540 × 960 reference): children placed one
/// after another from its own size, a hidden one leaving no gap, a crowd fitted by its gaps and then by its children's
/// least sizes, grids in equal rows, the other axis in a wide space, and a steady stack not arranged again.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class StackLayoutTests
{
    static GameObject Canvas(Transform? under = null)
    {
        var canvas = new GameObject("Canvas");
        var c = canvas.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(540, 960);
        return canvas;
    }

    /// <summary>A stack of <paramref name="w"/> × <paramref name="h"/> in the middle of the canvas.</summary>
    static StackLayout Stack(Transform parent, LayoutAxis axis, float w, float h, float spacing = 10, float minSpacing = 4)
    {
        var go = new GameObject("Stack", parent);
        go.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(w, h));
        var s = go.AddComponent<StackLayout>();
        s.axis = axis;
        s.spacing = spacing;
        s.minSpacing = minSpacing;
        return s;
    }

    static RectTransform Child(Transform stack, string name, float w, float h, float minH = 0, float minW = 0)
    {
        var go = new GameObject(name, stack);
        var rt = go.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(w, h));
        go.AddComponent<Image>();
        if (minH > 0 || minW > 0) go.AddComponent<LayoutElement>().minSize = new Vector2(minW, minH);
        return rt;
    }

    /// <summary>A child's rectangle from the stack's top left, y down, in units (one a pixel here).</summary>
    static (float x, float y, float w, float h) Local(RectTransform child, StackLayout stack)
    {
        var s = stack.GetComponent<RectTransform>()!.ScreenRect;
        var r = child.ScreenRect;
        return (MathF.Round(r.x - s.x, 2), MathF.Round(s.y + s.height - (r.y + r.height), 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2));
    }

    [Fact]
    public void Vertical_PlacesChildrenDownInOrder_CentredAcross_AndAHiddenOneLeavesNoGap()
    {
        using var host = new HeadlessHost();
        StackLayout s = null!;
        RectTransform a = null!, b = null!, c = null!;
        host.Engine.Build(() =>
        {
            s = Stack(Canvas().transform, LayoutAxis.Vertical, 400, 500);
            s.alignAlong = LayoutAlign.Start;
            a = Child(s.transform, "A", 200, 100);
            b = Child(s.transform, "B", 300, 50);
            c = Child(s.transform, "C", 100, 80);
        });
        host.Step(1);
        Assert.Equal((100f, 0f, 200f, 100f), Local(a, s));
        Assert.Equal((50f, 110f, 300f, 50f), Local(b, s));
        Assert.Equal((150f, 170f, 100f, 80f), Local(c, s));

        b.gameObject.SetActive(false);
        host.Step(1);
        Assert.Equal((150f, 110f, 100f, 80f), Local(c, s));
        b.gameObject.SetActive(true);
        Assert.Equal((150f, 170f, 100f, 80f), Local(c, s)); // placed again before anyone reads it, not a frame later
    }

    [Theory]
    // Room for all at their size: as built, gaps of 10.
    [InlineData(400f, new[] { 100f, 100f, 100f }, 10f)]
    // 20 short: the gaps close to 0 first (no minimum gap here), then nothing shrinks.
    [InlineData(300f, new[] { 100f, 100f, 100f }, 0f)]
    // 60 short after the gaps: each child gives in proportion to what it can give (B 40, C 60: six tenths of each).
    [InlineData(240f, new[] { 100f, 76f, 64f }, 0f)]
    // Shorter than the least they can be: each at its least, overrunning (a test of the screens sees it).
    [InlineData(150f, new[] { 100f, 60f, 40f }, 0f)]
    public void Crowded_GapsGiveFirst_ThenEachChildDownToItsLeast(float height, float[] heights, float gap)
    {
        using var host = new HeadlessHost();
        StackLayout s = null!;
        var kids = new RectTransform[3];
        host.Engine.Build(() =>
        {
            s = Stack(Canvas().transform, LayoutAxis.Vertical, 300, height, spacing: 10, minSpacing: 0);
            s.alignAlong = LayoutAlign.Start;
            kids[0] = Child(s.transform, "A", 200, 100);
            kids[1] = Child(s.transform, "B", 200, 100, minH: 60);
            kids[2] = Child(s.transform, "C", 200, 100, minH: 40);
        });
        host.Step(1);
        Assert.Equal(heights, kids.Select(k => Local(k, s).h));
        Assert.Equal(gap, Local(kids[1], s).y - (Local(kids[0], s).y + Local(kids[0], s).h), 2);
    }

    [Theory]
    // Four a row at most: two full rows.
    [InlineData(8, 4, 1000f, new[] { 4, 4 })]
    // Three fit across, ten items: four rows, as equal as they can be (not three, three, three and one).
    [InlineData(10, 0, 340f, new[] { 3, 3, 2, 2 })]
    [InlineData(7, 0, 460f, new[] { 4, 3 })]
    public void Wrapped_GoesOnInEqualLines(int items, int perLine, float width, int[] rows)
    {
        using var host = new HeadlessHost();
        StackLayout s = null!;
        var kids = new List<RectTransform>();
        host.Engine.Build(() =>
        {
            s = Stack(Canvas().transform, LayoutAxis.Horizontal, width, 900);
            s.wrap = true;
            s.maxPerLine = perLine;
            for (int i = 0; i < items; i++) kids.Add(Child(s.transform, "Item" + i, 100, 100));
        });
        host.Step(1);
        var counts = kids.GroupBy(k => Local(k, s).y).OrderBy(g => g.Key).Select(g => g.Count()).ToArray();
        Assert.Equal(rows, counts);
        // No two items on one spot.
        Assert.Equal(items, kids.Select(k => Local(k, s)).Distinct().Count());
    }

    [Fact]
    public void WideSpace_RunsTheOtherWay_AndANestedStackIsAsBigAsItsContent()
    {
        using var host = new HeadlessHost(width: 960, height: 540);
        StackLayout s = null!, inner = null!;
        RectTransform first = null!;
        host.Engine.Build(() =>
        {
            s = Stack(Canvas().transform, LayoutAxis.Vertical, 900, 300, spacing: 20);
            s.otherAxisFrom = 1.5f;
            first = Child(s.transform, "First", 200, 100);
            inner = Stack(s.transform, LayoutAxis.Vertical, 10, 10, spacing: 10);
            Child(inner.transform, "In1", 150, 60);
            Child(inner.transform, "In2", 250, 60);
        });
        host.Step(1);
        var innerRt = inner.GetComponent<RectTransform>()!;
        // Side by side, centred along: 200 + 20 + 250 = 470 of 900.
        Assert.Equal((215f, 100f, 200f, 100f), Local(first, s));
        Assert.Equal((435f, 85f, 250f, 130f), Local(innerRt, s));
        Assert.Equal(LayoutAxis.Horizontal, s.AxisFor(900, 300));
        Assert.Equal(LayoutAxis.Vertical, s.AxisFor(300, 900));
    }

    [Fact]
    public void SteadyStack_IsNotArrangedAgain_AndItsPlacingAllocatesNothing()
    {
        using var host = new HeadlessHost();
        StackLayout s = null!;
        RectTransform a = null!;
        host.Engine.Build(() =>
        {
            s = Stack(Canvas().transform, LayoutAxis.Vertical, 400, 500);
            for (int i = 0; i < 6; i++) a = Child(s.transform, "K" + i, 200, 50);
        });
        host.Step(1);
        var placed = a.ScreenRect;
        // Moved by hand: a stack that nothing changed leaves it there (it compares, it does not arrange every time).
        a.anchoredPosition += new Vector2(3, 0);
        Assert.Equal(placed.x + 3, a.ScreenRect.x, 2);
        long bytes = FrameBytes.Over(() =>
        {
            for (int i = 0; i < 200; i++) _ = a.ScreenRect;
        });
        Assert.Equal(0, bytes);
        // A change it depends on (a sibling hidden) arranges it again.
        s.transform.GetChild(0).gameObject.SetActive(false);
        Assert.NotEqual(placed.y, a.ScreenRect.y);
    }
}
