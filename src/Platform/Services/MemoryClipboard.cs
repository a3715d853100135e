using Raylib = Raylib_cs.Raylib;

namespace Stumpvale.Platform;

/// <summary>A clipboard of this process only: the headless host's, and the window's before it opens.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string _text = "";
    public void SetText(string text) => _text = text ?? "";
    public string GetText() => _text;
}
