using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>The desktop's clipboard through the window (X11 selection, Windows or macOS clipboard). Main thread, window open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}
