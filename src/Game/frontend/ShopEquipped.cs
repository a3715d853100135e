using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>
/// Marks the design in use on a shop page: a rim and a check on its card, and its picture and name in the preview
/// under the grid. It follows the label that reads "DEFAULT", so it shows what the shop itself shows.
/// </summary>
public sealed class ShopEquipped : Component
{
    public const string InUse = "DEFAULT";

    public Text?[] Labels = [];
    public GameObject?[] Marks = [];
    public Sprite?[] Pictures = [];
    public string[] Names = [];
    public Image? ImgPreview;
    public Text? TxtPreviewName;

    /// <summary>The card marked in use; -1 before the first frame or when no label reads "DEFAULT".</summary>
    public int Current { get; private set; } = -2;

    protected override void Update()
    {
        int found = -1;
        for (int i = 0; i < Labels.Length; i++)
            if (Labels[i] is { } l && l.text == InUse) { found = i; break; }
        if (found == Current) return;
        Current = found;
        for (int i = 0; i < Marks.Length; i++) Marks[i]?.SetActive(i == found);
        if (ImgPreview != null) ImgPreview.sprite = found >= 0 && found < Pictures.Length ? Pictures[found] : null;
        if (TxtPreviewName != null) TxtPreviewName.text = found >= 0 && found < Names.Length ? Names[found] : "";
    }
}
