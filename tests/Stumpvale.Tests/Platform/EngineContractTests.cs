using System.Collections;
using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

[Collection("Engine")]
public class EngineContractTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        public IEnumerator Waits()
        {
            Log.Add($"first@{Time.time:0.00}");
            yield return new WaitForSeconds(0.5f);
            Log.Add($"after-wait@{Time.time:0.00}");
            yield return null;
            Log.Add($"next-frame@{Time.frameCount}");
            yield return new WaitUntil(() => Flag);
            Log.Add("condition");
            yield return WaitForEndOfFrame.Instance;
            Log.Add("end-of-frame");
        }
        public bool Flag;
        public void Ping() => Log.Add("Ping");
        public void Say(string? what) => Log.Add("Say:" + what);
        protected override void Update() { if (Log.Count > 0 && Log[^1] == "condition") Log.Add("update-after-condition"); }
    }

    sealed class Other : Component
    {
        public string? Heard;
        public void Say(string? what) => Heard = what;
    }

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
        Assert.Equal(["first@0.00"], p.Log);
        host.Step(4);
        Assert.Single(p.Log);
        host.Step(1); // t = 0.5
        Assert.Equal("after-wait@0.50", p.Log[1]);
        host.Step(1);
        Assert.StartsWith("next-frame@", p.Log[2]);
        host.Step(3);
        Assert.Equal(3, p.Log.Count);
        p.Flag = true;
        host.Step(1);
        Assert.Equal(["condition", "end-of-frame"], p.Log.Skip(3).Take(2));
    }

    [Fact]
    public void TimeScaleZero_FreezesWaitsDelayedCallsAndFixedSteps()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        var p = Make(host);
        p.StartCoroutine(p.Waits());
        p.Invoke(nameof(Probe.Ping), 0.3f);
        Time.timeScale = 0;
        host.Step(20);
        Assert.Equal(["first@0.00"], p.Log);
        Assert.Equal(0f, Time.time);
        Time.timeScale = 1;
        host.Step(3);
        Assert.Contains("Ping", p.Log);
        Assert.DoesNotContain(p.Log, l => l.StartsWith("after-wait"));
        host.Step(2);
        Assert.Contains("after-wait@0.50", p.Log);
    }

    [Fact]
    public void FixedSteps_FollowGameTimeWithCatchUpCap()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        int steps = 0;
        host.Engine.Build(() => new GameObject("c").AddComponent<Counter>().OnStep = () => steps++);
        host.Step(20); // 1 s of game time at 0.02 s a step
        Assert.InRange(steps, 49, 50);
        steps = 0;
        host.Engine.RunFrame(5f); // a stalled frame is clamped and capped
        Assert.Equal(Engine.MaxFixedStepsPerFrame, steps);
    }

    sealed class Counter : Component
    {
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
}

[Collection("Engine")]
public class AudioSourceTests
{
    [Fact]
    public void UnPause_StartsASourceThatWasPausedBeforeItEverPlayed_AndResumesOneThatPlayed()
    {
        using var host = new HeadlessHost();
        AudioSource music = null!;
        host.Engine.Build(() =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>();
            music.clip = new AudioClip("loop", new float[10], 10);
        });
        music.Pause();
        music.UnPause();
        Assert.Equal([AudioEvent.Pause, AudioEvent.Play], host.Audio.Records.Select(r => r.Event));
        music.Pause();
        music.UnPause();
        Assert.Equal([AudioEvent.Pause, AudioEvent.Resume], host.Audio.Records.Skip(2).Select(r => r.Event));
    }
}
