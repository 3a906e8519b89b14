/*
 * Damages the preference file between two runs and checks the message the main menu then shows.
 * BrokenSave prepares the files, the restart recovers from the backup, and Notice reads the
 * message from the component on MainMenu, where an empty Showing means that no notice is up.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>The main menu tells the player once what the save store could not do.</summary>
public class SaveNoticeTests
{
    /// <summary>
    /// The order matters: a good file, then a second write that turns it into the backup, then the
    /// damage. FirstStart is set so that the menu does not reset the coins to 50, and Profile so
    /// that it opens on the menu panel.
    /// </summary>
    static FrontendRig BrokenSave()
    {
        var rig = new FrontendRig();
        rig.Host.Prefs.SetInt(PrefKeys.FirstStart, 1);
        rig.Host.Prefs.SetInt(PrefKeys.Profile, 1);
        rig.Host.Prefs.SetString(PrefKeys.PlayerName, "Ann");
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 900);
        rig.Restart(); // a good file on disk, and its backup after the next write
        // The differing amounts tell the files apart: 950 goes to the main file, 900 stays in the
        // backup.
        rig.Host.Prefs.SetInt(PrefKeys.Coins, 950);
        rig.Host.Dispose();
        // Written after Dispose, so the old host cannot write over it. The braces and quotes are
        // well formed, but the value is a lone surrogate, which is not valid text.
        File.WriteAllText(rig.PrefsFile, "{\"PlayerName\": {\"string\": \"\\ud800\"}}");
        rig.Restart();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(2);
        return rig;
    }

    static SaveNotice Notice(FrontendRig rig) => rig.Get<SaveNotice>("MainMenu");

    [Fact]
    public void A_saved_game_kept_aside_is_told_on_the_menu_once_with_the_copy_s_name()
    {
        using var rig = BrokenSave();
        // Exactly one copy may exist. Its name ends in a varying part, so it is read from the
        // folder.
        string kept = Path.GetFileName(Assert.Single(Directory.GetFiles(rig.DataDir, PrefStore.FileName + ".corrupt-*")));

        Assert.Equal(PrefStore.KeptAsideNotice(kept), Notice(rig).Showing);
        Assert.Equal(900, rig.Host.Prefs.GetInt(PrefKeys.Coins)); // taken from the backup
        rig.Host.PressButton("NoticeOK");
        Assert.Equal("", Notice(rig).Showing);

        // A dismissed notice could return on a scene reload or on a new start, so both are tried.
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(5);
        Assert.Equal("", Notice(rig).Showing);
        rig.Restart();
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(5);
        Assert.Equal("", Notice(rig).Showing);
    }

    [Fact]
    public void Escape_closes_the_notice_without_asking_to_quit()
    {
        using var rig = BrokenSave();
        Assert.NotEqual("", Notice(rig).Showing);

        rig.Host.Input.Press(Key.Escape);
        rig.Host.RunFrames(1);

        Assert.Equal("", Notice(rig).Showing);
        // The same key press must not also reach the menu's quit question.
        Assert.False(rig.Shown("ExitPanel"));
        Assert.True(rig.Shown("MainMenuPanel"));
    }
}
