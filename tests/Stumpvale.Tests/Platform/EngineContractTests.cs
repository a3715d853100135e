/*
 * Pins down what the engine promises its components, by running small scenes in a HeadlessHost and
 * reading what nested components recorded. A test builds its objects inside Engine.Build or a
 * registered scene, moves the engine on by whole frames with host.Step, or RunFrame for a chosen
 * length, and compares logs or counters. Expected values follow from game time: frame length times
 * Time.timeScale, with fixed steps of 0.02 s. Time, SceneManager, MainThread and Engine.Current
 * are static and so shared by the whole process, which is why the class sits in the "Engine"
 * collection, whose tests do not run in parallel with each other.
 */
using System.Collections;
using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
[Trait("Tier", "Scene")]
public class EngineContractTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Passes through the kinds of wait in turn and logs after each. Tests address the entries
        /// by position (0 first, 1 after-wait, 2 next-frame, 3 condition, 4 end-of-frame), so an
        /// entry added in between shifts their indexes.
        /// </summary>
        public IEnumerator Waits()
        {
            Log.Add($"first@{Time.time:0.00}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"after-wait@{Time.time:0.00}");
            yield return null;
            Log.Add($"next-frame@{Time.frameCount}");
            // The lambda reads the field anew at each check, so a test lets the routine go on
            // simply by setting Flag.
            yield return new WaitUntil(() => Flag);
            Log.Add("condition");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end-of-frame");
        }
        public bool Flag;
        public void Ping() => Log.Add("Ping");
        public void Say(string? what) => Log.Add("Say:" + what);
        /// <summary>
        /// A tripwire: it writes only if an Update runs while "condition" is the last entry. Were
        /// the end-of-frame wait to last into another frame, that frame's Update would put its
        /// entry between "condition" and "end-of-frame".
        /// </summary>
        protected override void Update() { if (Log.Count > 0 && Log[^1] == "condition") Log.Add("update-after-condition"); }
    }

    /// <summary>
    /// Has a Say of the same name and signature as Probe, so that one message has two receivers on
    /// one object.
    /// </summary>
    sealed class Other : Component
    {
        public string? Heard;
        public void Say(string? what) => Heard = what;
    }

    /// <summary>
    /// Callers use the component at once, so this relies on Build having run the callback by the
    /// time it returns. No frame has run yet at that point.
    /// </summary>
    static Probe Make(HeadlessHost host, string name = "probe")
    {
        Probe p = null!;
        host.Engine.Build(() => p = new GameObject(name).AddComponent<Probe>());
        return p;
    }

    [Fact]
    public void Routine_FirstStepRunsInsideStart_ThenWaitsInGameTime()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var p = Make(host);
        p.StartCoroutine(p.Waits());
        // No frame has run since the start, so this entry can only come from StartCoroutine
        // itself, which runs the routine up to its first yield.
        Assert.Equal(["first@0.00"], p.Log);
        // Four frames of 0.1 s reach t = 0.4, short of the 0.5 s wait.
        host.Step(4);
        Assert.Single(p.Log);
        host.Step(1); // t = 0.5
        Assert.Equal("after-wait@0.50", p.Log[1]);
        host.Step(1);
        Assert.StartsWith("next-frame@", p.Log[2]);
        // Flag is still false, so three more frames must add nothing to the three entries.
        host.Step(3);
        Assert.Equal(3, p.Log.Count);
        p.Flag = true;
        host.Step(1);
        // Skips the three entries checked above; the next two must be adjacent, which proves that
        // both came in the same frame.
        Assert.Equal(["condition", "end-of-frame"], p.Log.Skip(3).Take(2));
    }

    [Fact]
    public void TimeScaleZero_FreezesWaitsDelayedCallsAndFixedSteps()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var p = Make(host);
        p.StartCoroutine(p.Waits());
        p.Invoke(nameof(Probe.Ping), 0.3f);
        // Set after the wait and the delayed call were registered, so both are already pending
        // when time stops. The 20 frames below would be 2 s at scale 1, well past both.
        Time.timeScale = 0;
        host.Step(20);
        Assert.Equal(["first@0.00"], p.Log);
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1;
        // Three frames bring game time to 0.3 s: the delayed call is due, the 0.5 s wait is not.
        // Two more frames bring it to 0.5 s.
        host.Step(3);
        Assert.Contains("Ping", p.Log);
        Assert.DoesNotContain(p.Log, l => l.StartsWith("after-wait"));
        host.Step(2);
        Assert.Contains("after-wait@0.50", p.Log);
    }

    [Fact]
    public void FixedSteps_FollowGameTime()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        int steps = 0;
        host.Engine.Build(() => new GameObject("c").AddComponent<Counter>().OnStep = () => steps++);
        host.Step(20); // 1 s of game time at 0.02 s a step
        // A frame of 0.05 s holds two and a half steps, so the remainder must carry over to reach
        // 50. Float rounding may leave the last step just short of due, hence 49 is accepted too.
        Assert.InRange(steps, 49, 50);
    }

    // A frame of the given length at the given time scale, then one ordinary frame of 0.02 s at scale 1.
    // The cap holds the first to five steps and drops the rest; the clamp takes a stalled frame as 0.1 s.
    [Theory]
    [InlineData(0.1f, 3f, 5, 1, 0.3f)]     // 15 steps wanted: capped, the 10 over are dropped, not carried on
    [InlineData(0.1f, 1f, 5, 1, 0.1f)]
    [InlineData(5f, 0.5f, 2, 1, 0.05f)]     // a 5 s stall counts as 0.1 s: 2 steps, not 5 (nor 125)
    [InlineData(5f, 2f, 5, 1, 0.2f)]
    [InlineData(0.1f, 0f, 0, 0, 0f)]        // time scale 0: no step at all
    [InlineData(0.01f, 1f, 0, 1, 0.01f)]    // half a step now, the other half next frame
    public void FixedSteps_AreCappedPerFrame_AndALongFrameIsClamped(float frame, float scale, int stepsThen, int stepsNext, float gameTime)
    {
        using var host = new HeadlessHost();
        int steps = 0;
        host.Engine.Build(() => new GameObject("c").AddComponent<Counter>().OnStep = () => steps++);
        Time.timeScale = scale;
        // Called directly because each row needs its own frame length, where host.Step would use
        // the host's.
        host.Engine.RunFrame(frame);
        Assert.Equal(stepsThen, steps);
        // Game time advances by the whole scaled frame even when steps are dropped: 0.1 s at scale
        // 3 gives 0.3 s, though its five steps cover only 0.1 s.
        Assert.Equal(gameTime, Time.time, 5);
        // Counts the second frame alone. In the last row 0.01 s is left over, the next 0.02 s
        // makes 0.03 s, and that holds one step.
        steps = 0;
        // The row with scale 0 stays frozen for its second frame as well, which is why it expects
        // 0 steps there.
        if (scale != 0) Time.timeScale = 1;
        host.Engine.RunFrame(0.02f);
        Assert.Equal(stepsNext, steps);
    }

    [Fact]
    public void TimeScaleZero_RunsNoFixedStep_AndTheCountResumesExactly()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        int steps = 0;
        host.Engine.Build(() => new GameObject("c").AddComponent<Counter>().OnStep = () => steps++);
        Time.timeScale = 0;
        host.Step(30);
        Assert.Equal(0, steps);
        Time.timeScale = 1;
        host.Step(1);
        // One frame of 0.1 s holds five steps of 0.02 s; the 30 frozen frames added none.
        Assert.Equal(5, steps);
    }

    /// <summary>Logs every hook, routine step and draw of a frame, prefixed with the frame number.</summary>
    sealed class FrameLog : Component
    {
        public readonly List<string> Entries = new();
        /// <summary>
        /// Compared with a step count that starts at 1, so -1 means the object is never moved.
        /// </summary>
        public int TeleportAtStep = -1;
        int _steps;
        void Add(string what) => Entries.Add($"{Time.frameCount}:{what}");

        /// <summary>
        /// Resumes twice in a frame, once among the routines and once at its end. It is started in
        /// Start and yields first, so frame 1 shows neither entry and frame 2 is the first with
        /// both.
        /// </summary>
        public IEnumerator EveryFrame()
        {
            while (true)
            {
                yield return null;
                Add("routine");
                yield return WaitForEndOfFrame.Instance;
                Add("end-of-frame");
            }
        }

        public void Delayed() => Add("delayed");

        protected override void Start() { Add("start"); StartCoroutine(EveryFrame()); }
        protected override void FixedUpdate()
        {
            Add("fixed");
            // Into the box: the next physics step finds the contact.
            if (++_steps == TeleportAtStep) transform.position = Vector3.Zero;
        }
        protected override void Update() => Add("update");
        protected override void OnCollisionEnter(Collision collision) => Add("contact:" + collision.gameObject.name);
    }

    /// <summary>
    /// Writes into the component's own list, so drawing falls into one sequence with the hooks. Its
    /// prefix comes from engine.FrameCount and must agree with Time.frameCount, or Frame(n) would
    /// split one frame in two.
    /// </summary>
    sealed class LoggingRenderer(FrameLog log) : IFrameRenderer
    {
        public void Draw(Engine engine) => log.Entries.Add($"{engine.FrameCount}:draw");
        public void AfterFrame(Engine engine) => log.Entries.Add($"{engine.FrameCount}:after-frame");
        public void ReleaseUnusedAssets() { }
    }

    [Fact]
    public void OneFrame_RunsItsPartsInOrder_AndAContactArrivesRightAfterTheStepThatFoundIt()
    {
        using var host = new HeadlessHost(frameTime: Time.FixedStep); // one fixed step a frame
        FrameLog log = null!;
        host.Engine.Build(() =>
        {
            var box = new GameObject("Box");
            box.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
            var ball = new GameObject("Ball");
            // Far above the box, which stays at the origin, and with gravity off below, so nothing
            // touches until the ball is moved.
            ball.transform.position = new Vector3(0, 10, 0);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            var rb = ball.AddComponent<Rigidbody>();
            rb.useGravity = false;
            log = ball.AddComponent<FrameLog>();
            // With one fixed step a frame, the third step falls in frame 3.
            log.TeleportAtStep = 3;
        });
        host.Engine.Renderer = new LoggingRenderer(log);
        host.Step(1);
        // Asked for after frame 1. Frame 2 brings 0.02 s, which is too early, and frame 3 brings
        // 0.04 s, so the call comes in frame 3.
        log.Invoke(nameof(FrameLog.Delayed), 0.03f);
        host.Step(3);
        // Picks the entries of frame n and cuts at the first colon only, so "contact:Box" keeps
        // its own.
        string[] Frame(int n) => log.Entries.Where(e => e.StartsWith($"{n}:")).Select(e => e[(e.IndexOf(':') + 1)..]).ToArray();
        Assert.Equal(["start", "fixed", "update", "draw", "after-frame"], Frame(1));
        Assert.Equal(["fixed", "update", "routine", "draw", "end-of-frame", "after-frame"], Frame(2));
        // The ball was moved into the box in this frame's FixedUpdate: the step found the contact, and it was
        // delivered before Update; the delayed call came due in the same frame, after the routines.
        Assert.Equal(["fixed", "contact:Box", "update", "routine", "delayed", "draw", "end-of-frame", "after-frame"], Frame(3));
        // The ball is still in the box, yet no second contact entry appears: OnCollisionEnter
        // reports the beginning of a contact, not each step of it.
        Assert.Equal(["fixed", "update", "routine", "draw", "end-of-frame", "after-frame"], Frame(4));
    }

    sealed class Loader : Component
    {
        public Exception? Caught;
        public string Target = "";
        protected override void Update()
        {
            // One attempt is enough: once an exception is held, later frames leave it as it is.
            if (Caught != null) return;
            try { Engine.Current.LoadNow(Target); }
            catch (Exception ex) { Caught = ex; }
        }
    }

    [Fact]
    public void LoadNow_InsideAFrame_Throws_ButLoadScene_FromAHandler_LoadsAtTheEndOfTheFrame()
    {
        using var host = new HeadlessHost(engine =>
        {
            engine.RegisterScene("A", () => new GameObject("InA").AddComponent<Loader>().Target = "B");
            engine.RegisterScene("B", () => new GameObject("InB"));
        });
        host.LoadScene("A");
        host.Step(1);
        var loader = host.Get<Loader>("InA");
        var ex = Assert.IsType<InvalidOperationException>(loader.Caught);
        Assert.Contains("LoadNow(\"B\")", ex.Message);
        Assert.Contains("SceneManager.LoadScene", ex.Message);
        // The refused load must leave the running scene in place.
        Assert.NotNull(GameObject.Find("InA"));

        // What a button's handler does: ask during the frame, get the scene after it.
        SceneManager.LoadScene("B");
        host.Step(1);
        Assert.Null(GameObject.Find("InA"));
        Assert.NotNull(GameObject.Find("InB"));
    }

    [Fact]
    public void DestroyedObject_RefusesEnableInvokeRoutinesAndNewComponents_NamingTheObjectAndTheCall()
    {
        using var host = new HeadlessHost();
        var p = Make(host, "Gone");
        var go = p.gameObject;
        GameObject.Destroy(go);
        // Until the end of the frame it is still there, as in any frame of the game.
        p.Invoke(nameof(Probe.Ping), 1f);
        host.Step(1);
        Assert.True(p.IsDestroyed);
        // Pairs each call with the text its exception must contain. The lambdas put the calls off
        // until Assert.Throws runs them, after the object has been destroyed.
        var cases = new (string call, Action act)[]
        {
            ("enabled", () => p.enabled = false),
            ("Invoke(\"Ping\")", () => p.Invoke(nameof(Probe.Ping), 0.1f)),
            ("StartCoroutine", () => p.StartCoroutine(p.Waits())),
            ("AddComponent<Other>", () => go.AddComponent<Other>()),
        };
        foreach (var (call, act) in cases)
        {
            var ex = Assert.Throws<InvalidOperationException>(act);
            Assert.Contains(call, ex.Message);
            Assert.Contains("'Gone'", ex.Message);
        }
    }

    sealed class Counter : Component
    {
        /// <summary>
        /// Assigned only after AddComponent returns, so a step without a handler does nothing.
        /// </summary>
        public Action? OnStep;
        protected override void FixedUpdate() => OnStep?.Invoke();
    }

    [Fact]
    public void Messages_ReachEveryComponentWithTheOperation_AndMissingReceiverIsLogged()
    {
        using var host = new HeadlessHost();
        Probe p = null!; Other o = null!;
        host.Engine.Build(() =>
        {
            var go = new GameObject("target");
            p = go.AddComponent<Probe>();
            o = go.AddComponent<Other>();
        });
        GameObject.Find("target")!.SendMessage("Say", "hello");
        Assert.Equal("Say:hello", p.Log.Single());
        Assert.Equal("hello", o.Heard);
        // A message that no component answers must not throw; it leaves a warning with the
        // message's name.
        GameObject.Find("target")!.SendMessage("Nobody");
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Nobody"));
    }

    [Fact]
    public void Find_SeesActiveObjectsOnly()
    {
        using var host = new HeadlessHost();
        GameObject hidden = null!;
        host.Engine.Build(() => { hidden = new GameObject("Hidden"); hidden.SetActive(false); new GameObject("Shown"); });
        Assert.Null(GameObject.Find("Hidden"));
        Assert.NotNull(GameObject.Find("Shown"));
        hidden.SetActive(true);
        Assert.Same(hidden, GameObject.Find("Hidden"));
    }

    [Fact]
    public void SceneLoad_HappensAtEndOfFrame_KeepsSurvivorsAndEndsRoutines()
    {
        using var host = new HeadlessHost(engine =>
        {
            engine.RegisterScene("A", () =>
            {
                new GameObject("InA").AddComponent<Probe>();
                var keep = new GameObject("Keeper");
                keep.AddComponent<Probe>();
                GameObject.DontDestroyOnLoad(keep);
            });
            engine.RegisterScene("B", () => new GameObject("InB"));
        });
        var loaded = new List<string>();
        // The event is static and would keep this handler after the host is gone, so the finally
        // block clears it even when an assertion fails.
        SceneManager.sceneLoaded += s => loaded.Add(s.name);
        try
        {
            host.LoadScene("A");
            var inA = host.Get<Probe>("InA");
            inA.StartCoroutine(inA.Waits());
            SceneManager.LoadScene("B");
            Assert.NotNull(GameObject.Find("InA")); // not before the frame ends
            host.Step(1);
            Assert.Null(GameObject.Find("InA"));
            Assert.NotNull(GameObject.Find("InB"));
            Assert.NotNull(GameObject.Find("Keeper"));
            Assert.True(inA.IsDestroyed);
            Assert.Equal(["A", "B"], loaded);
            host.Step(60);
            // Only the entry from before the load remains after many more frames, so the routine
            // ended with its object.
            Assert.Single(inA.Log);
        }
        finally { SceneManager.ClearSubscribers(); }
    }

    [Fact]
    public void DeactivatingAnObject_StopsItsRoutines_DisablingTheComponentDoesNot()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var a = Make(host, "a");
        var b = Make(host, "b");
        a.StartCoroutine(a.Waits());
        b.StartCoroutine(b.Waits());
        a.gameObject.SetActive(false);
        b.enabled = false;
        // Six frames of 0.1 s pass the 0.5 s wait, so a routine still alive must have logged its
        // second entry.
        host.Step(6);
        Assert.Single(a.Log);
        Assert.Contains("after-wait@0.50", b.Log);
    }

    [Fact]
    public void MainThreadPost_RunsOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        int ran = 0;
        var t = new Thread(() => MainThread.Post(() => ran++));
        t.Start();
        // Waiting for the thread ensures the post has been made, so the 0 below means it was
        // queued and not that it had yet to happen.
        t.Join();
        Assert.Equal(0, ran);
        host.Step(1);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Button_ClicksWhenATouchBeginsAndEndsOnIt()
    {
        using var host = new HeadlessHost();
        Button btn = null!;
        int clicks = 0;
        host.Engine.Build(() =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var go = new GameObject("Btn", canvas.transform);
            go.AddComponent<RectTransform>().At(new Vector2(0.5f, 0.5f), new Vector2(300, 120));
            go.AddComponent<Image>();
            btn = go.AddComponent<Button>();
            btn.onClick.AddListener(() => clicks++);
        });
        host.Click(btn.gameObject);
        Assert.Equal(1, clicks);
        // A point off the button, so the count must stay at 1.
        host.Tap(new Vector2(5, 5));
        Assert.Equal(1, clicks);
        // Pressed on it, released elsewhere: no click.
        host.Press(UiLayout.Center(btn.gameObject)); host.Step(1);
        host.Release(new Vector2(5, 5)); host.Step(1);
        Assert.Equal(1, clicks);
        btn.interactable = false;
        host.Click(btn.gameObject);
        Assert.Equal(1, clicks);
    }
    sealed class Steps : Component
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Made on first use and restarted for each later run, so successive runs go through the
        /// same object.
        /// </summary>
        StepRoutine? _twoFrames;
        // Two frames, noting each step with the run it belongs to.
        public IEnumerator TwoFrames(string run) { _run = run; return (_twoFrames ??= new StepRoutine(Step)).Restart(); }
        /// <summary>
        /// One label for the whole component, read at each step: a new TwoFrames call also relabels
        /// a run still going. The test with overlapping runs therefore passes an empty label to
        /// both.
        /// </summary>
        string _run = "";
        /// <summary>
        /// The counter belongs to the run and arrives by reference. Returning null waits a frame,
        /// so a run logs 0 at its start, then 1 and 2 on the next two frames, and ends with Done.
        /// </summary>
        object? Step(ref int step)
        {
            Log.Add(_run + step);
            if (step == 2) return StepRoutine.Done;
            step++;
            return null;
        }
        public IEnumerator OneFrame() { yield return null; Log.Add("one"); }
    }

    [Fact]
    public void AnEndedRoutinesHandle_StopsNothing_WhenItsStateCarriesTheNextRoutine()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Steps s = null!;
        host.Engine.Build(() => s = new GameObject("steps").AddComponent<Steps>());
        var first = s.StartCoroutine(s.OneFrame());
        host.Step(2);
        Assert.False(first.IsRunning);
        // The next routine reuses the ended one's state; the old handle must neither see it nor stop it.
        var second = s.StartCoroutine(s.TwoFrames("a"));
        // A handle to an ended routine must do nothing, even though another routine is running
        // now.
        first.Stop();
        Assert.True(second.IsRunning);
        host.Step(3);
        Assert.Equal(["one", "a0", "a1", "a2"], s.Log);
        Assert.False(second.IsRunning);
    }

    [Fact]
    public void AStepRoutineStartedWhileItRuns_RunsAsACopy_AndBothKeepTheirOwnSteps()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        Steps s = null!;
        host.Engine.Build(() => s = new GameObject("steps").AddComponent<Steps>());
        var a = s.StartCoroutine(s.TwoFrames(""));
        host.Step(1);
        var b = s.StartCoroutine(s.TwoFrames(""));
        // The first run has logged 0 and 1, the second its 0. The next frame gives 2 from the
        // first and 1 from the second, and the frame after gives the second's 2.
        host.Step(3);
        // Sharing one counter, the two runs would skip or repeat steps: each makes its three.
        Assert.Equal(["0", "1", "0", "2", "1", "2"], s.Log);
        Assert.False(a.IsRunning || b.IsRunning);
        // Stopped half-way, it starts again from its first step.
        s.Log.Clear();
        // Logs c0 inside StartCoroutine and is stopped before any frame, so the run after it must
        // begin at d0, not d1.
        var c = s.StartCoroutine(s.TwoFrames("c"));
        c.Stop();
        s.StartCoroutine(s.TwoFrames("d"));
        host.Step(3);
        Assert.Equal(["c0", "d0", "d1", "d2"], s.Log);
    }
}
