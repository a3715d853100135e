using System.Numerics;
using Stumpvale.Platform;
using Xunit;

namespace Stumpvale.Tests.Platform;

/// <summary>
/// Widgets through the router's handler contract: the press, the drag and the focus each go to the nearest widget
/// that claims them; a widget the router has never heard of works the same way.
/// </summary>
[Collection("Engine")]
[Trait("Tier", "Scene")]
public class WidgetTests
{
    /// <summary>A widget of the tests only: it logs every call of the contract it gets.</summary>
    sealed class Recorder : Component, IUiHandler
    {
        public readonly List<string> Calls = new();
        public UiRoles Claims = UiRoles.Press | UiRoles.Focus;
        UiRoles IUiHandler.Roles => Claims;
        bool IUiHandler.OnPress(Vector2 p) { Calls.Add("press"); return true; }
        void IUiHandler.OnMove(Vector2 p) => Calls.Add("move");
        void IUiHandler.OnDrag(Vector2 p, Vector2 d) => Calls.Add("drag");
        void IUiHandler.OnCancel() => Calls.Add("cancel");
        void IUiHandler.OnRelease(Vector2 p, bool lifted) => Calls.Add(lifted ? "release" : "release-cancelled");
        void IUiHandler.OnFocus() => Calls.Add("focus");
        void IUiHandler.OnBlur(bool shown) => Calls.Add(shown ? "blur" : "blur-gone");
        void IUiHandler.OnKeys() { if (Input.GetKeyDown(KeyCode.Tab)) Calls.Add("tab"); }
    }

    static GameObject Canvas()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>().referenceResolution = new Vector2(540, 960);
        return canvas;
    }

    static GameObject Box(string name, Transform parent, Vector2 anchor, Vector2 size)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().At(anchor, size);
        go.AddComponent<Image>();
        return go;
    }

    static Vector2 Centre(GameObject go) => UiLayout.Center(go);

    [Fact]
    public void NewWidgetKind_GetsPressMoveReleaseFocusAndKeys_InOrder()
    {
        using var host = new HeadlessHost();
        Recorder r = null!;
        GameObject other = null!;
        host.Engine.Build(() =>
        {
            var c = Canvas();
            r = Box("Rec", c.transform, new Vector2(0.5f, 0.5f), new Vector2(200, 100)).AddComponent<Recorder>();
            other = Box("Other", c.transform, new Vector2(0.5f, 0.1f), new Vector2(200, 100));
        });
        var at = Centre(r.gameObject);
        host.Press(at); host.Step(1);
        host.MoveTo(at + new Vector2(5, 0)); host.Step(1);
        host.Release(at + new Vector2(5, 0)); host.PressKey(KeyCode.Tab); host.Step(1);
        host.Tap(Centre(other));
        Assert.Equal(["press", "focus", "move", "release", "tab", "blur"], r.Calls);

        // Focus held by an object that is then hidden ends without a last edit.
        r.Calls.Clear();
        host.Tap(at);
        r.gameObject.SetActive(false);
        host.Step(1);
        Assert.Equal(["press", "focus", "release", "blur-gone"], r.Calls);
    }

    [Fact]
    public void DragInsideAScrollView_CancelsTheButtonPress_AndScrolls_ButASliderKeepsItsDrag()
    {
        using var host = new HeadlessHost();
        ScrollRect scroll = null!;
        Recorder inner = null!;
        Slider slider = null!;
        host.Engine.Build(() =>
        {
            var c = Canvas();
            var view = Box("View", c.transform, new Vector2(0.5f, 0.5f), new Vector2(400, 400));
            scroll = view.AddComponent<ScrollRect>();
            var content = new GameObject("Content", view.transform);
            scroll.content = content.AddComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(400, 1200));
            inner = Box("Item", content.transform, new Vector2(0.5f, 0.9f), new Vector2(300, 100)).AddComponent<Recorder>();
            slider = Box("Slider", content.transform, new Vector2(0.5f, 0.75f), new Vector2(300, 40)).AddComponent<Slider>();
        });
        float y0 = scroll.content!.anchoredPosition.Y;
        var at = Centre(inner.gameObject);
        host.Swipe(at, at + new Vector2(0, 120), 0.2f);
        Assert.Equal(["press", "focus", "move", "cancel"], inner.Calls.Distinct());
        Assert.DoesNotContain("release", inner.Calls);
        Assert.True(scroll.content.anchoredPosition.Y > y0 + 50, "the drag did not scroll the view");

        float y1 = scroll.content.anchoredPosition.Y;
        var s = Centre(slider.gameObject);
        host.Swipe(s, s + new Vector2(100, 100), 0.2f);
        Assert.Equal(y1, scroll.content.anchoredPosition.Y);
        Assert.True(slider.value > 0.8f, $"slider at {slider.value}");
    }

    [Theory]
    // min, max, step, fraction of the width pressed, value expected
    [InlineData(0f, 1f, 0f, 0.25f, 0.25f)]
    [InlineData(0f, 10f, 1f, 0.33f, 3f)]
    [InlineData(0f, 10f, 1f, 0.37f, 4f)]
    [InlineData(0f, 1f, 0.25f, 0.6f, 0.5f)]
    [InlineData(-1f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, 1f, 0.3f, 1f, 0.9f)]   // the range is not whole steps: the last whole step
    [InlineData(0f, 1f, 0f, 1.5f, 1f)]     // pressed beyond the end (a finger sliding off)
    public void Slider_PutsTheValueUnderTheFinger_OnItsSteps(float min, float max, float step, float fraction, float expected)
    {
        using var host = new HeadlessHost();
        Slider s = null!;
        host.Engine.Build(() =>
        {
            s = Box("S", Canvas().transform, new Vector2(0.5f, 0.5f), new Vector2(400, 40)).AddComponent<Slider>();
            s.minValue = min; s.maxValue = max; s.step = step;
        });
        var r = s.GetComponent<RectTransform>()!.ScreenRect;
        var (left, width) = Slider.Track(r);
        var start = new Vector2(r.x + 1, r.center.Y);
        host.Press(start); host.Step(1);
        Assert.Equal(min, s.value);          // the track's end lies inside the rectangle, half a knob in
        host.MoveTo(new Vector2(left + width * fraction, r.center.Y)); host.Step(1);
        host.Release(); host.Step(1);
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Slider_ArrowsMoveItByAStepWhileFocused_WithinTheRange_AndNotifyOncePerChange()
    {
        using var host = new HeadlessHost();
        Slider s = null!;
        var heard = new List<float>();
        host.Engine.Build(() =>
        {
            s = Box("S", Canvas().transform, new Vector2(0.5f, 0.5f), new Vector2(400, 40)).AddComponent<Slider>();
            s.maxValue = 1f; s.step = 0.25f;
            s.onValueChanged.AddListener(heard.Add);
        });
        s.SetValueWithoutNotify(0.5f);
        host.PressKey(KeyCode.Right); host.Step(1);
        Assert.Equal(0.5f, s.value);        // no focus yet: keys go nowhere

        var (left, width) = Slider.Track(s.GetComponent<RectTransform>()!.ScreenRect);
        host.Tap(new Vector2(left + width * 0.5f, s.GetComponent<RectTransform>()!.ScreenRect.center.Y));
        Assert.True(s.isFocused);
        foreach (var k in new[] { KeyCode.Right, KeyCode.Right, KeyCode.Right, KeyCode.Left, KeyCode.Home, KeyCode.Down })
        {
            host.PressKey(k);
            host.Step(1);
        }
        Assert.Equal([0.75f, 1f, 0.75f, 0f], heard);
        s.interactable = false;
        host.PressKey(KeyCode.Right); host.Step(1);
        Assert.Equal(0f, s.value);
    }

    [Fact]
    public void InputField_FocusedByATouch_TakesTypingWithinItsLimit_AndEndsOnReturn()
    {
        using var host = new HeadlessHost();
        InputField f = null!;
        string? ended = null;
        var changes = new List<string>();
        host.Engine.Build(() =>
        {
            var go = Box("Field", Canvas().transform, new Vector2(0.5f, 0.5f), new Vector2(400, 80));
            f = go.AddComponent<InputField>();
            f.textComponent = new GameObject("Label", go.transform).AddComponent<Text>();
            f.characterLimit = 5;
            f.contentType = InputContentType.IntegerNumber;
            f.onEndEdit.AddListener(t => ended = t);
            f.onValueChanged.AddListener(changes.Add);
        });
        host.TypeText("9"); host.Step(1);
        Assert.Equal("", f.text);            // not focused
        host.Click(f.gameObject);
        Assert.True(f.isFocused);
        host.TypeText("-12a345678"); host.Step(1);
        Assert.Equal("-1234", f.text);
        host.PressKey(KeyCode.Backspace); host.Step(1);
        Assert.Equal("-123", f.textComponent!.text);
        Assert.Equal(["-1234", "-123"], changes);
        host.PressKey(KeyCode.Return); host.Step(1);
        Assert.False(f.isFocused);
        Assert.Equal("-123", ended);
    }

    [Fact]
    public void Slider_DrivesAPlayingSourcesVolume_AtOnce()
    {
        using var host = new HeadlessHost();
        Slider s = null!;
        AudioSource music = null!;
        host.Engine.Build(() =>
        {
            music = new GameObject("Music").AddComponent<AudioSource>();
            music.clip = new AudioClip("loop", new float[100], 100);
            music.loop = true;
            music.volume = 0.6f;   // before playing: nothing sounds yet, nothing to change
            s = Box("Volume", Canvas().transform, new Vector2(0.5f, 0.5f), new Vector2(400, 40)).AddComponent<Slider>();
            s.step = 0.1f;
            s.onValueChanged.AddListener(v => music.volume = v);
        });
        Assert.Null(host.Audio.VolumeOf(music));
        music.Play();
        Assert.Equal(0.6f, host.Audio.VolumeOf(music));
        var r = s.GetComponent<RectTransform>()!.ScreenRect;
        var (left, width) = Slider.Track(r);
        host.Tap(new Vector2(left + width * 0.3f, r.center.Y));
        Assert.Equal(0.3f, host.Audio.VolumeOf(music)!.Value, 4);
        var last = host.Audio.Records[^1];
        Assert.Equal((AudioEvent.Volume, "Music"), (last.Event, last.Source));
        Assert.Equal(0.3f, last.Volume, 4);
        music.Pause();
        music.volume = 0.9f;                 // a paused sound keeps the new volume for its resume
        Assert.Equal(0.9f, host.Audio.VolumeOf(music));
        music.Stop();
        Assert.Null(host.Audio.VolumeOf(music));
    }

    [Fact]
    public void ScrollView_AnswersTheWheelOverIt_AndArrowsPageHomeEndOnceFocused()
    {
        using var host = new HeadlessHost();
        ScrollRect scroll = null!;
        GameObject outside = null!;
        host.Engine.Build(() =>
        {
            var c = Canvas();
            var view = Box("View", c.transform, new Vector2(0.5f, 0.6f), new Vector2(400, 400));
            scroll = view.AddComponent<ScrollRect>();
            scroll.viewport = view.GetComponent<RectTransform>();
            var content = new GameObject("Content", view.transform);
            scroll.content = content.AddComponent<RectTransform>().At(new Vector2(0.5f, 1f), new Vector2(400, 4000), default, new Vector2(0.5f, 1f));
            outside = Box("Outside", c.transform, new Vector2(0.5f, 0.1f), new Vector2(200, 80));
        });
        host.Step(1);
        float Y() => scroll.content!.anchoredPosition.Y;

        host.Wheel(-3, Centre(outside));  // not over the list: nothing moves
        host.Step(1);
        Assert.Equal(0f, Y());
        host.Wheel(-3, Centre(scroll.gameObject));  // towards the player: down the list
        host.Step(1);
        Assert.Equal(3 * scroll.lineStep, Y(), 0.01f);
        host.Wheel(5, Centre(scroll.gameObject));  // back up, and no further than the top
        host.Step(1);
        Assert.Equal(0f, Y(), 0.01f);

        host.Engine.Ui.Focus(scroll);
        var keys = new (KeyCode key, Func<float, bool> moved)[]
        {
            (KeyCode.Down, y => Math.Abs(y - scroll.lineStep) < 0.01f),
            (KeyCode.PageDown, y => y > scroll.lineStep + 300),
            (KeyCode.Up, y => y > 300),
            (KeyCode.End, y => Math.Abs(y - (4000 - 400)) < 0.5f),
            (KeyCode.Home, y => Math.Abs(y) < 0.01f),
        };
        foreach (var (key, moved) in keys)
        {
            host.PressKey(key);
            host.Step(1);
            Assert.True(moved(Y()), $"after {key} the content is at {Y()}");
        }
    }
}
