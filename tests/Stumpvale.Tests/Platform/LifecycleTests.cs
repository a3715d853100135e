/*
 * Pins the order in which the engine calls a component's hooks, using a recorder that adds each
 * hook's name to a list as it runs. Awake and OnEnable run while the object is built, and the rest
 * wait for the first frame.
 */
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class LifecycleTests
{
    sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected override void OnDisable() => Calls.Add("OnDisable");
        protected override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void Hooks_RunInFrameOrder()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        Recorder r = null!;
        host.Engine.Build(() => r = new GameObject("a").AddComponent<Recorder>());
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        host.Step(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update"], r.Calls);
        r.gameObject.SetActive(false);
        GameObject.Destroy(r.gameObject);
        host.Step(1);
        // An Update running between or after these two calls would push a name out of the last two
        // places and fail the comparison.
        Assert.Equal(["OnDisable", "OnDestroy"], r.Calls.TakeLast(2));
    }
}
