using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>The clipboard of this run; the host decides what stands behind it.</summary>
public static class Clipboard
{
    static IClipboard _current = new MemoryClipboard();

    public static IClipboard Current => _current;
    public static void Use(IClipboard clipboard) => _current = clipboard;
    public static void SetText(string text) => _current.SetText(text);
    public static string GetText() => _current.GetText();
}
