using Stumpvale.Game.Match.Recording;
using Stumpvale.Platform;

namespace Stumpvale.Game.Match;

/// <summary>
/// The wind of each attempt: the schedule that blows from the sixth attempt on every other one, the draw of its
/// strength, and the wind the player picks in practice. The wind's fields stay on <see cref="SwipeScript"/>.
/// </summary>
sealed class WindSchedule
{
    readonly SwipeScript _match;

    public WindSchedule(SwipeScript match) => _match = match;

    /// <summary>The wind of the next attempt; the strongest winds only blow when the camera stands at places 0 to 3.</summary>
    public int Draw()
    {
        var m = _match;
        m.windIndex = m.Draws.Range(0, 6);
        if (m.curCamPos >= 4 && (m.windIndex == 2 || m.windIndex == 5)) m.windIndex -= 1;
        ShowIndicator(true);
        int value = SwipeScript.WindValues[m.windIndex];
        Log.Info(NumberText.Of(value));
        return value;
    }

    /// <summary>The wind schedule at a reset: counter past 12 back to 0; wind at 6, 8, 10 and 12.</summary>
    public void Next()
    {
        var m = _match;
        if (m.windCounter > 12) m.windCounter = 0;
        if (m.Rules.ChoosesWind && m.PracticeWind.Kind != WindKind.Schedule)
        {
            ApplyChosen();
            return;
        }
        if (m.windCounter < 5 || m.windCounter % 2 == 1) m.windSpeed = 0;
        else
        {
            m.windSpeed = m.GetWind();
            m.swingCounter += 1;
        }
    }

    /// <summary>
    /// The practice control's pick: stored for the next practice, and blowing at once when the ball waits at the spawn
    /// point (otherwise from the next attempt on). A pick counts no windy attempt: nothing of practice is counted.
    /// </summary>
    public void Choose(WindChoice choice)
    {
        var m = _match;
        m.RecordOp(MatchEventKind.ChooseWind, choice.Code);
        bool changed = choice != m.PracticeWind;
        m.PracticeWind = choice;
        WindChoice.Stored = choice;
        if (!changed || !m.CanThrowBall || m.IsResetCalled || m.IsBallThrown) return;
        if (choice.Kind != WindKind.Schedule) ApplyChosen();
        else
        {
            // Calm until the schedule takes over at the next reset.
            ShowIndicator(false);
            m.windSpeed = 0;
        }
    }

    void ApplyChosen()
    {
        var m = _match;
        ShowIndicator(false);
        if (m.PracticeWind.Kind == WindKind.None)
        {
            m.windSpeed = 0;
            return;
        }
        m.windIndex = m.PracticeWind.Index;
        m.windSpeed = SwipeScript.WindValues[m.windIndex];
        ShowIndicator(true);
    }

    void ShowIndicator(bool on)
    {
        var m = _match;
        SwipeScript.Show(m.PanelWind, m.windIndex, on);
        SwipeScript.Show(m.PanelWindText, on);
    }
}
