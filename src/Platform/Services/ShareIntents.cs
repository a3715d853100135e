namespace Stumpvale.Platform;

/// <summary>Every intent started through the bridge, and where it goes: the share sheet.</summary>
public static class ShareIntents
{
    const int Kept = 50;
    static readonly List<SentIntent> Sent = new();

    /// <summary>The intents started so far (the last 50), oldest first.</summary>
    public static IReadOnlyList<SentIntent> Recorded
    {
        get { lock (Sent) return Sent.ToArray(); }
    }

    public static void Clear()
    {
        lock (Sent) Sent.Clear();
    }

    internal static void Start(AndroidJavaObject intent)
    {
        var target = intent.ChooserTarget ?? intent;
        string? title = intent.ChooserTarget != null ? intent.Extras.GetValueOrDefault(AndroidJavaClass.ExtraTitle) : null;
        var e = target.Extras;
        var sent = new SentIntent(target.Action, target.Type, e.GetValueOrDefault(AndroidJavaClass.ExtraSubject),
            e.GetValueOrDefault(AndroidJavaClass.ExtraText), e.GetValueOrDefault(AndroidJavaClass.ExtraStream), intent.ChooserTarget != null, title);
        if (target.Action != AndroidJavaClass.ActionSend) throw new AndroidJavaException($"No activity handles {target.Action}");
        lock (Sent)
        {
            Sent.Add(sent);
            if (Sent.Count > Kept) Sent.RemoveAt(0);
        }
        Log.Info($"Share intent started: {sent.Type}{(sent.Stream != null ? " with a file" : "")}{(sent.Chooser ? $", chooser \"{sent.ChooserTitle}\"" : "")}");
        ShareSheet.Open(sent);
    }
}
