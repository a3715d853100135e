using System.Numerics;

namespace Stumpvale.Platform;

/// <summary>
/// The contract between <see cref="UiEvents"/> and a widget component. A touch that begins on a graphic walks up
/// from it: the nearest widget claiming <see cref="UiRoles.Press"/> gets the press, the nearest claiming
/// <see cref="UiRoles.Drag"/> the drag, the nearest claiming <see cref="UiRoles.Focus"/> the focus. A new kind
/// of widget implements this on its component; the router does not change. Main thread only.
/// </summary>
public interface IUiHandler
{
    UiRoles Roles { get; }
    /// <summary>A touch began on it. False refuses the press (a switched-off button), and no widget further up gets it.</summary>
    bool OnPress(Vector2 screen) => true;
    /// <summary>The touch it pressed moved (every move, from the first).</summary>
    void OnMove(Vector2 screen) { }
    /// <summary>The touch moved past the drag threshold, or on from there; <paramref name="delta"/> since the last move.</summary>
    void OnDrag(Vector2 screen, Vector2 delta) { }
    /// <summary>Its press was taken by a drag of another widget; no release follows.</summary>
    void OnCancel() { }
    /// <summary>The touch it pressed ended: lifted (<paramref name="lifted"/>) or cancelled by the system.</summary>
    void OnRelease(Vector2 screen, bool lifted) { }
    void OnFocus() { }
    /// <summary>Focus moved elsewhere; <paramref name="stillShown"/> is false when the widget went away (destroyed or hidden).</summary>
    void OnBlur(bool stillShown) { }
    /// <summary>Each frame while focused: keys and typed text are in <see cref="Input"/>.</summary>
    void OnKeys() { }
    /// <summary>The wheel turned <paramref name="notches"/> over it (positive: away from the player).</summary>
    void OnWheel(float notches) { }
    /// <summary>While focused it answers this key itself (a slider's arrows), so the key does not move the focus on.</summary>
    bool UsesKey(KeyCode key) => false;
}
