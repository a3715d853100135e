namespace Stumpvale.Platform;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
