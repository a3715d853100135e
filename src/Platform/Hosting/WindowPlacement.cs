using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Stumpvale.Platform;

/// <summary>The window's size and place on the desktop, as it was when the game last closed.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool Maximized);
