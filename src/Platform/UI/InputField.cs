namespace Stumpvale.Platform;

/// <summary>A one-line text entry; focused by a touch on it, typed into from the keyboard.</summary>
public sealed class InputField : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public string text = "";
    public Text? textComponent;
    public Text? placeholder;
    public int characterLimit;
    public InputContentType contentType;
    public readonly UiEvent<string> onValueChanged = new();
    public readonly UiEvent<string> onEndEdit = new();
    public bool isFocused { get; internal set; }

    UiRoles IUiHandler.Roles => UiRoles.Focus;

    // Typing stays in the field; Tab, the up and down arrows and Enter move on.
    bool IUiHandler.UsesKey(KeyCode key) => key is KeyCode.Left or KeyCode.Right or KeyCode.Home or KeyCode.End or KeyCode.Backspace or KeyCode.Delete;

    void IUiHandler.OnFocus() => isFocused = true;

    void IUiHandler.OnBlur(bool stillShown)
    {
        isFocused = false;
        // A field that went away ends without a last edit.
        if (stillShown) onEndEdit.Invoke(text);
    }

    void IUiHandler.OnKeys()
    {
        bool changed = false;
        foreach (char c in Input.inputString)
        {
            if (char.IsControl(c) || !Accepts(c)) continue;
            if (characterLimit > 0 && text.Length >= characterLimit) break;
            text += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            text = text[..^1];
            changed = true;
        }
        if (changed)
        {
            Show();
            onValueChanged.Invoke(text);
        }
        if (Input.GetKeyDown(KeyCode.Return)) Engine.Current.Ui.Blur(this);
    }

    /// <summary>Puts the text into the labels (typed text is shown literally).</summary>
    public void Show()
    {
        if (textComponent != null) { textComponent.richText = false; textComponent.text = text; }
        if (placeholder != null) placeholder.enabled = text.Length == 0;
    }

    bool Accepts(char c) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(c) || (c == '-' && text.Length == 0),
        InputContentType.DecimalNumber => char.IsDigit(c) || (c == '.' && !text.Contains('.')) || (c == '-' && text.Length == 0),
        InputContentType.EmailAddress => !char.IsWhiteSpace(c),
        _ => true,
    };
}
