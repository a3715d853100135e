using Stumpvale.Platform;

namespace Stumpvale.Game.Online;

/// <summary>
/// The in-game sign-in panel that stands for the network's own screens when no server is set: a display name and
/// an optional e-mail address. <see cref="Prompt"/> is what the embedded login asks through.
/// </summary>
public sealed class LocalSignInPanel : Component
{
    public const string PanelName = "PanelLocalSignIn";

    /// <summary>The panel itself (a shade with the form), hidden until a login asks.</summary>
    public GameObject? Panel;
    public InputField? FieldName;
    public InputField? FieldEmail;
    public Text? TxtError;

    Action<LocalIdentityDetails?>? _answer;
    static LocalSignInPanel? _current;

    protected override void OnEnable() => _current = this;

    protected override void OnDisable()
    {
        if (_current == this) _current = null;
        Close(null);
    }

    /// <summary>Shows the panel of the scene on screen; with none, the login is cancelled at once.</summary>
    public static void Prompt(Action<LocalIdentityDetails?> answer)
    {
        var panel = _current;
        if (panel == null || panel.IsDestroyed)
        {
            Log.Warning("No sign-in panel in this scene; the login is cancelled");
            answer(null);
            return;
        }
        panel.Open(answer);
    }

    public void Open(Action<LocalIdentityDetails?> answer)
    {
        // A prompt left open by an earlier request is answered first, as cancelled.
        _answer?.Invoke(null);
        _answer = answer;
        if (TxtError != null) TxtError.text = "";
        Panel?.SetActive(true);
    }

    public void Confirm()
    {
        string name = (FieldName?.text ?? "").Trim();
        if (name.Length == 0)
        {
            if (TxtError != null) TxtError.text = "Type the name to show on the board.";
            return;
        }
        Close(new LocalIdentityDetails(name, (FieldEmail?.text ?? "").Trim()));
    }

    public void Cancel() => Close(null);

    void Close(LocalIdentityDetails? details)
    {
        Panel?.SetActive(false);
        var answer = _answer;
        _answer = null;
        answer?.Invoke(details);
    }
}
