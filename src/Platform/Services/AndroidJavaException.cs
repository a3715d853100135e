namespace Stumpvale.Platform;

/// <summary>A call the bridge cannot make (an unknown class, field or method), as the platform's own would throw.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);
