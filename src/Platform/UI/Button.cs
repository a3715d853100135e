using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>A pressable area; clicks when a touch that began on it ends on it.</summary>
public sealed class Button : Component, IUiHandler
{
    internal override bool WantsUpdate => false;
    public readonly UiEvent onClick = new();
    public bool interactable = true;
    /// <summary>The graphic tinted while pressed or not interactable (the image on the same object by default).</summary>
    public Graphic? targetGraphic;
    /// <summary>Enter presses it when the keyboard is on no other button of its screen (a form's OK, PLAY).</summary>
    public bool isDefault;
    /// <summary>Escape presses it while it can be reached: a screen's back, a pop-up's cancel.</summary>
    public bool isCancel;
    internal bool Pressed;

    UiRoles IUiHandler.Roles => UiRoles.Press | UiRoles.Focus;

    bool IUiHandler.OnPress(Vector2 screen)
    {
        if (!interactable) return false;
        Pressed = true;
        return true;
    }

    void IUiHandler.OnCancel() => Pressed = false;

    void IUiHandler.OnRelease(Vector2 screen, bool lifted)
    {
        Pressed = false;
        if (!lifted || IsDestroyed || !isActiveAndEnabled || !interactable) return;
        var rt = GetComponent<RectTransform>();
        if (rt != null && rt.ScreenRect.Contains(screen)) onClick.Invoke();
    }
}
