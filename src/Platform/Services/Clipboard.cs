using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard of this process only: the headless host's, and the window's before it opens.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public void SetText(string text) => _text = text ?? "";
    public string GetText() => _text;
}

/// <summary>The desktop's clipboard through the window (X11 selection, Windows or macOS clipboard). Main thread, window open.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    public string GetText() => Raylib.GetClipboardText_() ?? "";
}

/// <summary>The clipboard of this run; the host decides what stands behind it.</summary>
public static class Clipboard
{
    static IClipboard _current = new MemoryClipboard();

    public static IClipboard Current => _current;
    public static void Use(IClipboard clipboard) => _current = clipboard;
    public static void SetText(string text) => _current.SetText(text);
    public static string GetText() => _current.GetText();
}
