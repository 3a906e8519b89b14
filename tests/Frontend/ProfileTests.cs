/*
 * Drives the main menu's profile panel by button name and checks that the panel's controls, the
 * preference store and the driver badge agree. FreshMenu gives a menu without a stored profile,
 * which opens on the profile panel; pressing SaveProfile writes the choices and brings up the menu
 * panel. Tests of persistence then restart the rig and read the store again, loading the menu
 * scene too where they look at its objects. Buttons, texts and pictures are looked up by object
 * name or path, so renaming one in the scene breaks these tests.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Content.Art;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

public class ProfileTests
{
    /// <summary>
    /// Sets no preference before the load, so the menu takes this for a first visit. The caller
    /// owns the rig and releases it with using.
    /// </summary>
    static FrontendRig FreshMenu()
    {
        var rig = new FrontendRig();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        return rig;
    }

    /// <summary>
    /// Gives access to what no button or label shows directly, such as the index of the chosen
    /// picture.
    /// </summary>
    static Profile_ControllerBus Profile(FrontendRig rig) => rig.Get<Profile_ControllerBus>("MainMenu");

    [Fact]
    public void First_visit_shows_the_profile_panel_and_saving_defaults_fills_the_badge()
    {
        using var rig = FreshMenu();
        Assert.True(rig.Shown("ProfilePanel"));
        Assert.False(rig.Shown("MainMenuPanel"));
        // Without a stored profile there is no close button, so the panel is left by saving.
        Assert.False(rig.Shown("CloseProfile"));

        rig.Host.PressButton("SaveProfile");

        var p = rig.Host.Prefs;
        // Nothing was typed or picked, so these are the values a save falls back to. "Male" is
        // stored even though neither gender mark is lit on a fresh panel.
        Assert.Equal("Empty", p.GetString(PrefKeys.PlayerName));
        Assert.Equal("Male", p.GetString(PrefKeys.PlayerGender));
        Assert.Equal(0, p.GetInt(PrefKeys.PlayerImage));
        Assert.Equal(1, p.GetInt(PrefKeys.Profile));
        Assert.False(rig.Shown("ProfilePanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.Equal("Empty", rig.Get<UiText>("DriverBadge/Name").Text);
        // Assert.Same compares references, so the badge must hold the very picture object from the
        // list and not an equal one.
        Assert.Same(GameArt.DriverPictures[0], rig.Get<UiImage>("DriverBadge/Frame/Picture").Picture);
    }

    /// <summary>
    /// The list wraps after four pictures, so the expected index is presses modulo 4: four presses
    /// return to 0, and six give 6 - 4 = 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(4, 0)]
    [InlineData(6, 2)]
    public void The_picture_button_steps_forward_and_wraps(int presses, int expected)
    {
        using var rig = FreshMenu();
        for (int i = 0; i < presses; i++) rig.Host.PressButton("DriverImage");
        // The index and the portrait are checked before saving, which shows that the panel
        // previews the choice; the store and the badge are checked only after the save.
        Assert.Equal(expected, Profile(rig).ChosenImage);
        Assert.Same(GameArt.DriverPictures[expected], rig.Get<UiImage>("ProfilePanel/Card/Portrait/Picture").Picture);

        rig.Host.PressButton("SaveProfile");
        Assert.Equal(expected, rig.Host.Prefs.GetInt(PrefKeys.PlayerImage));
        Assert.Same(GameArt.DriverPictures[expected], rig.Get<UiImage>("DriverBadge/Frame/Picture").Picture);
    }

    /// <summary>
    /// The two marks exclude each other, and only the last press counts: Female then Male stores
    /// "Male" and leaves just the Male mark lit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Female" }, "Female", false, true)]
    [InlineData(new[] { "Male" }, "Male", true, false)]
    [InlineData(new[] { "Female", "Male" }, "Male", true, false)]
    [InlineData(new[] { "Male", "Female" }, "Female", false, true)]
    public void Gender_buttons_move_the_mark_and_the_last_choice_is_saved(string[] presses, string saved, bool maleMark, bool femaleMark)
    {
        using var rig = FreshMenu();
        // Child 0 of each gender button is its mark. Both are off here, so a mark lit later comes
        // from a press.
        Assert.False(rig.Find("Male").Child(0).ActiveSelf);
        Assert.False(rig.Find("Female").Child(0).ActiveSelf);
        foreach (var b in presses) rig.Host.PressButton(b);
        Assert.Equal(maleMark, rig.Find("Male").Child(0).ActiveSelf);
        Assert.Equal(femaleMark, rig.Find("Female").Child(0).ActiveSelf);
        rig.Host.PressButton("SaveProfile");
        Assert.Equal(saved, rig.Host.Prefs.GetString(PrefKeys.PlayerGender));
    }

    [Fact]
    public void Gender_with_another_value_is_remembered_but_moves_no_mark()
    {
        using var rig = FreshMenu();
        rig.Host.PressButton("Female");
        // Called on the controller because the buttons pass only "Female" and "Male". The
        // comparison is case-sensitive: "male" matches neither mark, so Female stays lit while the
        // new text is what gets saved.
        Profile(rig).Gender("male");
        Assert.True(rig.Find("Female").Child(0).ActiveSelf);
        Assert.False(rig.Find("Male").Child(0).ActiveSelf);
        rig.Host.PressButton("SaveProfile");
        Assert.Equal("male", rig.Host.Prefs.GetString(PrefKeys.PlayerGender));
    }

    /// <summary>
    /// Each row lists typed or pasted pieces and the text the field should end up with. Spaces are
    /// kept and a pasted line break survives. The limit is 16 characters, with an emoji counted as
    /// one: 15 letters plus the bus fill the field and the x is dropped, though that string is 17
    /// UTF-16 units long.
    /// </summary>
    public static TheoryData<(string Text, bool Paste)[], string> TypedNames => new()
    {
        { new[] { ("Ann", false) }, "Ann" },
        { new[] { ("  Bo ", false) }, "  Bo " },
        { new[] { ("Mia", false), ("\nRow", true) }, "Mia\nRow" },
        { new[] { ("Jo ", false), ("🚌", false), ("👩‍✈️", true) }, "Jo 🚌👩‍✈️" },
        { new[] { ("ABCDEFGHIJKLMNOPQRST", false) }, "ABCDEFGHIJKLMNOP" },
        { new[] { ("ABCDEFGHIJKLMNO", false), ("🚌x", true) }, "ABCDEFGHIJKLMNO🚌" },
    };

    [Theory]
    [MemberData(nameof(TypedNames))]
    public void The_name_is_stored_exactly_as_the_field_holds_it(
        (string Text, bool Paste)[] input, string expected)
    {
        using var rig = FreshMenu();
        var field = rig.Get<UiInputField>("NameField");
        rig.Type(field, input);
        // Checking the field first separates a wrong input filter from a wrong save: after this
        // line, a mismatch can only come from storing or showing the name.
        Assert.Equal(expected, field.Text);
        rig.Host.PressButton("SaveProfile");
        Assert.Equal(expected, rig.Host.Prefs.GetString(PrefKeys.PlayerName));
        Assert.Equal(expected, rig.Get<UiText>("DriverBadge/Name").Text);

        // The restart makes the store read its file again, so line breaks and emoji must survive
        // being written to disk too.
        rig.Restart();
        Assert.Equal(expected, rig.Host.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void With_a_profile_the_menu_opens_directly_and_shows_the_stored_driver()
    {
        using var rig = FreshMenu();
        rig.Type(rig.Get<UiInputField>("NameField"), ("Rosa", false));
        rig.Host.PressButton("Female");
        // Two presses move the picture from index 0 to 2, a value that cannot be mistaken for the
        // default after the restart.
        rig.Host.PressButton("DriverImage");
        rig.Host.PressButton("DriverImage");
        rig.Host.PressButton("SaveProfile");

        rig.Restart();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.False(rig.Shown("ProfilePanel"));
        Assert.Equal("Rosa", rig.Get<UiText>("DriverBadge/Name").Text);
        Assert.Same(GameArt.DriverPictures[2], rig.Get<UiImage>("DriverBadge/Frame/Picture").Picture);
        // The exit panel has its own portrait, which must be filled from the same stored index as
        // the badge.
        Assert.Same(GameArt.DriverPictures[2], rig.Get<UiImage>("ExitPanel/Card/Portrait/Picture").Picture);
    }

    [Fact]
    public void Editing_starts_from_the_stored_profile_and_closing_keeps_it()
    {
        using var rig = FreshMenu();
        rig.Type(rig.Get<UiInputField>("NameField"), ("Kai", false));
        rig.Host.PressButton("Female");
        rig.Host.PressButton("DriverImage");
        rig.Host.PressButton("SaveProfile");

        rig.Host.PressButton("EditProfile");
        Assert.True(rig.Shown("ProfilePanel"));
        Assert.False(rig.Shown("MainMenuPanel"));
        // Opening the editor has to load the name, the gender mark and the picture index from the
        // store; a panel left at its defaults would overwrite the profile on the next save.
        Assert.Equal("Kai", rig.Get<UiInputField>("NameField").Text);
        Assert.True(rig.Find("Female").Child(0).ActiveSelf);
        Assert.Equal(1, Profile(rig).ChosenImage);

        // This moves the choice from 1 to 2 on the panel only. Closing drops it, so the store
        // still holds 1.
        rig.Host.PressButton("DriverImage");
        rig.Host.PressButton("CloseProfile");
        Assert.True(rig.Shown("MainMenuPanel"));
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.PlayerImage));

        // saving an untouched edit keeps gender and picture as they were
        rig.Host.PressButton("EditProfile");
        // Also proves that reopening went back to the stored picture: if the dropped choice 2 were
        // still held by the panel, this save would write it.
        rig.Host.PressButton("SaveProfile");
        Assert.Equal("Female", rig.Host.Prefs.GetString(PrefKeys.PlayerGender));
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.PlayerImage));
        Assert.Equal("Kai", rig.Host.Prefs.GetString(PrefKeys.PlayerName));
    }

    [Fact]
    public void A_stored_picture_index_outside_the_list_leaves_the_badge_picture_and_the_menu_working()
    {
        // Does not use FreshMenu, because the preferences must be in place before the menu scene
        // loads.
        using var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        // Valid indexes are 0 to 3, so 7 points past the end of the picture list.
        rig.Host.Prefs.SetInt(PrefKeys.PlayerImage, 7);
        rig.Host.Prefs.SetString(PrefKeys.PlayerName, "Lu");
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunSeconds(2.5f);
        Assert.Equal("Lu", rig.Get<UiText>("DriverBadge/Name").Text);
        Assert.Same(GameArt.DriverPictures[0], rig.Get<UiImage>("DriverBadge/Frame/Picture").Picture);
        // No balance was set here. The 50 comes from the first-start defaults, so seeing it shows
        // that the rest of the menu still started despite the bad index.
        Assert.Equal("50", rig.Get<UiText>("MainMenuPanel/CoinCounter/Amount").Text);
    }
}
