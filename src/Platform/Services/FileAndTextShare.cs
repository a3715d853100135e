namespace Stumpvale.Platform;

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
