/*
 * Answers static field reads and static calls for two Java class names, the intent class and the
 * player class, from cases written out in C#. The constructor rejects other names, GetStatic maps
 * a class and field pair to a value, and CallStatic knows only createChooser. Whatever has no case
 * throws AndroidJavaException, so supporting another member means adding one.
 */
namespace Stumpvale.Platform;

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
        // Reading "currentActivity" makes a new Activity each time, so two reads do not return the
        // same object.
        object? v = (ClassName, field) switch
        {
            (IntentClass, "ACTION_SEND") => ActionSend,
            (IntentClass, "EXTRA_SUBJECT") => ExtraSubject,
            (IntentClass, "EXTRA_TEXT") => ExtraText,
            (IntentClass, "EXTRA_STREAM") => ExtraStream,
            (PlayerClass, "currentActivity") => new Activity(),
            _ => throw new AndroidJavaException($"No static field {field} on {ClassName}"),
        };
        // T may be a base type: an Activity passes as AndroidJavaObject, while asking for an int
        // here throws.
        return v is T t ? t : throw new AndroidJavaException($"Static field {field} of {ClassName} is not a {typeof(T).Name}");
    }

    public T CallStatic<T>(string method, params object?[] args)
    {
        // A null title is not a string, so it falls through to the exception below.
        if (ClassName == IntentClass && method == "createChooser" && args.Length == 2 && args[0] is AndroidJavaObject target && args[1] is string title)
        {
            object chooser = Chooser(target, title);
            return chooser is T t ? t : throw new AndroidJavaException($"createChooser returns an intent, not a {typeof(T).Name}");
        }
        throw new AndroidJavaException($"No static method {method} with {args.Length} argument(s) on {ClassName}");
    }

    /// <summary>
    /// Derives from AndroidJavaObject directly, so the class name check in the constructor above
    /// does not apply to it.
    /// </summary>
    sealed class Activity : AndroidJavaObject
    {
        public Activity() : base(PlayerActivityClass, true) { }
    }
}
