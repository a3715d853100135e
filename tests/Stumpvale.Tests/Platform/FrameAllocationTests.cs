/*
 * Measures how many bytes the engine allocates while frames run, by way of FrameBytes.Over. The
 * tests build their objects, step some frames first so that warm-up allocations are over, and then
 * expect zero for the measured frames. The first test also checks the gauge itself with a
 * component that does allocate, so that a zero elsewhere means something.
 */
using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>The engine's per-frame services allocate nothing once warmed: a garbage collection in play is a dropped frame.</summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class FrameAllocationTests
{
    sealed class Busy : Component
    {
        public int Messages, Delayed, Contacts;
        public GameObject? Toggled;
        public void Ping(string? _) => Messages++;
        public void Later() => Delayed++;
        protected override void Update()
        {
            SendMessage(nameof(Ping), "x");
            // Keeps one delayed call pending at a time and sets the next once it has run, so
            // delayed calls go on through the measured frames.
            if (!IsInvoking(nameof(Later))) Invoke(nameof(Later), 0.05f);
            Toggled?.SetActive(!Toggled.activeSelf);
        }
        protected override void OnCollisionEnter(Collision collision) => Contacts++;
    }

    sealed class Wasteful : Component
    {
        public object? Last;
        protected override void Update() => Last = new byte[100];
    }

    [Fact]
    public void FrameBytes_LeavesOutCallbacksHandedIn_ButCountsTheFramesOwn()
    {
        using var host = PhysicsFixture.Host();
        Wasteful wasteful = null!;
        host.Engine.Build(() => { wasteful = new GameObject("Wasteful").AddComponent<Wasteful>(); wasteful.enabled = false; });
        host.Step(5);
        object? kept = null;
        // Posted before measuring starts, so the 4000-byte array is made inside the measured
        // frames and must still not be counted.
        var worker = new Thread(() => MainThread.Post(() => kept = new byte[4000]));
        worker.Start();
        worker.Join();
        Assert.Equal(0, BytesOver(host, 5));
        Assert.NotNull(kept);   // the callback did run inside the measured frames

        wasteful.enabled = true;
        host.Step(5);
        // Five arrays of 100 bytes make at least 500; object headers come on top, so this is a
        // lower bound.
        Assert.True(BytesOver(host, 5) >= 5 * 100, "a component allocating every frame went unmeasured");
    }

    static long BytesOver(HeadlessHost host, int frames) => FrameBytes.Over(() => host.Step(frames));

    [Fact]
    public void MessagesDelayedCallsAndSwitchingObjects_AllocateNothing()
    {
        using var host = PhysicsFixture.Host();
        Busy busy = null!;
        host.Engine.Build(() =>
        {
            var panel = new GameObject("Panel");
            for (int i = 0; i < 5; i++) new GameObject("Child" + i, panel.transform).AddComponent<Busy>();
            busy = new GameObject("Busy").AddComponent<Busy>();
            busy.Toggled = panel;
        });
        host.Step(30);
        int messages = busy.Messages, delayed = busy.Delayed;
        Assert.Equal(0, BytesOver(host, 200));
        // Exactly one message a frame shows that the work really went on while nothing was
        // allocated.
        Assert.Equal(messages + 200, busy.Messages);
        Assert.True(busy.Delayed > delayed, "the delayed call stopped running");
    }

    [Fact]
    public void ContactDelivery_AllocatesNothing()
    {
        using var host = PhysicsFixture.Host();
        Rigidbody ball = null!;
        host.Engine.Build(() =>
        {
            PhysicsFixture.Ground();
            ball = PhysicsFixture.Ball("Ball", new Vector3(0, 0.5f, 0));
            ball.gameObject.AddComponent<Busy>();
        });
        // Bouncing: one warm-up contact, then contacts that begin inside the measured frames.
        host.Step(40);
        var busy = ball.GetComponent<Busy>()!;
        busy.Contacts = 0;
        ball.gameObject.GetComponent<PhysicsFixture.ContactLog>()!.enabled = false;
        // Each round puts the ball back at its start height and at rest, steps one frame outside
        // the measurement, then measures 40 frames in which a new contact is expected.
        for (int i = 0; i < 3; i++)
        {
            ball.transform.position = new Vector3(0, 0.5f, 0);
            ball.velocity = Vector3.Zero;
            host.Step(1);
            Assert.Equal(0, BytesOver(host, 40));
        }
        // Without contacts in these rounds, zero bytes would prove nothing about delivering them.
        Assert.True(busy.Contacts >= 3, $"{busy.Contacts} contacts delivered");
    }
}
