namespace Stumpvale.Platform;

public enum ShowResult { Failed, Skipped, Finished }
