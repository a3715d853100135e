using System.Globalization;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The wind practice plays with: the match's usual schedule, none, or one of the six winds of
/// <see cref="SwipeScript.WindValues"/> (by its index) at every attempt.
/// </summary>
public readonly record struct WindChoice(WindKind Kind, int Index)
{
    /// <summary>The last pick, kept for the next practice: 0 the schedule, 1 none, 2 to 7 the winds by index.</summary>
    public const string StoredKey = "KWB_PracticeWind";

    public static readonly WindChoice Schedule = new(WindKind.Schedule, 0);
    public static readonly WindChoice None = new(WindKind.None, 0);
    public static WindChoice Fixed(int index) => new(WindKind.Fixed, Math.Clamp(index, 0, SwipeScript.WindValues.Length - 1));

    /// <summary>Every pick, in the order of the control: the schedule, calm, then left and right by strength.</summary>
    public static readonly WindChoice[] All = [Schedule, None, Fixed(3), Fixed(4), Fixed(5), Fixed(0), Fixed(1), Fixed(2)];

    public int Code => Kind switch { WindKind.None => 1, WindKind.Fixed => 2 + Index, _ => 0 };

    /// <summary>The pick a stored code stands for; anything unknown is the schedule.</summary>
    public static WindChoice FromCode(int code) => code switch
    {
        1 => None,
        >= 2 and <= 7 => Fixed(code - 2),
        _ => Schedule,
    };

    public static WindChoice Stored
    {
        get => FromCode(PlayerPrefs.GetInt(StoredKey, 0));
        set
        {
            PlayerPrefs.SetInt(StoredKey, value.Code);
            PlayerPrefs.Save();
        }
    }

    /// <summary>What the control shows for the pick.</summary>
    public string Caption
    {
        get
        {
            if (Kind == WindKind.Schedule) return "Usual winds";
            if (Kind == WindKind.None) return "No wind";
            int v = SwipeScript.WindValues[Index];
            string n = Math.Abs(v).ToString(CultureInfo.InvariantCulture);
            return v < 0 ? "Left " + n : "Right " + n;
        }
    }
}
