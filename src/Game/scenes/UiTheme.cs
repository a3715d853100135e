using Stumpvale.Platform;

namespace Stumpvale.Game.Scenes;

/// <summary>The game's interface look in one place, so the splash, the menu and the match match.</summary>
public static class UiTheme
{
    public static readonly Color Ink = Color.FromBytes(0x1B, 0x2A, 0x1F);
    public static readonly Color Cream = Color.FromBytes(0xFB, 0xF5, 0xE6);
    public static readonly Color Panel = Color.FromBytes(0x12, 0x3B, 0x2A, 0xEE);
    public static readonly Color PanelLight = Color.FromBytes(0x1E, 0x5A, 0x40, 0xF2);
    public static readonly Color Accent = Color.FromBytes(0xF2, 0xB1, 0x34);
    public static readonly Color AccentDark = Color.FromBytes(0xC9, 0x82, 0x12);
    public static readonly Color Red = Color.FromBytes(0xC8, 0x3B, 0x2C);
    public static readonly Color Sky = Color.FromBytes(0x8E, 0xC5, 0xEA);
    /// <summary>The choice in use (a mode, a language, a switch that is on): a lit green that does not compete with the amber action.</summary>
    public static readonly Color Chosen = Color.FromBytes(0x2E, 0x8B, 0x57);
    public static readonly Color Shade = new(0, 0, 0, 0.55f);
    /// <summary>An opaque backdrop for full-screen rooms, so the screen under them does not show through.</summary>
    public static readonly Color Room = Color.FromBytes(0x12, 0x3B, 0x2A);
    public const float Radius = 28f;
}
