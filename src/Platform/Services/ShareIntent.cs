namespace Stumpvale.Platform;

/// <summary>A call the bridge cannot make (an unknown class, field or method), as the platform's own would throw.</summary>
public sealed class AndroidJavaException(string message) : Exception(message);

/// <summary>
/// The bridge to the phone platform's classes, for the share intent. On the desktop it knows the intent class and
/// the running activity: an intent started on the activity is recorded and handed to the in-game share sheet.
/// </summary>
public class AndroidJavaObject
{
    public const string IntentClass = "android.content.Intent";

    readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
    AndroidJavaObject? _target;

    public string ClassName { get; }
    public string? Action { get; private set; }
    public string? Type { get; private set; }
    public IReadOnlyDictionary<string, string> Extras => _extras;

    /// <summary>A new object of the class through its no-argument constructor (the intent class only).</summary>
    public AndroidJavaObject(string className)
    {
        if (className != IntentClass)
            throw new AndroidJavaException($"Class not found: {className}");
        ClassName = className;
    }

    protected AndroidJavaObject(string className, bool _) => ClassName = className;

    /// <summary>Calls an operation of the object: "setAction", "setType", "putExtra" on an intent, "startActivity" on the activity.</summary>
    public void Call(string method, params object?[] args)
    {
        switch (ClassName, method, args.Length)
        {
            case (IntentClass, "setAction", 1): Action = Text(args[0], method); return;
            case (IntentClass, "setType", 1): Type = Text(args[0], method); return;
            case (IntentClass, "putExtra", 2): _extras[Text(args[0], method)] = Text(args[1], method); return;
            case (AndroidJavaClass.PlayerActivityClass, "startActivity", 1):
                ShareIntents.Start(args[0] as AndroidJavaObject ?? throw new AndroidJavaException("startActivity needs an intent"));
                return;
        }
        throw new AndroidJavaException($"No method {method} with {args.Length} argument(s) on {ClassName}");
    }

    static string Text(object? o, string method) => o as string ?? throw new AndroidJavaException($"{method} needs text arguments");

    /// <summary>The intent a chooser wraps; null for a plain intent.</summary>
    public AndroidJavaObject? ChooserTarget => _target;

    internal static AndroidJavaObject Chooser(AndroidJavaObject target, string title)
    {
        var c = new AndroidJavaObject(IntentClass) { _target = target };
        c.Action = AndroidJavaClass.ActionChooser;
        c._extras[AndroidJavaClass.ExtraTitle] = title;
        return c;
    }
}

/// <summary>A class of the phone platform seen through the bridge: its static fields and operations.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    /// <summary>The engine's player class, whose static field "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "com.stumpvale.platform.GamePlayer";
    internal const string PlayerActivityClass = "com.stumpvale.platform.GameActivity";

    public const string ActionSend = "android.intent.action.SEND";
    public const string ActionChooser = "android.intent.action.CHOOSER";
    public const string ExtraSubject = "android.intent.extra.SUBJECT";
    public const string ExtraText = "android.intent.extra.TEXT";
    public const string ExtraStream = "android.intent.extra.STREAM";
    public const string ExtraTitle = "android.intent.extra.TITLE";

    public AndroidJavaClass(string className) : base(className, true)
    {
        if (className != IntentClass && className != PlayerClass) throw new AndroidJavaException($"Class not found: {className}");
    }

    public T GetStatic<T>(string field)
    {
        object? v = (ClassName, field) switch
        {
            (IntentClass, "ACTION_SEND") => ActionSend,
            (IntentClass, "EXTRA_SUBJECT") => ExtraSubject,
            (IntentClass, "EXTRA_TEXT") => ExtraText,
            (IntentClass, "EXTRA_STREAM") => ExtraStream,
            (PlayerClass, "currentActivity") => new Activity(),
            _ => throw new AndroidJavaException($"No static field {field} on {ClassName}"),
        };
        return v is T t ? t : throw new AndroidJavaException($"Static field {field} of {ClassName} is not a {typeof(T).Name}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        if (ClassName == IntentClass && method == "createChooser" && args.Length == 2 && args[0] is AndroidJavaObject target && args[1] is string title)
        {
            object chooser = Chooser(target, title);
            return chooser is T t ? t : throw new AndroidJavaException($"createChooser returns an intent, not a {typeof(T).Name}");
        }
        throw new AndroidJavaException($"No static method {method} with {args.Length} argument(s) on {ClassName}");
    }

    sealed class Activity : AndroidJavaObject
    {
        public Activity() : base(PlayerActivityClass, true) { }
    }
}

/// <summary>A send intent as it was started: what a phone's share sheet would have been given.</summary>
public sealed record SentIntent(string? Action, string? Type, string? Subject, string? Text, string? Stream, bool Chooser, string? ChooserTitle);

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

/// <summary>What the file-and-text share service was asked to share, argument by argument.</summary>
public sealed record FileShareCall(string Text, string FilePath, string Url, string Subject, string MimeType, bool Chooser, string ChooserTitle);

/// <summary>
/// The file-and-text share service: one send intent that carries the file as its stream, optionally through a titled
/// chooser, started through the bridge like any share.
/// </summary>
public static class FileAndTextShare
{
    static readonly List<FileShareCall> Made = new();

    public static IReadOnlyList<FileShareCall> Calls
    {
        get { lock (Made) return Made.ToArray(); }
    }

    public static void Clear()
    {
        lock (Made) Made.Clear();
    }

    public static void Share(string text, string filePath, string url, string subject, string mimeType, bool chooser, string chooserTitle)
    {
        var call = new FileShareCall(text ?? "", filePath ?? "", url ?? "", subject ?? "", mimeType ?? "", chooser, chooserTitle ?? "");
        lock (Made)
        {
            Made.Add(call);
            if (Made.Count > 50) Made.RemoveAt(0);
        }
        try
        {
            var intentClass = new AndroidJavaClass(AndroidJavaObject.IntentClass);
            var intent = new AndroidJavaObject(AndroidJavaObject.IntentClass);
            intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
            intent.Call("setType", call.MimeType.Length > 0 ? call.MimeType : "text/plain");
            string body = call.Url.Length == 0 ? call.Text : call.Text.Length == 0 ? call.Url : call.Text + "\n" + call.Url;
            if (body.Length > 0) intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
            if (call.Subject.Length > 0) intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), call.Subject);
            if (call.FilePath.Length > 0) intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), call.FilePath);
            var activity = new AndroidJavaClass(AndroidJavaClass.PlayerClass).GetStatic<AndroidJavaObject>("currentActivity");
            var start = chooser ? intentClass.CallStatic<AndroidJavaObject>("createChooser", intent, call.ChooserTitle) : intent;
            activity.Call("startActivity", start);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error($"Share of {call.FilePath} failed: {ex.Message}");
        }
    }
}
