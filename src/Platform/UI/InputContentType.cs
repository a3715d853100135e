namespace Stumpvale.Platform;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, EmailAddress, Name }
