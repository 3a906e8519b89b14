using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// The driver profile panel: name, gender and one of four pictures. Shown instead of the main menu
/// until a profile exists; saving refreshes the live screen's driver badge.
/// </summary>
public sealed class Profile_ControllerBus : Behaviour
{
    public SceneObject? mainMenuPanel;
    public SceneObject? profileMenuPanel;
    /// <summary>Gender buttons; child 0 of each is its chosen mark.</summary>
    public SceneObject? male, feMale;
    public UiInputField? playerName;
    string name = "";
    string gender = "";
    int image;
    /// <summary>The four driver pictures, in "PlayerImage" order.</summary>
    public Picture[] driverSprite = Array.Empty<Picture>();
    public UiImage? driverImage;
    /// <summary>Shown only while an existing profile is being edited (closing keeps the old profile).</summary>
    public SceneObject? closeButton;

    /// <summary>The picture index being chosen (0 to 3).</summary>
    public int ChosenImage => image;

    protected override void OnStart()
    {
        if (Prefs.GetInt(PrefKeys.Profile) != 0)
        {
            profileMenuPanel?.SetActive(false);
            if (!GameplayIsLive) mainMenuPanel?.SetActive(true);
        }
        else
        {
            profileMenuPanel?.SetActive(true);
            mainMenuPanel?.SetActive(false);
        }
        closeButton?.SetActive(false);
        ShowPreview();
    }

    public void Gender(string gen)
    {
        gender = gen;
        if (gen == "Male") { SetMark(male, true); SetMark(feMale, false); }
        else if (gen == "Female") { SetMark(male, false); SetMark(feMale, true); }
    }

    public void SetDriverImage()
    {
        image = (image + 1) % 4;
        ShowPreview();
    }

    public void CreateProfileBtn()
    {
        string typed = playerName?.Text ?? "";
        name = typed.Length == 0 ? "Empty" : typed;
        string chosen = gender.Length == 0 ? "Male" : gender;
        Prefs.SetString(PrefKeys.PlayerName, name);
        Prefs.SetString(PrefKeys.PlayerGender, chosen);
        Prefs.SetInt(PrefKeys.PlayerImage, image);
        Prefs.SetInt(PrefKeys.Profile, 1);

        var menu = Object.GetComponent<MainMenuBus_Simulator>();
        if (menu != null)
        {
            if (menu.driverName != null) menu.driverName.Text = name;
            if (menu.driverImage != null && Sprite(image) is { } picture) menu.driverImage.Picture = picture;
        }
        else if (BusSelection_game.ins_Gun is { Object.IsDestroyed: false } garage && garage.Host == Host)
        {
            if (garage.driverName != null) garage.driverName.Text = name;
            if (garage.driverImage != null && Sprite(image) is { } picture) garage.driverImage.Picture = picture;
        }
        else if (GameplayIsLive)
        {
            var game = Gamebus_Simulator.ins!;
            game.UpdateDriverDetails();
            game.activeCar?.GetComponent<ComponentsInBus>()?.UpdateDriverInfo();
        }

        profileMenuPanel?.SetActive(false);
        mainMenuPanel?.SetActive(true);
    }

    /// <summary>Reopens the panel with the stored profile filled in (the badge's edit button).</summary>
    public void EditProfile()
    {
        string stored = Prefs.GetString(PrefKeys.PlayerName);
        if (playerName != null) playerName.Text = stored == "Empty" ? "" : stored;
        string storedGender = Prefs.GetString(PrefKeys.PlayerGender);
        SetMark(male, false);
        SetMark(feMale, false);
        gender = "";
        Gender(storedGender);
        int pic = Prefs.GetInt(PrefKeys.PlayerImage);
        image = pic >= 0 && pic < 4 ? pic : 0;
        ShowPreview();
        mainMenuPanel?.SetActive(false);
        profileMenuPanel?.SetActive(true);
        closeButton?.SetActive(Prefs.GetInt(PrefKeys.Profile) != 0);
    }

    /// <summary>Closes the panel without saving; only once a profile exists.</summary>
    public void CloseWithoutSaving()
    {
        if (Prefs.GetInt(PrefKeys.Profile) == 0) return;
        profileMenuPanel?.SetActive(false);
        mainMenuPanel?.SetActive(true);
    }

    /// <summary>The driver picture of an index of this panel's list, or null outside it.</summary>
    public Picture? Sprite(int index) =>
        driverSprite != null && index >= 0 && index < driverSprite.Length ? driverSprite[index] : null;

    void ShowPreview()
    {
        var p = Sprite(image);
        if (driverImage != null && p != null) driverImage.Picture = p;
    }

    static void SetMark(SceneObject? button, bool shown)
    {
        if (button != null && button.ChildCount > 0) button.Child(0).SetActive(shown);
    }

    /// <summary>The driving scene's controller is live in this game (not a leftover of an ended scene).</summary>
    internal bool GameplayIsLive => IsGameplayLive(Host);

    internal static bool IsGameplayLive(GameHost host) =>
        Gamebus_Simulator.ins is { } g && g.Object is { IsDestroyed: false } o && o.Host == host;
}
