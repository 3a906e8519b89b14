/*
 * Builds the panels that the menus and the driving scene lay over themselves, from UiKit pieces. A
 * panel builder makes a screen-filling group, puts a shade and a centred card in it, fills the
 * card and wires it to the behaviour that runs it. Close buttons only switch a panel inactive, so
 * it keeps its objects and can be opened again. The behaviours at the end work frame by frame:
 * DayOverlayLook redraws the day buttons from the saved day, Notice counts a message down until it
 * is invisible, and CoinBurst moves its coins and then destroys its own object.
 */
using BusRoute.Engine;
using BusRoute.Game.Ads;
using BusRoute.Game.Fx;
using BusRoute.Game.Frontend;
using BusRoute.Game.Content.Art;

namespace BusRoute.Game.Scenes;

/// <summary>The settings panel and the panels it opens.</summary>
public sealed record SettingsParts(SceneObject Panel, SettingsSoundControl_Game Settings, SceneObject ControlsPanel, ControlsScreen Controls, SceneObject MorePanel);

/// <summary>
/// Panels the menus and the driving scene share: the settings (volumes, steering, quality) with the
/// controls screen, the daily reward track and a short notice line.
/// </summary>
public static class MenuPanels
{
    // ---- settings ----

    /// <summary>
    /// The settings panel (hidden) under <paramref name="root"/>, its controller on <paramref name="host"/>
    /// (or, without one, on the panel itself, so it starts when the panel first opens), and its
    /// controls screen. The main menu adds the ad consent row.
    /// </summary>
    public static SettingsParts Settings(SceneObject root, SceneObject? host, bool withConsent)
    {
        var panel = UiKit.Group(root, "SettingsPanel", Spot.Fill()).Object;
        panel.AddComponent(new CoversBanner());
        host ??= panel;
        // A controller already on the host is reused, so a host that has one does not get a
        // second. The rows below are all bound to this one instance.
        var settings = host.GetComponent<SettingsSoundControl_Game>() ?? host.AddComponent(new SettingsSoundControl_Game());
        UiKit.Shade(panel, "Shade", 0.6f);
        // as wide as an 800x600 window's canvas allows: the general part left, the driving column right
        var frame = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 1100, 680)).Object;
        // The card's 1100 x 680 plus a small margin (8 across, 20 down). Change it together with
        // the card's size.
        panel.GetComponent<UiElement>()!.NeedsArea = new System.Numerics.Vector2(1108, 700);
        UiKit.Title(frame, "Title", "SETTINGS", Spot.Top(0, 24, 500, 56), 44);
        UiKit.Button(frame, "CloseSettings", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30)
            .AddListener(() => panel.SetActive(false));
        settings.coinText = UiKit.CoinCounter(frame, "CoinCounter", Spot.TopLeft(22, 22, 190, 58)).Amount;
        SettingsLayout.Narrow(UiKit.Group(frame, "Driving", Spot.TopRight(0, 0, 320, 680)).Object, "DRIVING", SettingsRows.Driving, settings);
        // Append and ToArray make a new array, so the shared SettingsRows.General does not gain
        // the consent row for callers that do not want it.
        var general = withConsent ? SettingsRows.General.Append(SettingsRows.Consent).ToArray() : SettingsRows.General;
        // General (780 wide, from the left) and Driving (320, from the right) together fill the
        // card's 1100 exactly; widening one makes them overlap.
        SettingsLayout.Wide(UiKit.Group(frame, "General", Spot.TopLeft(0, 0, 780, 680)).Object, general, settings);

        // The controls screen hangs under root beside the settings panel, not inside it, so each
        // has its own active state and closing the controls screen leaves the settings open.
        var (controlsPanel, controls) = ControlsPanel(root);
        // The lookup goes by path: the group's name "General" and then the row's object name. It
        // must come after SettingsLayout.Wide has made the rows, and renaming either part makes
        // Find come back empty and the build throw here.
        frame.Find("General/CONTROLS")!.GetComponent<UiButton>()!.AddListener(() => controlsPanel.SetActive(true));
        var more = MoreSettingsPanel(root, settings);
        frame.Find("General/MORESETTINGS")!.GetComponent<UiButton>()!.AddListener(() => more.SetActive(true));
        panel.SetActive(false);
        return new SettingsParts(panel, settings, controlsPanel, controls, more);
    }

    /// <summary>The display, sound and handling settings, three columns of rows, over the settings panel.</summary>
    static SceneObject MoreSettingsPanel(SceneObject root, SettingsSoundControl_Game settings)
    {
        // Takes the same settings controller as the main settings panel, so the rows of both
        // panels act on one object.
        var panel = UiKit.Group(root, "MoreSettingsPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.7f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 1100, 680)).Object;
        UiKit.Title(card, "Title", "DISPLAY & MORE", Spot.Top(0, 24, 600, 56), 44);
        UiKit.Button(card, "CloseMoreSettings", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30)
            .AddListener(() => panel.SetActive(false));
        var columns = new (string Name, string Heading, IReadOnlyList<SettingRow> Rows)[]
        {
            ("Display", "DISPLAY", SettingsRows.Display),
            ("ScreenAndSound", "SCREEN & SOUND", SettingsRows.ScreenAndSound),
            ("Handling", "GAMEPAD & CAMERA", SettingsRows.Handling),
        };
        // Columns are 320 wide and start every 350: 50 to 370, 400 to 720 and 750 to 1070, which
        // leaves 30 between them inside the 1100 card. A fourth would start at 1100, outside the
        // card.
        for (int i = 0; i < columns.Length; i++)
            SettingsLayout.Narrow(UiKit.Group(card, columns[i].Name, Spot.TopLeft(50 + i * 350, 0, 320, 680)).Object, columns[i].Heading, columns[i].Rows, settings);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The controls screen: every action with its two keys and its gamepad input, each a button that waits for the new one.</summary>
    static (SceneObject, ControlsScreen) ControlsPanel(SceneObject root)
    {
        var panel = UiKit.Group(root, "ControlsPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.7f);
        var actions = ControlBindings.Actions;
        const float top = 100, foot = 122;
        // rows as tall as fit on the screen, 36 at most
        float rowH = MathF.Min(36f, MathF.Floor((Canvas.ReferenceHeight - 16f - top - foot) / actions.Count));
        // Because the row height is rounded down, the rows and both margins come to at most
        // ReferenceHeight - 16. With 10 actions at the full 36, the card is 100 + 360 + 122 = 582
        // high.
        float height = top + actions.Count * rowH + foot;
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 980, height)).Object;
        UiKit.Title(card, "Title", "CONTROLS", Spot.Top(0, 18, 500, 52), 40);
        var close = UiKit.Button(card, "CloseControls", "X", Spot.TopRight(16, 16, 56, 56), ButtonStyle.Danger, null, 28);
        close.AddListener(() => panel.SetActive(false));

        // The columns are 10 apart: the first keys end at 330 + 170 = 500, the second run from 510
        // to 680, and the gamepad boxes from 690 to 940. That leaves 40 on the right of the 980
        // card, the same as labelX on the left.
        const float labelX = 40, key1X = 330, key2X = 510, padX = 690, slotW = 170, padW = 250;
        // Spans both key columns and the gap between them, 2 * 170 + 10 = 350, so the heading is
        // centred over the pair.
        UiKit.Label(card, "KeysHeading", "KEYBOARD", Spot.TopLeft(key1X, 68, 2 * slotW + 10, 28), 20, UiKit.GreyMid, bold: true);
        UiKit.Label(card, "PadHeading", "GAMEPAD", Spot.TopLeft(padX, 68, padW, 28), 20, UiKit.GreyMid, bold: true);

        var screen = panel.AddComponent(new ControlsScreen { okColor = UiKit.Teal, refusedColor = UiKit.Red });
        for (int i = 0; i < actions.Count; i++)
        {
            float y = top + i * rowH;
            var line = UiKit.Group(card, "Row" + i, Spot.TopLeft(0, y, 980, rowH));
            if (i % 2 == 0)
            {
                var band = UiKit.Image(line.Object, "Band", Spot.Fill(24, 1, 24, 1), null, UiKit.White.WithAlpha(0.05f));
                band.CornerRadius = 8;
            }
            UiKit.Label(line.Object, "Action", actions[i].Label, Spot.TopLeft(labelX, 0, 280, rowH), 21, UiKit.White, TextAlign.Left, bold: true);
            // The row ties one action to its two key boxes and its gamepad box. Rows are added in
            // the order of ControlBindings.Actions, so a row's index is also its action's index.
            var row = new ControlsScreen.Row(actions[i],
                new[] { Slot(line.Object, $"Key1_{i}", key1X, slotW, rowH), Slot(line.Object, $"Key2_{i}", key2X, slotW, rowH) },
                Slot(line.Object, $"Pad_{i}", padX, padW, rowH));
            screen.rows.Add(row);
            // The first key box of the first row is where the focus lands when the screen opens.
            if (i == 0) row.Keys[0].DefaultFocus = true;
        }

        float bottom = top + actions.Count * rowH;
        screen.message = UiKit.Label(card, "Message", "", Spot.TopLeft(40, bottom + 4, 900, 28), 21, UiKit.Teal, bold: true);
        screen.message.MinFontSize = 14;
        UiKit.Label(card, "Help", "Choose a box, then press the new key or button (Backspace clears a key). Esc and gamepad B go back.",
            Spot.TopLeft(40, bottom + 32, 900, 26), 18, UiKit.GreyMid).MinFontSize = 13;
        var defaults = UiKit.Button(card, "DEFAULTS", "DEFAULTS", Spot.Bottom(0, 12, 240, 46), ButtonStyle.Secondary, GameArt.Restart, 22);
        defaults.AddListener(screen.RestoreDefaults);
        panel.SetActive(false);
        return (panel, screen);
    }

    /// <summary>
    /// One input box of a controls row, made with an empty caption. It is inset 3 above and below,
    /// so a 36 row gives a box 30 high and neighbouring boxes stay 6 apart.
    /// </summary>
    static UiButton Slot(SceneObject parent, string name, float x, float w, float rowH)
    {
        var b = UiKit.Button(parent, name, "", Spot.TopLeft(x, 3, w, rowH - 6), ButtonStyle.Secondary, null, 19);
        // The background and the label are only restyled if the button has them; a missing one
        // leaves the box with its default look instead of failing.
        var bg = b.GetComponent<UiImage>();
        if (bg != null) bg.CornerRadius = 10;
        var label = b.Object.Find("Label")?.GetComponent<UiText>();
        if (label != null) { label.MinFontSize = 11; Spot.Fill(6, 0, 6, 2).ApplyTo(label); }
        return b;
    }

    // ---- the key help ----

    /// <summary>The key help panel (hidden): a line per action and per window key, and its close button.</summary>
    public static SceneObject KeyHelpPanel(SceneObject root)
    {
        var panel = UiKit.Group(root, "KeyHelpPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.75f);
        // Sizes both the card and the loop below, so a new action or fixed line gets its row
        // without further change here.
        int count = ControlBindings.Actions.Count + KeyHelp.FixedLines.Count;
        const float top = 96, foot = 40, keysX = 330, padX = 640;
        // Rows are at most 28 high and shrink by whole units when there are many, which keeps the
        // card at least 16 below the reference height.
        float rowH = MathF.Min(28f, MathF.Floor((Canvas.ReferenceHeight - 16f - top - foot) / count));
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 900, top + count * rowH + foot)).Object;
        UiKit.Title(card, "Title", "KEYS", Spot.Top(0, 18, 500, 52), 40);
        UiKit.Button(card, "CloseKeyHelp", "X", Spot.TopRight(16, 16, 56, 56), ButtonStyle.Danger, null, 28)
            .AddListener(() => panel.SetActive(false));
        UiKit.Label(card, "KeysHeading", "KEYBOARD", Spot.TopLeft(keysX, 66, 280, 26), 19, UiKit.GreyMid, TextAlign.Left, bold: true);
        UiKit.Label(card, "PadHeading", "GAMEPAD", Spot.TopLeft(padX, 66, 220, 26), 19, UiKit.GreyMid, TextAlign.Left, bold: true);
        var help = panel.AddComponent(new KeyHelp());
        for (int i = 0; i < count; i++)
        {
            var line = UiKit.Group(card, "Line" + i, Spot.TopLeft(0, top + i * rowH, 900, rowH)).Object;
            if (i % 2 == 0) UiKit.Image(line, "Band", Spot.Fill(24, 1, 24, 1), null, UiKit.White.WithAlpha(0.05f)).CornerRadius = 6;
            var action = UiKit.Label(line, "Action", "", Spot.TopLeft(40, 0, 280, rowH), 18, UiKit.White, TextAlign.Left, bold: true);
            var keys = UiKit.Label(line, "Keys", "", Spot.TopLeft(keysX, 0, 300, rowH), 18, UiKit.Yellow, TextAlign.Left, bold: true);
            var pad = UiKit.Label(line, "Pad", "", Spot.TopLeft(padX, 0, 230, rowH), 18, UiKit.Teal, TextAlign.Left, bold: true);
            keys.MinFontSize = pad.MinFontSize = 12;
            // The three labels start empty and are handed to KeyHelp in order from top to bottom,
            // one entry for each counted line.
            help.lines.Add((action, keys, pad));
        }
        panel.SetActive(false);
        return panel;
    }

    // ---- the daily reward ----

    /// <summary>The seven day buttons (child 1 of each its overlay), the countdown, the close button; the controller on <paramref name="host"/>.</summary>
    public static DailyReward DailyRewardPanel(SceneObject root, SceneObject host, int secondsToWait)
    {
        var scene = root.Scene;
        var panel = UiKit.Group(root, "DailyRewardPanel", Spot.Fill()).Object;
        UiKit.Shade(panel, "Shade", 0.6f);
        var card = UiKit.Panel(panel, "Card", Spot.Center(0, 0, 1060, 430)).Object;
        UiKit.Image(card, "Gift", Spot.TopLeft(34, 22, 64, 64), GameArt.Gift, UiKit.White, preserveAspect: true);
        UiKit.Title(card, "Title", "DAILY REWARD", Spot.Top(0, 24, 600, 60), 48);
        UiKit.Button(card, "CloseDailyReward", "X", Spot.TopRight(18, 18, 60, 60), ButtonStyle.Danger, null, 30)
            .AddListener(() => panel.SetActive(false));
        var text = UiKit.Label(card, "Countdown", "", Spot.Top(0, 92, 700, 50), 34, UiKit.White, bold: true);
        var hint = UiKit.Label(card, "Hint", DayOverlayLook.ComeBack, Spot.Top(0, 142, 700, 30), 21, UiKit.GreyMid);

        // The controller is made before the buttons because each DayButton hooks its press to it;
        // the finished array is handed over afterwards. It sits on the host, so it does not depend
        // on the panel being active.
        var reward = host.AddComponent(new DailyReward { secondsToWait = secondsToWait, displayText = text, DailyRewardPanel = panel });
        var buttons = new UiButton[DailyReward.Rewards.Count];
        const float w = 132, gap = 10;
        // Centre of the first button, measured from the card's middle. With seven rewards the row
        // is 7 * 132 + 6 * 10 = 984 wide, so the first centre is -492 + 66 = -426 and the last, 6
        // * 142 further on, is 426.
        float x0 = -(buttons.Length * w + (buttons.Length - 1) * gap) / 2 + w / 2;
        for (int i = 0; i < buttons.Length; i++)
            buttons[i] = DayButton(card, i, Spot.Top(x0 + i * (w + gap), 196, w, 200), reward);
        reward.rewardButton = buttons;
        // A factory rather than a ready object: each call builds a fresh burst under the given
        // parent, which the burst itself removes when it ends.
        reward.RewardPrefab = parent => CoinBurst.Build(parent);
        panel.AddComponent(new DayOverlayLook { reward = reward, hint = hint });
        return reward;
    }

    /// <summary>
    /// Builds one day of the track. The order of children matters: the face must be made first and
    /// the overlay second, since DayOverlayLook reaches the overlay as child 1.
    /// </summary>
    static UiButton DayButton(SceneObject card, int index, Spot spot, DailyReward reward)
    {
        bool last = index == DailyReward.Rewards.Count - 1;
        var o = card.Scene.CreateObject($"Day{index + 1}", card);
        var bg = o.AddComponent(new UiImage
        {
            Color = last ? UiKit.Yellow : UiKit.NavyLight, CornerRadius = UiKit.ButtonRadius,
            OutlineWidth = 2, OutlineColor = last ? UiKit.YellowLight : UiKit.White.WithAlpha(0.25f),
        });
        // Starts unpressable. DayOverlayLook reads Interactable as the sign of the open day, so
        // whatever enables the button also starts its pulse.
        var b = o.AddComponent(new UiButton { ClickSound = SoundBank.Click, Interactable = false });
        // The image and the button share one object, and both get the same spot so that the drawn
        // and the pressed area agree.
        spot.ApplyTo(bg);
        spot.ApplyTo(b);
        // The last day has a yellow face, so its text is navy and drops its shadow; the other days
        // have light text on navy.
        var ink = last ? UiKit.Navy : UiKit.White;
        // child 0: the face
        var face = UiKit.Group(o, "Face", Spot.Fill());
        UiKit.Label(face.Object, "Day", $"DAY {index + 1}", Spot.Top(0, 12, spot.W - 8, 32), 24, ink, bold: true).Shadow = !last;
        UiKit.Image(face.Object, "Coin", Spot.Center(0, 2, 70, 70), GameArt.Coin, UiKit.White, preserveAspect: true);
        UiKit.Label(face.Object, "Amount", CoinText.Amount(DailyReward.Rewards[index]),
            Spot.Bottom(0, 12, spot.W - 8, 34), 28, last ? UiKit.Navy : UiKit.Yellow, bold: true).Shadow = !last;
        // child 1: the overlay of claimed and locked days
        var overlay = UiKit.Image(o, "Overlay", Spot.Fill(), null, UiKit.NavyDeep.WithAlpha(0.72f));
        overlay.CornerRadius = UiKit.ButtonRadius;
        // The lock is only the starting picture. DayOverlayLook finds this image by the name
        // "Mark" and swaps it for a check once the day is claimed.
        var mark = UiKit.Image(overlay.Object, "Mark", Spot.Center(0, 0, 64, 64), GameArt.Lock, UiKit.White, preserveAspect: true);
        mark.Object.Name = "Mark";
        b.AddListener(reward.GetReward);
        // Made switched off; DayOverlayLook turns it on for the open day only.
        o.AddComponent(new ScaleAnimation { From = 1f, To = 1.06f, Duration = 0.6f, Enabled = false });
        // only the open day takes the focus (the others cannot be pressed)
        b.DefaultFocus = true;
        return b;
    }

    // ---- notices ----

    /// <summary>A line of text that shows for a few seconds, then fades (the share notice).</summary>
    public static Notice Notice(SceneObject root, string name, Spot spot)
    {
        var pill = UiKit.Panel(root, name, spot, UiKit.NavyDeep.WithAlpha(0.92f));
        pill.OutlineColor = UiKit.Teal;
        // Keeps the pill from catching the pointer, as it stays in place over the scene even while
        // it is invisible.
        pill.RaycastTarget = false;
        var text = UiKit.Label(pill.Object, "Text", "", Spot.Fill(16, 4, 16, 6), 24, UiKit.White, bold: true);
        text.MinFontSize = 14;
        text.Wrap = true;
        var notice = pill.Object.AddComponent(new Notice { text = text });
        // Hidden by its alpha and left active, so its OnFrame keeps running and a call to Show is
        // enough to bring it up.
        pill.Alpha = 0f;
        return notice;
    }
}

/// <summary>Claimed days show a check on their overlay, days still to come a lock; the open day pulses.</summary>
public sealed class DayOverlayLook : Behaviour
{
    public const string ComeBack = "Come back every day: seven rewards in a row.";
    public const string AllClaimed = "All seven rewards claimed. Well driven!";
    public DailyReward? reward;
    public UiText? hint;

    /// <summary>
    /// Reads the saved day and the buttons' state anew each frame, so a claim shows up without
    /// anyone having to notify this behaviour.
    /// </summary>
    protected override void OnAfterFrame()
    {
        if (reward == null) return;
        int day = Prefs.GetInt(State.PrefKeys.Day);
        for (int i = 0; i < reward.rewardButton.Length; i++)
        {
            var o = reward.rewardButton[i].Object;
            // Skips a button that lacks the overlay child instead of failing on Child(1).
            if (o.ChildCount < 2) continue;
            var mark = o.Child(1).Find("Mark")?.GetComponent<UiImage>();
            if (mark == null) continue;
            // The saved day works as the number of days claimed: with 2, buttons 0 and 1 show a
            // check and the rest a lock.
            bool claimed = i < day;
            mark.Picture = claimed ? GameArt.Check : GameArt.Lock;
            mark.Color = claimed ? UiKit.Teal : UiKit.White;
            var pulse = o.GetComponent<ScaleAnimation>();
            if (pulse != null) pulse.Enabled = reward.rewardButton[i].Interactable;
        }
        // Once the saved day reaches the number of buttons, none is left to claim and the hint
        // changes.
        if (hint != null) hint.Text = day >= reward.rewardButton.Length ? AllClaimed : ComeBack;
    }
}

/// <summary>Shows a text for a few seconds of real time, then fades it out.</summary>
public sealed class Notice : Behaviour
{
    public UiText? text;
    public float seconds = 3f;
    /// <summary>
    /// Seconds left to show, the only state of the notice: above zero it is showing, at zero it is
    /// invisible.
    /// </summary>
    float _left;

    /// <summary>
    /// Still returns the last message after it has faded; check Showing to learn whether it is on
    /// screen.
    /// </summary>
    public string Text => text?.Text ?? "";
    public bool Showing => _left > 0;

    /// <summary>
    /// A call during an earlier notice replaces its text and restarts the time instead of queueing.
    /// A time of zero shows nothing.
    /// </summary>
    public void Show(string message, float? forSeconds = null)
    {
        if (text != null) text.Text = message;
        _left = forSeconds ?? seconds;
    }

    protected override void OnFrame()
    {
        var e = Object.GetComponent<UiElement>();
        if (e == null) return;
        _left = Math.Max(0, _left - Time.RealDeltaTime);
        // Fully opaque until the last 0.4 seconds, then fading in a straight line: with 0.2 left
        // the alpha is 0.5. At zero the alpha stays 0 until the next Show.
        e.Alpha = Math.Min(1f, _left / 0.4f);
    }
}

/// <summary>The reward effect: coins that spring up from the middle of the menu and fade, then the effect removes itself.</summary>
public sealed class CoinBurst : Behaviour
{
    const float Seconds = 1.6f;
    const int Coins = 10;
    float _t;
    readonly List<UiImage> _coins = new();

    /// <summary>
    /// The coins all start at the same central spot; OnFrame spreads them out. Their order in the
    /// list decides their direction.
    /// </summary>
    public static SceneObject Build(SceneObject parent)
    {
        var group = UiKit.Group(parent, "RewardEffect", Spot.Center(0, 0, 10, 10));
        var burst = group.Object.AddComponent(new CoinBurst());
        for (int i = 0; i < Coins; i++)
            burst._coins.Add(UiKit.Image(group.Object, "Coin" + i, Spot.Center(0, 0, 64, 64), GameArt.Coin, UiKit.White, preserveAspect: true));
        return group.Object;
    }

    protected override void OnFrame()
    {
        _t += Time.RealDeltaTime;
        // Progress from 0 to 1 over the effect's life, capped so that a long frame cannot carry
        // the coins past their end position.
        float k = Math.Min(1f, _t / Seconds);
        for (int i = 0; i < _coins.Count; i++)
        {
            // Fans the coins over an arc from 27 to 153 degrees, 14 degrees apart for ten coins.
            // The division by Count - 1 needs at least two coins.
            float angle = MathF.PI * (0.15f + 0.7f * i / (_coins.Count - 1));
            // Fast at first and slowing down: halfway through, the reach is already 380 * 0.75 =
            // 285.
            float reach = 380f * (1 - (1 - k) * (1 - k));
            var c = _coins[i];
            // Negative y is up. The k * k term pulls the coins down ever faster, so a coin near
            // the middle is about 160 up at half time but only about 40 at the end.
            c.Offset = new System.Numerics.Vector2(MathF.Cos(angle) * reach, -MathF.Sin(angle) * reach * 0.8f + 260f * k * k);
            c.Alpha = 1f - k * k;
        }
        // The alpha has just reached 0, so the whole group goes without a visible jump.
        if (k >= 1f) Scene.Destroy(Object);
    }
}
