namespace Stumpvale.Platform;

/// <summary>The keys the game reads; <see cref="Shift"/> is either shift key, read held (Shift and Tab goes back).</summary>
public enum KeyCode { None, Escape, Space, Return, Backspace, Left, Right, Up, Down, Tab, Delete, Home, End, F11, F12, PageUp, PageDown, F, Shift }
