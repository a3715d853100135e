using Stumpvale.Platform;

namespace Stumpvale.Game.Frontend;

/// <summary>Shows one object exactly while another is shown (a badge that goes with a marker elsewhere on the screen).</summary>
public sealed class ShownWith : Component
{
    public GameObject? Leader;
    public GameObject? Follower;

    protected override void Update()
    {
        if (Leader == null || Follower == null) return;
        bool on = Leader.activeSelf;
        if (Follower.activeSelf != on) Follower.SetActive(on);
    }
}
