namespace Stumpvale.Platform;

public enum LoginStatus { Success, Cancelled, Error }
