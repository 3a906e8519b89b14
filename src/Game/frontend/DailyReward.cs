using System.Globalization;
using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The seven-day reward track of the main menu: once the waiting time since the last claim has
/// passed, the next day's coins can be claimed; until then a countdown shows what is left. Time is
/// the local clock in ticks (100 ns since the year 1). A clock that is behind the last claim never
/// opens a claim; when it is behind by more than the waiting time (the clock was far ahead at the
/// claim and has been put right) the last claim moves to now, so the wait is never longer than two
/// waiting times.
/// </summary>
public sealed class DailyReward : Behaviour
{
    /// <summary>Waiting time between two claims, in seconds.</summary>
    public int secondsToWait = 10;
    public bool canGetReward = true;
    /// <summary>The day buttons, first day first; child 1 of each is its overlay.</summary>
    public UiButton[] rewardButton = Array.Empty<UiButton>();
    public UiText? displayText;
    public SceneObject? DailyRewardPanel;
    /// <summary>Builds a reward effect under the given parent (one per claim).</summary>
    public Func<SceneObject, SceneObject>? RewardPrefab;

    ulong lastRewarded;
    ulong difference;
    ulong milisec;
    float milisecToWait;
    float secondsLeft;

    /// <summary>Coins of each day's claim, by the number of claims made before it.</summary>
    public static readonly IReadOnlyList<int> Rewards = new[] { 500, 1000, 1500, 2000, 2500, 3000, 5000 };
    public const string ClaimText = "Claim Today Reward!";

    public float SecondsLeft => secondsLeft;

    /// <summary>Claims made so far, read as the nearest sound count (never below 0).</summary>
    int Day => Math.Max(0, Prefs.GetInt(PrefKeys.Day));

    protected override void OnStart()
    {
        milisecToWait = secondsToWait * 1000f;
        if (Prefs.GetInt(PrefKeys.FirstDay) != 0) MarkDays();
        else
        {
            Prefs.SetString(PrefKeys.LastRewarded, "0");
            Prefs.SetInt(PrefKeys.FirstDay, 1);
        }
        ReadLastRewarded();
        canGetReward = CanGetReward();
        DailyRewardPanel?.SetActive(canGetReward);
    }

    protected override void OnFrame()
    {
        canGetReward = CanGetReward();
        int day = Day;
        var button = day <= 6 && day < rewardButton.Length ? rewardButton[day] : null;
        if (canGetReward)
        {
            if (displayText != null) displayText.Text = ClaimText;
            if (button != null)
            {
                button.Interactable = true;
                Overlay(button)?.SetActive(false);
            }
        }
        else
        {
            if (button != null) button.Interactable = false;
            if (displayText != null) displayText.Text = _shown.Of(Clock(secondsLeft));
        }
    }

    /// <summary>The claim, bound to the day buttons.</summary>
    public void GetReward()
    {
        MarkDays();
        if (RewardPrefab != null && MainPanel() is { } panel) RewardPrefab(panel);
        int day = Day;
        if (day <= 6 && day < rewardButton.Length) rewardButton[day].Interactable = false;
        if (!CanGetReward()) return;

        int coins = day < Rewards.Count ? Rewards[day] : 0;
        int balance = Prefs.GetInt(PrefKeys.Coins);
        // a balance near the top stays at the top instead of wrapping
        Prefs.SetInt(PrefKeys.Coins, (int)Math.Min(int.MaxValue, (long)balance + coins));
        lastRewarded = Now();
        Prefs.SetString(PrefKeys.LastRewarded, lastRewarded.ToString(CultureInfo.InvariantCulture));
        canGetReward = false;
        Prefs.SetInt(PrefKeys.Day, day == int.MaxValue ? day : day + 1);
    }

    /// <summary>Whether a claim is open now; also works out the seconds left.</summary>
    public bool CanGetReward()
    {
        ulong now = Now();
        if (now < lastRewarded)
        {
            // the clock is behind the last claim: no claim opens until it has caught up
            ulong behind = lastRewarded - now;
            if (behind / 10000 > (ulong)Math.Max(0, secondsToWait) * 1000UL)
            {
                Log.Warn($"daily reward: the clock is {behind / 10_000_000} s behind the last claim; the wait starts again from now");
                lastRewarded = now;
                Prefs.SetString(PrefKeys.LastRewarded, now.ToString(CultureInfo.InvariantCulture));
            }
            else
            {
                difference = 0;
                milisec = 0;
                secondsLeft = (milisecToWait + behind / 10000) / 1000f;
                return false;
            }
        }
        difference = now - lastRewarded;
        milisec = difference / 10000;
        secondsLeft = (milisecToWait - milisec) / 1000f;
        // decided on whole milliseconds: in single precision a day's worth blurs the edge by several
        return milisec > (ulong)Math.Max(0, secondsToWait) * 1000UL;
    }

    /// <summary>Hours, minutes and seconds, two digits at least each: "07h 05m 09s".</summary>
    public static string Countdown(float secondsLeft) => Shown(Clock(secondsLeft));

    /// <summary>The hours, minutes and seconds shown for that time left, packed as h * 10000 + m * 100 + s (s may round up to 60).</summary>
    static int Clock(float secondsLeft)
    {
        int h = (int)secondsLeft / 3600;
        float rest = secondsLeft - h * 3600;
        int m = (int)rest / 60;
        int s = (int)MathF.Round(rest % 60);
        return h * 10000 + m * 100 + s;
    }

    static string Shown(int clock)
    {
        int h = clock / 10000, m = clock / 100 % 100, s = clock % 100;
        var c = CultureInfo.InvariantCulture;
        return h.ToString("00", c) + "h " + m.ToString("00", c) + "m " + s.ToString("00", c) + "s";
    }

    readonly ClockText _shown = new(Shown);

    void MarkDays()
    {
        int last = Math.Min(Day, 6);
        for (int i = 0; i <= last && i < rewardButton.Length; i++) Overlay(rewardButton[i])?.SetActive(true);
    }

    void ReadLastRewarded()
    {
        string text = Prefs.GetString(PrefKeys.LastRewarded);
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out lastRewarded)) return;
        // nothing a claim writes: read it as never claimed, and leave the stored text alone
        Log.Warn($"daily reward: the last claim \"{(text.Length > 24 ? text[..24] + "…" : text)}\" is not a time; read as never");
        lastRewarded = 0;
    }

    ulong Now() => (ulong)Math.Max(0, Host.Platform.LocalNow.Ticks);

    SceneObject? MainPanel() => Object.GetComponent<MainMenuBus_Simulator>()?.mainMenuPanel;

    static SceneObject? Overlay(UiButton b) => b.Object.ChildCount > 1 ? b.Object.Child(1) : null;
}
