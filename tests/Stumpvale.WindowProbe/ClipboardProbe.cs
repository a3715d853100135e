using Stumpvale.Platform;

namespace Stumpvale.WindowProbe;

/// <summary>
/// Opens the share sheet in the real window for a text, presses its "Copy text" with the window's own touch, prints
/// "copied", and keeps the window (the owner of the copied text) running until a line arrives on stdin or 60 s pass.
/// Usage: probe --share-copy TEXT
/// </summary>
static class ClipboardProbe
{
    public const string Scene = "ClipboardProbe";

    public static int Run(string text)
    {
        var data = Path.Combine(Path.GetTempPath(), "stumpvale-probe-" + Environment.ProcessId);
        Directory.CreateDirectory(data);
        Application.SetServices(new HeadlessApplicationServices(data));
        var engine = new Engine();
        var host = new WindowHost(new WindowHostOptions { MaxSeconds = 60, Msaa = MsaaMode.Off }) { ScriptedTouch = true };
        engine.RegisterScene(Scene, () =>
        {
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            var driver = new GameObject("Driver").AddComponent<Driver>();
            driver.Text = text;
            driver.Touch = host.Touch;
        });
        new Thread(() =>
        {
            Console.In.ReadLine();
            Driver.Release = true;
        })
        { IsBackground = true }.Start();
        int code = host.Run(engine, Scene);
        engine.Shutdown();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return code;
    }

    sealed class Driver : Component
    {
        public static volatile bool Release;
        public string Text = "";
        public TouchTracker Touch = null!;
        int _frame;

        protected override void Update()
        {
            _frame++;
            if (_frame == 3) ShareSheet.Open(new SentIntent("android.intent.action.SEND", "text/plain", "subject", Text, null, true, "Share your high score"));
            else if (_frame == 6) Touch.Down(UiLayout.Center(GameObject.Find("BtnShareCopy")!));
            else if (_frame == 7) Touch.Up();
            else if (_frame == 9)
            {
                Console.Out.WriteLine(ShareSheet.Current == null ? "copied" : "not copied");
                Console.Out.Flush();
            }
            else if (_frame > 9 && Release) Application.Quit();
        }
    }
}
