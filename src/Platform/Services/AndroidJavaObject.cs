namespace Stumpvale.Platform;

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
