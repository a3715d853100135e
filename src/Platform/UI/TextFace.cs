namespace Stumpvale.Platform;

/// <summary>The typeface of a label: the body face (regular or bold by its style), or the heavy display face for titles and numbers.</summary>
public enum TextFace { Body, Display }
