using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

// Small helpers that every part of the match uses on scene data: faces, textures, labels, panels, pop-ups and waits.
public sealed partial class SwipeScript
{
    static void ShowFaces(GameObject[] faces, bool on)
    {
        if (faces.Length < 2) return;
        faces[0].SetActive(on);
        faces[1].SetActive(!on);
    }

    static void SetMainTexture(GameObject? go, Texture2D? texture)
    {
        var mat = RendererOf(go)?.material;
        if (mat != null && texture != null) mat.mainTexture = texture;
    }

    internal void SendToAudio(string operation, string argument) => AudManager?.SendMessage(operation, argument);

    // Labels, panels and pop-ups are scene data. One that the scene lacks is skipped, so that a throw, a reset or
    // the game over never stops half-way (a reset that stopped would refuse every later throw; a game over that
    // stopped could leave the score unpaid).
    internal static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    internal static void Show(GameObject?[] items, int index, bool on)
    {
        if (index >= 0 && index < items.Length) Show(items[index], on);
    }

    internal static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }

    internal static void SetPopUp(Animator? popUp, bool on) => popUp?.SetBool("ShowHitPopUp", on);

    internal static Renderer? RendererOf(GameObject? go) => go?.GetComponentInChildren<Renderer>(true);

    // Reused waits: a wait only carries its length, so one object serves every routine.
    internal static readonly WaitForSeconds Wait005 = new(0.05f);
    internal static readonly WaitForSeconds Wait025 = new(0.25f);
    internal static readonly WaitForSeconds Wait05 = new(0.5f);
    internal static readonly WaitForSeconds Wait1 = new(1f);
}
