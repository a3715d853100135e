/*
 * Decides where StackLayout's spare room goes: after, around or before children.
 */
namespace Stumpvale.Platform;

public enum LayoutAlign { Start, Center, End }
