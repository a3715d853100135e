using System.Collections;
using Stumpvale.Game.Profile;
using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// The outward actions: share the promotional message through the platform's share sheet, rate the game in the
/// store, send feedback. The share stays busy until the game has the focus back, so a second tap meanwhile opens
/// no second sheet.
/// </summary>
public sealed class NativeTextShare : Component
{
    public const string Subject = "Are you up for the ultimate runout challenge?";
    public const string Promotion = "Dreaming of lifting the World Cup? Check out Stumpvale and create your legacy by running out the top cricket batsmen. Beat the world records!";
    public const string ChooserTitle = "Share your high score";
    public const string ContentType = "text/plain";

    /// <summary>The shared message: the promotion, a line break, the store's web page for the game.</summary>
    public static string Message => Promotion + "\n" + GameSettings.Current.StorePageUrl;

    public bool isFocus;
    public bool isProcessing;

    // The engine reports changes of focus only; the first frame takes the focus as it is, as a phone reports it on start.
    protected override void Start() => isFocus = Application.isFocused;

    protected override void OnApplicationFocus(bool hasFocus) => isFocus = hasFocus;

    /// <summary>The share button.</summary>
    public void ShareText()
    {
        GameConstants.CheckTrophyUnlocked(2, 1);
        if (!isProcessing) StartCoroutine(ShareTextInAnroid());
    }

    public IEnumerator ShareTextInAnroid()
    {
        string subject = Subject;
        string body = Message;
        isProcessing = true;
        try
        {
            var intentClass = new AndroidJavaClass("android.content.Intent");
            var intentObject = new AndroidJavaObject("android.content.Intent");
            intentObject.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
            intentObject.Call("setType", ContentType);
            intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_SUBJECT"), subject);
            intentObject.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), body);
            var player = new AndroidJavaClass(AndroidJavaClass.PlayerClass);
            var currentActivity = player.GetStatic<AndroidJavaObject>("currentActivity");
            var chooser = intentClass.CallStatic<AndroidJavaObject>("createChooser", intentObject, ChooserTitle);
            currentActivity.Call("startActivity", chooser);
        }
        catch (AndroidJavaException ex)
        {
            Log.Error($"The share could not be started: {ex.Message}");
        }
        yield return new WaitUntil(() => isFocus);
        isProcessing = false;
    }

    /// <summary>The rate button: the store's page for the game.</summary>
    public void RateUs()
    {
        GameConstants.CheckTrophyUnlocked(1, 3);
        Application.OpenURL(GameSettings.Current.StoreUrl);
    }

    /// <summary>The feedback button: the feedback form in the browser.</summary>
    public void FeedBack()
    {
        GameConstants.CheckTrophyUnlocked(1, 12);
        Application.OpenURL(GameSettings.Current.FeedbackUrl);
    }
}
