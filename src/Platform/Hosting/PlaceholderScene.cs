/*
 * Builds a demonstration scene wholly in code, with no input needed to keep it moving. Register
 * hands Build to the engine under Name; Build makes the solid objects through Shape, then calls
 * BuildInterface, which nests its panel and controls through Ui. The private components at the end
 * animate the result from Time in their Update methods. Those that drive another component look it
 * up on their own object, so each has to be added to the object that carries its target.
 * PixelSwapper also relies on the exact colours that BuildInterface gives to Checker.
 */
using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// A scene that draws one of everything the renderer knows: a lit textured cube, a textured ground with a
/// flip-book offset, a ball with a blob shadow and a trail, a particle burst, and an interface panel with an
/// image, a progress bar, a rich-text label, a button, an input field and a scroll view.
/// Used by the window smoke test and until the game's own scenes exist.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>
    /// Build is passed as a delegate, so registering creates no objects; they are made when the
    /// engine invokes it.
    /// </summary>
    public static void Register(Engine engine) => engine.RegisterScene(Name, Build);

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 3.2f, -7f);
        // Aiming comes after placing, because the direction depends on where the camera stands:
        // 2.6 down over 7 forward, about 20 degrees below level.
        camGo.transform.LookAt(new Vector3(0, 0.6f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 55f;
        cam.backgroundColor = new Color(0.45f, 0.66f, 0.92f);

        var lightGo = new GameObject("Sun");
        // The light is given no position, so with the object at the origin this point acts as a
        // direction: mostly down, a little left and forward.
        lightGo.transform.LookAt(new Vector3(-0.4f, -1f, 0.6f));
        lightGo.AddComponent<Light>().intensity = 1f;

        var ground = Shape("Ground", MeshFactory.Plane(6f), new Material("Grass") { color = new Color(0.55f, 0.8f, 0.45f), mainTexture = Checker("GrassCheck", 64, 8, new Color(0.85f, 0.95f, 0.8f), new Color(0.6f, 0.75f, 0.55f)) },
            Vector3.Zero, new Vector3(14, 1, 14));
        ground.AddComponent<TextureScroller>().speed = new Vector2(0.02f, 0);

        var cube = Shape("Cube", MeshFactory.Cube(), new Material("Crate") { color = new Color(1f, 0.85f, 0.6f), mainTexture = Checker("CrateCheck", 64, 4, new Color(0.95f, 0.6f, 0.25f), new Color(0.55f, 0.3f, 0.12f)) },
            new Vector3(-1.2f, 0.8f, 0.5f), new Vector3(1.2f, 1.2f, 1.2f));
        cube.GetComponent<MeshRenderer>()!.castBlobShadow = true;
        cube.GetComponent<MeshRenderer>()!.blobShadowSize = 2.2f;
        cube.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 40, 15);

        var ball = Shape("Ball", MeshFactory.Sphere(), new Material("Ball") { color = new Color(0.8f, 0.1f, 0.1f) },
            new Vector3(1.5f, 1.2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        ball.GetComponent<MeshRenderer>()!.castBlobShadow = true;
        ball.GetComponent<MeshRenderer>()!.blobShadowSize = 0.9f;
        var trail = ball.AddComponent<TrailRenderer>();
        trail.startColor = new Color(1f, 1f, 0.6f, 0.9f);
        trail.endColor = new Color(1f, 0.4f, 0.1f, 0f);
        trail.startWidth = 0.3f;
        trail.time = 0.6f;
        // Orbiter sets the whole position in each Update, so the one passed to Shape above holds
        // only until the first of them; the scale stays.
        ball.AddComponent<Orbiter>();

        // The pane's near face is at z = 2.1, beyond the ball's farthest reach of 1.4, so the
        // orbit never cuts through it.
        var glass = Shape("Glass", MeshFactory.Cube(), new Material("Glass") { color = new Color(0.3f, 0.6f, 1f, 0.45f), transparent = true },
            new Vector3(0.2f, 0.5f, 2.2f), new Vector3(1.6f, 1f, 0.2f));
        glass.GetComponent<MeshRenderer>()!.castBlobShadow = false;

        var burstGo = new GameObject("Confetti");
        burstGo.transform.position = new Vector3(0.3f, 0.2f, 1f);
        var ps = burstGo.AddComponent<ParticleSystem>();
        ps.palette = [new Color(1, 0.2f, 0.2f), new Color(1, 0.9f, 0.2f), new Color(0.2f, 0.8f, 1), new Color(0.9f, 0.3f, 1)];
        ps.startSize = 0.14f;
        ps.burstCount = 80;
        ps.lifetime = 2.2f;
        ps.playOnAwake = true;
        burstGo.AddComponent<Rebursting>();

        BuildInterface();
    }

    /// <summary>
    /// Sizes and offsets are in units of the 1080 x 1920 reference resolution, not window pixels.
    /// At is given an anchor as a fraction of the parent, then a size, then an offset; offsets from
    /// a top anchor are negative to go down.
    /// </summary>
    static void BuildInterface()
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1080, 1920);
        var root = canvasGo.transform;

        var title = Ui("Title", root).At(new Vector2(0.5f, 1f), new Vector2(1000, 160), new Vector2(0, -40));
        var titleText = title.gameObject.AddComponent<Text>();
        titleText.text = "<b>Stumpvale</b> <i>placeholder</i>";
        titleText.fontSize = 96;
        titleText.color = Color.white;
        titleText.outlineColor = new Color(0, 0, 0, 0.8f);

        var panel = Ui("Panel", root).At(new Vector2(0.5f, 0f), new Vector2(980, 720), new Vector2(0, 40));
        var panelImg = panel.gameObject.AddComponent<Image>();
        panelImg.color = new Color(0.08f, 0.1f, 0.16f, 0.82f);
        panelImg.cornerRadius = 40;

        var badge = Ui("Badge", panel.transform).At(new Vector2(0f, 1f), new Vector2(160, 160), new Vector2(40, -40));
        // The green values 0.8 and 0.3 become the bytes 204 and 76, which PixelSwapper tests for
        // and writes; change them together.
        badge.gameObject.AddComponent<Image>().sprite = new Sprite(Checker("BadgeCheck", 32, 4, new Color(1, 0.8f, 0.2f), new Color(0.9f, 0.3f, 0.2f)));
        badge.gameObject.AddComponent<PixelSwapper>();

        var label = Ui("Label", panel.transform).At(new Vector2(0f, 1f), new Vector2(720, 180), new Vector2(230, -30));
        var labelText = label.gameObject.AddComponent<Text>();
        labelText.text = "Runs: <color=#ffd21f><b>42</b></color>  <size=36>(run out!)</size>\nA long line of words that wraps onto the next line";
        labelText.fontSize = 48;
        labelText.alignment = TextAnchor.UpperLeft;

        var barBack = Ui("BarBack", panel.transform).At(new Vector2(0.5f, 1f), new Vector2(900, 50), new Vector2(0, -250));
        var back = barBack.gameObject.AddComponent<Image>();
        back.color = new Color(1, 1, 1, 0.15f);
        back.cornerRadius = 25;
        var bar = Ui("Bar", barBack.transform).Stretch();
        var fill = bar.gameObject.AddComponent<Image>();
        fill.color = new Color(0.3f, 0.9f, 0.4f);
        fill.type = ImageType.Filled;
        fill.cornerRadius = 25;
        bar.gameObject.AddComponent<BarFiller>();

        var buttonRt = Ui("PlayButton", panel.transform).At(new Vector2(0f, 0f), new Vector2(420, 130), new Vector2(40, 40));
        var bImg = buttonRt.gameObject.AddComponent<Image>();
        bImg.color = new Color(0.95f, 0.55f, 0.1f);
        bImg.cornerRadius = 30;
        var button = buttonRt.gameObject.AddComponent<Button>();
        var bLabel = Ui("Text", buttonRt.transform).Stretch();
        var bText = bLabel.gameObject.AddComponent<Text>();
        bText.text = "<b>PLAY</b>";
        bText.fontSize = 60;
        // The test compares the whole string, tags included, so the starting text above must match
        // this literal exactly, or the first click would set PLAY instead of AGAIN.
        button.onClick.AddListener(() => bText.text = bText.text == "<b>PLAY</b>" ? "<b>AGAIN</b>" : "<b>PLAY</b>");

        var fieldRt = Ui("NameField", panel.transform).At(new Vector2(0f, 0f), new Vector2(420, 100), new Vector2(40, 200));
        var fImg = fieldRt.gameObject.AddComponent<Image>();
        fImg.color = new Color(1, 1, 1, 0.92f);
        fImg.cornerRadius = 12;
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.characterLimit = 16;
        // The hint and the typed text share margins, font size and alignment, so what is typed
        // appears just where the hint stood.
        var ph = Ui("Placeholder", fieldRt.transform).Stretch(20, 0, 20, 0).gameObject.AddComponent<Text>();
        ph.text = "<i>Your name</i>";
        ph.color = new Color(0.4f, 0.4f, 0.45f);
        ph.fontSize = 44;
        ph.alignment = TextAnchor.MiddleLeft;
        var ft = Ui("Text", fieldRt.transform).Stretch(20, 0, 20, 0).gameObject.AddComponent<Text>();
        ft.color = new Color(0.1f, 0.1f, 0.12f);
        ft.fontSize = 44;
        ft.alignment = TextAnchor.MiddleLeft;
        field.placeholder = ph;
        field.textComponent = ft;

        var scrollRt = Ui("Scroll", panel.transform).At(new Vector2(1f, 0f), new Vector2(440, 300), new Vector2(-40, 40));
        scrollRt.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.08f);
        var scroll = scrollRt.gameObject.AddComponent<ScrollRect>();
        // The height is eight rows at a pitch of 80, 640 in all against a view of 300, which
        // leaves 340 to scroll. The row count and pitch are repeated in the loop below and must
        // agree.
        var content = Ui("Content", scrollRt.transform).At(new Vector2(0.5f, 1f), new Vector2(440, 8 * 80), Vector2.Zero);
        scroll.content = content;
        scroll.viewport = scrollRt;
        for (int i = 0; i < 8; i++)
        {
            // Each row is 70 high in a pitch of 80, leaving gaps of 10. Row 7 starts at -570 and
            // ends at -640, exactly the content's height.
            var row = Ui("Row" + i, content.transform).At(new Vector2(0.5f, 1f), new Vector2(420, 70), new Vector2(0, -10 - i * 80));
            row.gameObject.AddComponent<Image>().color = i % 2 == 0 ? new Color(0.2f, 0.5f, 0.9f, 0.7f) : new Color(0.2f, 0.7f, 0.5f, 0.7f);
            var rt = Ui("Text", row.transform).Stretch().gameObject.AddComponent<Text>();
            rt.text = $"Row {i + 1}";
            rt.fontSize = 40;
        }
    }

    static RectTransform Ui(string name, Transform parent) => new GameObject(name, parent).AddComponent<RectTransform>();

    /// <summary>
    /// Every shape leaves here with a MeshRenderer, which is why Build can use the null-forgiving
    /// operator when it fetches one.
    /// </summary>
    static GameObject Shape(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().mesh = mesh;
        go.AddComponent<MeshRenderer>().material = material;
        return go;
    }

    /// <summary>A checkerboard picture of <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(string name, int size, int cells, Color a, Color b)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row after row.
        var px = new byte[size * size * 4];
        // Whole-number division: 64 / 8 gives squares of 8 pixels, while 64 / 5 gives 12 and
        // leaves a sixth strip of 4. The minimum of 1 keeps the divisions below valid when there
        // are more cells than pixels; cells itself must not be 0.
        int cell = Math.Max(1, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Neighbouring squares differ in parity. With squares of 8, pixel (9, 0) sums to 1
                // and takes b, while (9, 9) sums to 2 and takes a.
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                int i = (y * size + x) * 4;
                // The cast drops the fraction, so 0.3 becomes 76, not 77. Channels are expected
                // within 0 to 1, as nothing here clamps them.
                px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(c.a * 255);
            }
        return new Texture2D(name, size, size, px);
    }

    sealed class Spinner : Component
    {
        public Vector3 degreesPerSecond;
        /// <summary>
        /// Scaling by the frame's time keeps the speed independent of frame rate: 40 degrees a
        /// second is about 0.67 in a 60 fps frame.
        /// </summary>
        protected override void Update() => transform.Rotate(degreesPerSecond * Time.deltaTime);
    }

    sealed class Orbiter : Component
    {
        protected override void Update()
        {
            // The position is computed from absolute time rather than added up, so no error
            // accumulates. One lap takes 2π / 1.6, about 3.9 seconds; the absolute sine of the
            // doubled angle gives four bounces per lap, between heights 0.4 and 1.8.
            float t = Time.time * 1.6f;
            transform.position = new Vector3(MathF.Cos(t) * 2.2f, 0.4f + MathF.Abs(MathF.Sin(t * 2f)) * 1.4f, MathF.Sin(t) * 1.4f);
        }
    }

    sealed class TextureScroller : Component
    {
        public Vector2 speed;
        protected override void Update()
        {
            var m = GetComponent<MeshRenderer>()?.material;
            // The offset accumulates without wrapping; at the ground's 0.02 a second it grows by 1
            // every 50 seconds.
            if (m != null) m.mainTextureOffset += speed * Time.deltaTime;
        }
    }

    sealed class BarFiller : Component
    {
        protected override void Update()
        {
            var img = GetComponent<Image>();
            // The inner bracket maps the sine to 0 to 1, so the fill swings between 0.15 and 1 and
            // never empties; a full swing takes about 7.9 seconds.
            if (img != null) img.fillAmount = 0.15f + 0.85f * (0.5f + 0.5f * MathF.Sin(Time.time * 0.8f));
        }
    }

    /// <summary>Swaps the badge's two colours twice a second by rewriting its pixels (the renderer re-uploads them).</summary>
    sealed class PixelSwapper : Component
    {
        float _next = 0.5f;
        protected override void Update()
        {
            // When the image, sprite, texture or pixels are missing, the method leaves before
            // moving _next, so it tries again in the next frame.
            if (Time.time < _next || GetComponent<Image>()?.sprite?.texture is not { Pixels: { } px } tex) return;
            _next = Time.time + 0.5f;
            // Only the green byte of each pixel changes, 204 to 76 and anything else to 204; red
            // stays at 255 or 229, and blue and alpha are untouched.
            for (int i = 0; i < px.Length; i += 4) px[i + 1] = (byte)(px[i + 1] == 204 ? 76 : 204);
            tex.MarkChanged();
        }
    }

    sealed class Rebursting : Component
    {
        /// <summary>
        /// The interval is slightly longer than the particles' 2.2 second lifetime, so one burst
        /// can die out before the next; playOnAwake provides the first.
        /// </summary>
        float _next = 2.4f;
        protected override void Update()
        {
            if (Time.time < _next) return;
            // Counted from now, not from the missed due time, so a long stall leads to one burst
            // rather than several in a row.
            _next = Time.time + 2.4f;
            GetComponent<ParticleSystem>()?.Play();
        }
    }
}
