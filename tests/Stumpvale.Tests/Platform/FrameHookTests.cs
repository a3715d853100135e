using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The frame loops call only the hooks a type overrides, and read a cached active state that follows every change.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class FrameHookTests
{
    class Counting : Component
    {
        public int Early, Updates, Fixed;
        protected override void EarlyUpdate() => Early++;
        protected override void Update() => Updates++;
        protected override void FixedUpdate() => Fixed++;
    }

    // Inherits all three hooks without declaring any.
    sealed class Derived : Counting { }

    sealed class FixedOnly : Component
    {
        public int Fixed;
        protected override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void InheritedAndOwnHooks_RunEveryFrameOrStep()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Derived d = null!; FixedOnly f = null!;
        host.Engine.Build(() =>
        {
            d = new GameObject("D").AddComponent<Derived>();
            f = new GameObject("F").AddComponent<FixedOnly>();
        });
        host.Step(10);
        // The first frame runs Start; every frame of 0.02 s runs one step.
        Assert.Equal((10, 10, 10), (d.Early, d.Updates, d.Fixed));
        Assert.Equal(10, f.Fixed);
    }

    [Fact]
    public void CachedActiveState_FollowsAncestors_Reparenting_AndDestruction()
    {
        using var host = new HeadlessHost();
        GameObject root = null!, mid = null!, leaf = null!, other = null!;
        Counting c = null!;
        host.Engine.Build(() =>
        {
            root = new GameObject("Root");
            mid = new GameObject("Mid", root.transform);
            leaf = new GameObject("Leaf", mid.transform);
            other = new GameObject("Other");
            c = leaf.AddComponent<Counting>();
        });
        host.Step(2);
        Assert.True(leaf.activeInHierarchy);

        root.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        int updates = c.Updates;
        host.Step(3);
        Assert.Equal(updates, c.Updates);

        // Moved under an active parent it is active again, although its old root stays off.
        leaf.transform.SetParent(other.transform);
        Assert.True(leaf.activeInHierarchy);

        other.SetActive(false);
        Assert.False(leaf.activeInHierarchy);
        other.SetActive(true);
        GameObject.Destroy(other);
        Assert.False(leaf.activeInHierarchy);
        Assert.True(mid.activeSelf);
        Assert.False(mid.activeInHierarchy);
    }
}
