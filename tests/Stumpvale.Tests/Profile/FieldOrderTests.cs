using System.Reflection;
using Stumpvale.Game.Audio;
using Stumpvale.Game.Frontend;
using Stumpvale.Game.Profile;
using Xunit;

namespace Stumpvale.Tests.Profile;

/// <summary>
/// The public fields of the profile, audio and front-end records and components come first, by these names and
/// in this order (scene data and saved assets are laid out by it); a class may add fields of its own after them.
/// </summary>
[Trait("Tier", "Unit")]
public class FieldOrderTests
{
    public static TheoryData<Type, bool, string[]> Classes => new()
    {
        { typeof(GameConstants), true, ["verno", "TotalScores", "GameMode", "PlayerNumber", "BallNumber", "StumpNumber", "TrophyType", "TrophyNumber"] },
        { typeof(Trophy), false, ["trophyID", "trophyTitle", "trophyDesc", "img", "IsUnLocked"] },
        { typeof(TrophyDetails), false, ["trophies"] },
        { typeof(HandleTrophies), false, ["Trophy_Bronze", "Trophy_Silver", "Trophy_Gold", "TrophyRack_Bronze", "TrophyRack_Silver", "TrophyRack_Gold",
            "TrophyRack_WC", "CurrTrophy", "TxtTitle", "TxtDesc", "ImgTrophy", "Panel_SelectedTrophy", "trophyType"] },
        { typeof(TrophyLockUnLock), false, ["PanelTrophyUnlocked"] },
        { typeof(SplashScript), false, ["TxtUserName", "TxtUserEmail", "PanelUserDetails", "trophyDetails"] },
        { typeof(MainMenuScript), false, ["TxtTotalCoins", "TxtScores", "BGSound", "BtnSounds", "BtnCommSfx", "PanelFirstCommentary", "PanelShop", "AudManager"] },
        { typeof(ExitScript), false, ["IsBackKeyPressed", "PanelExitPopUp", "PanelMainMenu"] },
        { typeof(HandleShopBalls), false, ["PanelBuyBall", "PanelBuyCoins", "ImgBall", "TxtBtnBuy", "ballCost", "ballNo"] },
        { typeof(HandleShopStumps), false, ["PanelBuyStumps", "PanelBuyCoins", "ImgStumps", "TxtBtnBuy", "stumpCost", "stumpNo"] },
        { typeof(BatsMen), false, ["playerID", "playerCost", "playerName", "matches", "runs", "fifties", "centuries", "img", "texBody", "texFace"] },
        { typeof(BatsMenDetails), false, ["batsMens"] },
        { typeof(HandleShopBatsMen), false, ["PanelMainBats", "ALLBatsMen", "ImgCenter", "ImgLeft", "ImgRight", "BtnBuy", "BtnSelect", "BtnSelected",
            "PanelBuyPlayer", "PanelBuyCoins", "TxtPlayerCost", "TxtCenterPlayerName", "TxtCenterPlayerMatches", "TxtCenterPlayerRuns",
            "TxtCenterPlayerCatches", "TxtCenterPlayerWickets", "playerIndex", "playerCost", "AudManager"] },
        { typeof(AudioManager), false, ["Audio_Buttons", "Audio_Commentary", "Audio_Sfx", "Audio_HitCrowdCheer", "Audio_Trophy",
            "Intro_English", "Intro_Hindi", "InGame_Hit_English", "InGame_Hit_Hindi", "InGame_Hit_English_Zandro", "InGame_Hit_Hindi_Zandro",
            "InGame_Hit_English_Quillan", "InGame_Hit_Hindi_Quillan", "InGame_Hit_English_Tavik", "InGame_Hit_Hindi_Tavik",
            "InGame_Hit_English_Olvar", "InGame_Hit_Hindi_Olvar", "InGame_Miss_English", "InGame_Miss_Hindi", "InGame_Safe_English", "InGame_Safe_Hindi",
            "Sfx_Flick", "Sfx_Hit", "Sfx_Cheer", "Sfx_Tap", "Sfx_Trophy", "Sfx_NoCoins", "index_AudioClip", "prev_AudioClip"] },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void PublicFields_LeadWithTheirNamesInOrder(Type type, bool isStatic, string[] expected)
    {
        var flags = BindingFlags.Public | BindingFlags.DeclaredOnly | (isStatic ? BindingFlags.Static : BindingFlags.Instance);
        // Metadata order is declaration order; constants are not fields of the record.
        var declared = type.GetFields(flags).Where(f => !f.IsLiteral && !f.IsInitOnly).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
        Assert.Equal(expected, declared.Take(expected.Length));
    }
}
