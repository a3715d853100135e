using System.Numerics;
using Rl = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Stumpvale.Platform;

/// <summary>
/// Draws every canvas by sorting order, each tree depth first (parents before children, children in order), only
/// active objects. Interface rectangles come from <see cref="UiLayout"/> with y up; raylib's 2D y runs down.
/// </summary>
internal sealed unsafe class RaylibUiPainter : IDisposable
{
    /// <summary>How far italics lean: horizontal shift per unit of height.</summary>
    const float ItalicShear = 0.2f;
    static readonly Color PressedTint = new(0.78f, 0.78f, 0.78f);
    static readonly Color DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    readonly RaylibAssetCache _assets;
    readonly RaylibDrawCalls _calls;
    readonly RaylibFont _regular, _bold, _display;
    readonly TextLayouter _layouter;
    readonly List<Canvas> _canvases = new();
    readonly Dictionary<Text, TextLayout> _layouts = new();
    readonly Dictionary<Graphic, Color> _tints = new();
    readonly Dictionary<Text, InputField> _carets = new();
    readonly List<Text> _stale = new();
    // Scissor rectangles in raylib pixels (y down), innermost last.
    readonly List<Rl.Rectangle> _clips = new();
    int _screenH;
    // Where the play area starts in the window: scissor rectangles are in window pixels.
    int _originX, _originY;
    long _frame;

    public RaylibUiPainter(RaylibAssetCache assets, RaylibDrawCalls calls, RaylibFont regular, RaylibFont bold, RaylibFont display)
    {
        _assets = assets;
        _calls = calls;
        _regular = regular;
        _bold = bold;
        _display = display;
        _layouter = new TextLayouter(regular, bold, display);
    }

    public int LayoutCount => _layouts.Count;

    /// <summary>Draws the canvases ordered below <paramref name="belowOrder"/>; <see cref="DrawRest"/> draws the others after.</summary>
    public void Draw(Engine engine, int originX = 0, int originY = 0, int belowOrder = int.MaxValue)
    {
        _originX = originX;
        _originY = originY;
        _frame = engine.FrameCount;
        _screenH = Screen.height;
        _focus = engine.Ui.FocusShown?.gameObject;
        if (!ReferenceEquals(engine.ActiveScene, _layoutsMadeFor)) MakeLayouts(engine);
        _canvases.Clear();
        _tints.Clear();
        _carets.Clear();
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
        {
            switch (all[i])
            {
                case Canvas c when c.isActiveAndEnabled:
                    _canvases.Add(c);
                    break;
                case Button b when b.isActiveAndEnabled:
                    var g = b.targetGraphic ?? b.gameObject.GetComponent<Graphic>();
                    if (g != null && (b.Pressed || !b.interactable)) _tints[g] = b.interactable ? PressedTint : DisabledTint;
                    break;
                case InputField f when f.isActiveAndEnabled && f.isFocused && f.textComponent != null:
                    _carets[f.textComponent] = f;
                    break;
            }
        }
        // Stable insertion sort: canvases with equal order keep their creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        _next = 0;
        DrawCanvases(belowOrder);
        // A label's layout is kept while the label lives, shown or not: making it again each time a card comes
        // back (the miss card, the pop-ups) would allocate in play.
        if ((_frame & 255) == 0) ForgetUnused();
    }

    int _next;

    /// <summary>The canvases <see cref="Draw"/> left, those ordered at or above its limit (the layers over the game).</summary>
    public void DrawRest() => DrawCanvases(int.MaxValue);

    void DrawCanvases(int belowOrder)
    {
        for (; _next < _canvases.Count && _canvases[_next].sortingOrder < belowOrder; _next++)
        {
            var canvas = _canvases[_next];
            float scale = canvas.ScaleFactor;
            var t = canvas.transform;
            var frame = UiLayout.CanvasFrame(canvas);
            for (int k = 0; k < t.childCount; k++) DrawNode(t.GetChild(k), scale, 1f, frame);
        }
        if (_clips.Count > 0) { _clips.Clear(); _calls.Flush(); Raylib.EndScissorMode(); }
    }

    // Rectangles are worked out on the way down, each from its parent's: asking each object for its screen
    // rectangle climbed to the canvas for every one of them, several milliseconds a frame on the match's HUD.
    void DrawNode(Transform t, float pxPerUnit, float alpha, in UiLayout.Frame frame)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.IsMarkedDestroyed) return;
        // A nested canvas draws in its own pass.
        if (go.GetComponent<Canvas>() != null) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            alpha *= rt.alpha;
            pxPerUnit *= rt.scale.X;
        }
        if (alpha <= 0.002f) return;

        UiRect rect = default;
        var inside = frame;
        if (rt != null)
        {
            rect = UiLayout.Enter(rt, frame, out inside);
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (!c.enabled || c.IsDestroyed) continue;
                if (c is Image img) DrawImage(img, rect, pxPerUnit, alpha);
                else if (c is Text txt) DrawText(txt, rect, pxPerUnit, alpha);
                else if (c is Slider sl) DrawSlider(sl, rect, alpha);
            }
        }

        bool clipped = false;
        var scroll = go.GetComponent<ScrollRect>();
        if (scroll != null && scroll.enabled && (scroll.viewport ?? rt) is { } view)
        {
            PushClip(view.ScreenRect);
            clipped = true;
        }
        for (int k = 0; k < t.childCount; k++) DrawNode(t.GetChild(k), pxPerUnit, alpha, inside);
        if (clipped) PopClip();
        if (go == _focus && rt != null) DrawFocusRing(go, rect, pxPerUnit);
    }

    GameObject? _focus;
    static readonly Rl.Color RingDark = new(18, 24, 20, 230), RingLight = new(255, 246, 214, 255);

    // The keyboard's focus: a light ring on a dark one just outside the control, drawn after it so whatever lies over
    // it later (a pop-up) covers the ring too.
    void DrawFocusRing(GameObject go, UiRect rect, float pxPerUnit)
    {
        float pad = Math.Max(4f, 10f * pxPerUnit);
        var r = MathConvert.ToRlRect(rect, _screenH);
        r = new Rl.Rectangle(r.X - pad, r.Y - pad, r.Width + pad * 2, r.Height + pad * 2);
        float radius = (go.GetComponent<Image>()?.cornerRadius ?? 0f) * pxPerUnit + pad;
        float roundness = Math.Clamp(radius * 2f / Math.Max(1f, Math.Min(r.Width, r.Height)), 0f, 1f);
        float thick = Math.Max(3f, 6f * pxPerUnit);
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 12, thick + 3f, RingDark);
        Raylib.DrawRectangleRoundedLinesEx(new Rl.Rectangle(r.X + 1.5f, r.Y + 1.5f, r.Width - 3f, r.Height - 3f), roundness, 12, thick, RingLight);
    }

    Color Tinted(Graphic g, float alpha)
    {
        var c = g.color;
        if (_tints.Count > 0 && _tints.TryGetValue(g, out var tint)) c *= tint;
        return c.WithAlpha(c.a * alpha);
    }

    void DrawImage(Image img, UiRect rect, float pxPerUnit, float alpha)
    {
        var color = Tinted(img, alpha);
        if (color.a <= 0.002f || rect.width <= 0 || rect.height <= 0) return;
        var dst = MathConvert.ToRlRect(rect, _screenH);
        var tint = MathConvert.ToRl(color);
        float fill = img.type == ImageType.Filled ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (fill <= 0) return;

        if (img.sprite == null)
        {
            dst.Width *= fill;
            float radius = img.cornerRadius * pxPerUnit;
            float minSide = Math.Min(rect.width, rect.height);
            if (radius > 0.5f && minSide > 1)
            {
                float roundness = Math.Clamp(radius * 2f / minSide, 0f, 1f);
                // A partly filled bar keeps the rounding of the full bar's size.
                if (fill < 1f) roundness = Math.Clamp(radius * 2f / Math.Max(1f, Math.Min(dst.Width, dst.Height)), 0f, 1f);
                Raylib.DrawRectangleRounded(dst, roundness, 8, tint);
            }
            else Raylib.DrawRectangleRec(dst, tint);
            return;
        }

        var tex = _assets.GetTexture(img.sprite.texture);
        var src = new Rl.Rectangle(0, 0, tex.Width, tex.Height);
        if (img.cover && !img.preserveAspect && tex.Width > 0 && tex.Height > 0 && dst.Width > 0 && dst.Height > 0)
        {
            // The picture's own shape, as large as the rectangle needs: the overhang is cut off round the focus.
            float k = Math.Max(dst.Width / tex.Width, dst.Height / tex.Height);
            float sw = dst.Width / k, sh = dst.Height / k;
            float sx = Math.Clamp(img.coverFocus.X * tex.Width - sw / 2, 0, tex.Width - sw);
            float sy = Math.Clamp(img.coverFocus.Y * tex.Height - sh / 2, 0, tex.Height - sh);
            src = new Rl.Rectangle(sx, sy, sw, sh);
        }
        if (img.preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            float aspect = tex.Width / (float)tex.Height;
            float w = dst.Width, h = dst.Height;
            if (w / h > aspect) w = h * aspect; else h = w / aspect;
            dst = new Rl.Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        src.Width *= fill;
        dst.Width *= fill;
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
    }

    // A rounded track across the middle third of the rectangle, filled up to the value, and a round knob at the
    // value as tall as the rectangle; a ring round the knob while the slider has the keyboard.
    void DrawSlider(Slider s, UiRect rect, float alpha)
    {
        if (rect.width <= 0 || rect.height <= 0) return;
        float dim = s.interactable ? 1f : 0.5f;
        float knobR = rect.height / 2f;
        float trackH = Math.Max(2f, rect.height / 3f);
        var (left, width) = Slider.Track(rect);
        float midY = _screenH - (rect.y + rect.height / 2f);
        var track = new Rl.Rectangle(left, midY - trackH / 2f, width, trackH);
        Raylib.DrawRectangleRounded(track, 1f, 8, MathConvert.ToRl(s.trackColor.WithAlpha(s.trackColor.a * alpha * dim)));
        float at = left + width * Math.Clamp(s.normalizedValue, 0f, 1f);
        if (at > left)
            Raylib.DrawRectangleRounded(new Rl.Rectangle(left, midY - trackH / 2f, at - left, trackH), 1f, 8,
                MathConvert.ToRl(s.fillColor.WithAlpha(s.fillColor.a * alpha * dim)));
        var centre = new Vector2(at, midY);
        if (s.isFocused) Raylib.DrawCircleV(centre, knobR, MathConvert.ToRl(s.fillColor.WithAlpha(s.fillColor.a * alpha)));
        Raylib.DrawCircleV(centre, s.isFocused ? knobR * 0.8f : knobR, MathConvert.ToRl(s.handleColor.WithAlpha(s.handleColor.a * alpha * dim)));
    }

    void DrawText(Text txt, UiRect rect, float pxPerUnit, float alpha)
    {
        _carets.TryGetValue(txt, out var field);
        if (string.IsNullOrEmpty(txt.text) && field == null) return;
        var color = Tinted(txt, alpha);
        if (color.a <= 0.002f || pxPerUnit <= 0) return;
        float w = rect.width / pxPerUnit, h = rect.height / pxPerUnit;
        if (!_layouts.TryGetValue(txt, out var lay))
        {
            lay = new TextLayout();
            _layouts[txt] = lay;
        }
        if (!lay.Matches(txt, w, h)) _layouter.Build(txt, w, h, lay);

        float left = rect.x, top = _screenH - (rect.y + rect.height);
        if (txt.outlineColor is { } oc)
        {
            var o = oc.WithAlpha(oc.a * color.a);
            float d = Math.Max(1f, txt.fontSize * pxPerUnit * 0.05f);
            EmitGlyphs(lay, left - d, top - d, pxPerUnit, o, true);
            EmitGlyphs(lay, left + d, top - d, pxPerUnit, o, true);
            EmitGlyphs(lay, left - d, top + d, pxPerUnit, o, true);
            EmitGlyphs(lay, left + d, top + d, pxPerUnit, o, true);
        }
        EmitGlyphs(lay, left, top, pxPerUnit, color, false);

        // Caret: blinks twice a second after the last character of a focused field.
        if (field != null && ((long)(Time.realtimeSinceStartup * 2f) & 1) == 0)
        {
            float cx = left + lay.CaretX * pxPerUnit, cy = top + lay.CaretY * pxPerUnit, ch = lay.CaretH * pxPerUnit;
            float cw = Math.Max(1.5f, ch * 0.07f);
            Raylib.DrawRectangleRec(new Rl.Rectangle(cx + cw * 0.5f, cy, cw, ch), MathConvert.ToRl(color.WithAlpha(color.a)));
        }
    }

    void EmitGlyphs(TextLayout lay, float left, float top, float s, Color color, bool outline)
    {
        if (lay.Count == 0) return;
        var baseC = MathConvert.ToRl(color);
        uint current = 0;
        for (int i = 0; i < lay.Count; i++)
        {
            ref var q = ref lay.Quads[i];
            uint texId = q.Display ? _display.TextureId : q.Bold ? _bold.TextureId : _regular.TextureId;
            if (texId == 0) continue; // a face that could not go to the GPU
            if (texId != current)
            {
                if (current != 0) Rlgl.SetTexture(0);
                Rlgl.SetTexture(texId);
                current = texId;
            }
            var c = baseC;
            if (q.HasColor && !outline) c = MathConvert.ToRl(q.Color.WithAlpha(q.Color.a * color.a));
            float x0 = left + q.X * s, y0 = top + q.Y * s, x1 = x0 + q.W * s, y1 = y0 + q.H * s;
            // Italics lean about the baseline, so descenders move back as ascenders move forward.
            float baseY = top + q.Baseline * s;
            float leanTop = q.Italic ? (baseY - y0) * ItalicShear : 0f, leanBottom = q.Italic ? (baseY - y1) * ItalicShear : 0f;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(Rl.DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(x0 + leanTop, y0);
            Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(x0 + leanBottom, y1);
            Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(x1 + leanBottom, y1);
            Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(x1 + leanTop, y0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    void PushClip(UiRect r)
    {
        var rect = MathConvert.ToRlRect(r, _screenH);
        if (_clips.Count > 0)
        {
            var o = _clips[^1];
            float x0 = Math.Max(o.X, rect.X), y0 = Math.Max(o.Y, rect.Y);
            float x1 = Math.Min(o.X + o.Width, rect.X + rect.Width), y1 = Math.Min(o.Y + o.Height, rect.Y + rect.Height);
            rect = new Rl.Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        _clips.Add(rect);
        Apply(rect);
    }

    void PopClip()
    {
        _clips.RemoveAt(_clips.Count - 1);
        // Raylib sends the batch at a scissor change; it is sent here first so its calls are counted.
        _calls.Flush();
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Apply(_clips[^1]);
    }

    void Apply(Rl.Rectangle r)
    {
        _calls.Flush();
        Raylib.BeginScissorMode(_originX + (int)MathF.Floor(r.X), _originY + (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    Scene? _layoutsMadeFor;

    // Every label of a scene gets its layout when the scene comes up, shown or not: made at a card's first
    // showing, in play, it allocated.
    void MakeLayouts(Engine engine)
    {
        _layoutsMadeFor = engine.ActiveScene;
        ForgetUnused();
        var all = engine.AllComponents;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Text t && !t.IsDestroyed && !_layouts.ContainsKey(t)) _layouts[t] = new TextLayout();
    }

    /// <summary>Forgets cached label layouts of labels that are gone.</summary>
    public void ForgetUnused()
    {
        _stale.Clear();
        foreach (var kv in _layouts)
            if (kv.Key.IsDestroyed) _stale.Add(kv.Key);
        foreach (var t in _stale) _layouts.Remove(t);
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
        _display.Dispose();
    }
}
