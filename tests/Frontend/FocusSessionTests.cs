using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>
/// A new player's first session without a mouse: the focus is moved with the arrows (or the d-pad),
/// buttons are pressed with Enter (or A), and the only text is the typed name.
/// </summary>
public class FocusSessionTests
{
    const float Dt = 1f / 30f;

    /// <summary>A player's hands on the keyboard or on the gamepad: nothing else reaches the game.</summary>
    sealed class Hands(GameHost host, bool pad)
    {
        public readonly List<string> Path = new();

        public void Move(Vector2 dir)
        {
            if (pad) Hold(dir.X < 0 ? PadButton.DPadLeft : dir.X > 0 ? PadButton.DPadRight : dir.Y < 0 ? PadButton.DPadUp : PadButton.DPadDown);
            else Tap(dir.X < 0 ? Key.Left : dir.X > 0 ? Key.Right : dir.Y < 0 ? Key.Up : Key.Down);
        }

        public void Accept()
        {
            // a person looks at a panel before pressing: one that just came takes no key
            host.RunSeconds(UiSystem.SettleSeconds, Dt);
            if (pad) Hold(PadButton.A); else Tap(Key.Enter);
        }

        public void Back()
        {
            if (pad) Hold(PadButton.B); else Tap(Key.Escape);
            host.Frame(Dt); // the focus finds its way back in the frame after a panel closes
        }

        // a tap: down and up between two frames, as the desktop reports a quick one
        void Tap(Key k) { host.Input.Press(k); host.Frame(Dt); }

        // a button held for about a tenth of a second, as a person presses it
        void Hold(PadButton b)
        {
            host.Input.SetPadHeld(b, true);
            host.RunFrames(3, Dt);
            host.Input.SetPadHeld(b, false);
            host.Frame(Dt);
        }

        static readonly Vector2[] Ways = { new(0, -1), new(0, 1), new(-1, 0), new(1, 0) };

        /// <summary>
        /// Moves the focus to the usable button (or field) of that name as a player looking at the screen
        /// does: towards it first, another way when a press leads nowhere new. Fails when it cannot be reached.
        /// </summary>
        public void FocusOn(string name, int maxPresses = 60)
        {
            Path.Clear();
            var tried = new HashSet<(UiElement, int)>();
            for (int i = 0; i < maxPresses; i++)
            {
                var target = Target(name);
                Assert.True(target != null, $"no usable '{name}' on {host.CurrentScene?.Name} ({string.Join(" > ", Path)})");
                var at = host.Ui.Focused;
                if (at == target) return;
                if (at == null) { Move(Ways[1]); Path.Add("(show)"); continue; }
                var towards = host.Ui.WindowCenter(target!) - host.Ui.WindowCenter(at);
                int way = Enumerable.Range(0, 4)
                    .Where(w => !tried.Contains((at, w)))
                    .OrderByDescending(w => Vector2.Dot(Ways[w], towards))
                    .DefaultIfEmpty(-1).First();
                Assert.True(way >= 0, $"the focus is stuck on '{at.Object.Name}' and never reaches '{name}' ({string.Join(" > ", Path)})");
                tried.Add((at, way));
                Move(Ways[way]);
                Path.Add(host.Ui.Focused?.Object.Name ?? "-");
            }
            Assert.Fail($"'{name}' not reached in {maxPresses} presses ({string.Join(" > ", Path)})");
        }

        UiElement? Target(string name)
        {
            foreach (var b in host.Ui.FindButtons(name))
                if (b.Interactable && b.IsLive) return b;
            var o = host.CurrentScene?.Find(name);
            return o?.GetComponent<UiInputField>() is { Interactable: true, IsLive: true } f ? f : null;
        }

        public void Press(string name)
        {
            FocusOn(name);
            Accept();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_player_plays_the_first_session_without_a_mouse(bool pad)
    {
        using var rig = new FrontendRig();
        var host = rig.Host;
        var hands = new Hands(host, pad);

        host.LoadScene(SceneNames.Startup);
        rig.FinishPictureReads();
        hands.Press("Okbutton");
        Assert.True(host.RunUntil(() => rig.SceneName == SceneNames.MainMenu, 10f), "the menu never came after the consent");

        // the profile: the keyboard player types a name, the gamepad player keeps the default
        host.RunFrames(1);
        Assert.True(rig.Shown("ProfilePanel"));
        if (!pad)
        {
            hands.Press("NameField");
            Assert.Same(rig.Get<UiInputField>("NameField"), host.Ui.FocusedField);
            host.Input.TypedText = "Rosa";
            host.Frame(Dt);
            host.Input.Press(Key.Enter); // ends the edit, presses nothing
            host.Frame(Dt);
            Assert.Null(host.Ui.FocusedField);
            Assert.True(rig.Shown("ProfilePanel"));
        }
        hands.Press("SaveProfile");
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.Equal(pad ? "Empty" : "Rosa", host.Prefs.GetString(PrefKeys.PlayerName));

        hands.Press("PLAY");
        Assert.Equal(SceneNames.Garage, rig.SceneName);
        host.RunFrames(1);
        // the garage's focus starts on its main button: nothing to walk past
        hands.Press("PLAY");
        Assert.All(hands.Path, step => Assert.Equal("(show)", step));
        Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        Assert.Equal(50, host.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Gun(0)));

        host.RunFrames(1);
        hands.Press("Mode0");
        Assert.All(hands.Path, step => Assert.Equal("(show)", step));
        // each panel that opens puts the focus on its next step: the level to play, then PLAY
        Assert.Equal("Level1", host.Ui.Focused?.Object.Name);
        hands.Accept();
        Assert.True(rig.Shown("DayNightPanel"));
        Assert.Equal("PLAY", host.Ui.Focused?.Object.Name);
        // back goes one panel at a time: the weather to the level list, where the choice is made again
        hands.Back();
        Assert.False(rig.Shown("DayNightPanel"));
        Assert.True(rig.Shown("CityPanel"));
        Assert.Equal(SceneNames.LevelSelection, rig.SceneName);
        Assert.Equal("Level1", host.Ui.Focused?.Object.Name);
        hands.Accept();
        hands.Press("Sunny");
        Assert.True(host.RunUntil(() => rig.SceneName == SceneNames.GamePlay, 4f), "the drive never loaded");
        Assert.Equal(0, Gamebus_Simulator.ins!.currentLevelIndex);
        Assert.Equal("Sunny", host.Prefs.GetString(PrefKeys.Weather));

        Assert.True(host.RunUntil(() => host.Ui.FindButtons("BriefingNext").Any(b => b.Interactable), 30f, Dt), "the briefing never showed");
        // the player closes the briefing; then the autopilot drives to the win
        hands.Press("BriefingNext");
        Assert.False(host.Ui.FindButtons("BriefingNext").Any(), "GO! did not close the briefing");
        GameScenes.AddAutopilot(host.CurrentScene!);
        var win = Game_Controllerbus.instance!.GameWin!;
        Assert.True(host.RunUntil(() => win.ActiveInHierarchy, 400f, Dt), "the first level was not won");
        Assert.Equal(1, host.Prefs.GetInt(PrefKeys.Levels));

        // the gift question, asked on the way with the daily reward's coins, is answered first
        var gift = Gamebus_Simulator.ins!.giveBus3!;
        if (host.RunUntil(() => gift.ActiveInHierarchy, 1f, Dt))
        {
            host.RunFrames(UiSystem.SettleFrames + 1, Dt);
            hands.Press("NO THANKS");
            Assert.False(gift.ActiveInHierarchy, "NO THANKS left the gift question up");
        }
        hands.Press("NEXT");
        Assert.True(host.RunUntil(() => Gamebus_Simulator.ins is { Object.IsDestroyed: false } g && g.currentLevelIndex == 1, 10f, Dt),
            "NEXT did not start level 2");
        Assert.Equal(SceneNames.GamePlay, rig.SceneName);
    }
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_panels_open_and_close_without_a_mouse_and_the_focus_comes_back(bool pad)
    {
        using var rig = new FrontendRig();
        var host = rig.Host;
        var hands = new Hands(host, pad);
        host.Prefs.SetInt(PrefKeys.Profile, 1);
        host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        host.LoadScene(SceneNames.MainMenu);
        host.RunFrames(1);

        hands.Press("Settings");
        Assert.True(rig.Shown("SettingsPanel"));
        hands.Press("CONTROLS");
        Assert.True(rig.Shown("ControlsPanel"));
        // back closes the top panel only, then the next; the focus returns to what opened each
        hands.Back();
        Assert.False(rig.Shown("ControlsPanel"));
        Assert.True(rig.Shown("SettingsPanel"));
        Assert.Equal("CONTROLS", host.Ui.Focused?.Object.Name);
        hands.Back();
        Assert.False(rig.Shown("SettingsPanel"));
        Assert.Equal("Settings", host.Ui.Focused?.Object.Name);

        hands.Press("DAILY");
        Assert.True(rig.Shown("DailyRewardPanel"));
        hands.Back();
        Assert.False(rig.Shown("DailyRewardPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.Equal(SceneNames.MainMenu, rig.SceneName);
    }
}
