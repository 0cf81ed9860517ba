using System.Globalization;
using HenLens.Engine;
using HenLens.Engine.Ui;

namespace HenLens.Detail;

/// <summary>
/// The time left in an auction, ticking once a second while the label is shown. Each showing counts down its own
/// copy of the time left from the clock; so does every new end time given while the label is shown.
/// </summary>
public sealed class AuctionCountdownLabel : Component
{
    public Text? timeText;
    public DateTime endTime = DateTime.MinValue;
    TimeSpan diffTime;
    // Bumped by every start and stop, so an older loop sees it is no longer the one running.
    int _loop;

    /// <summary>The time left the loop holds now.</summary>
    public TimeSpan remaining => diffTime;

    /// <summary>True while a once-a-second loop runs.</summary>
    public bool isCounting { get; private set; }

    public void StartCounting(DateTime time)
    {
        endTime = time;
        diffTime = endTime - DateTime.Now;
        UpdateText(diffTime);
        // The loop otherwise starts only when the label is shown; a label already on screen would stand still.
        if (isActiveAndEnabled) CountDown().Forget("auction countdown");
    }

    protected override void OnEnable() => CountDown().Forget("auction countdown");

    protected override void OnDisable()
    {
        _loop++;
        isCounting = false;
    }

    async Task CountDown()
    {
        int loop = ++_loop;
        diffTime = endTime - DateTime.Now;
        isCounting = diffTime.TotalSeconds > 0;
        try
        {
            while (diffTime.TotalSeconds > 0)
            {
                diffTime -= TimeSpan.FromSeconds(1);
                await Wait.Seconds(1, DestroyToken);
                if (loop != _loop) return;
                UpdateText(diffTime);
            }
        }
        finally
        {
            if (loop == _loop) isCounting = false;
        }
    }

    void UpdateText(TimeSpan d)
    {
        if (timeText != null) timeText.text = TimeLeftText(d);
    }

    /// <summary>Whole hours without a limit, then minutes and seconds with two digits each: 26:03:04; past ends read negative.</summary>
    public static string TimeLeftText(TimeSpan d) =>
        ((long)d.TotalHours).ToString(CultureInfo.InvariantCulture) + ":" +
        d.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" +
        d.Seconds.ToString("00", CultureInfo.InvariantCulture);
}
