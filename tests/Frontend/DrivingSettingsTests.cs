/*
 * Checks the driving choices from both ends: the main menu's settings must store and show them,
 * and the driving scene must use them. The first test works the switch and sliders through the
 * interface and reads the preferences back. The second writes preferences directly, loads the
 * drive and inspects its camera, including values that are missing, out of range or not finite.
 */
using BusRoute.Engine;
using BusRoute.Game.Frontend;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;

namespace BusRoute.Tests.Frontend;

/// <summary>The settings panel's driving column, and the driving scene taking its choices.</summary>
public class DrivingSettingsTests
{
    /// <summary>
    /// Relies on the mark being the button's first child. ActiveSelf ignores the parents, so the
    /// mark can be read while the settings panel is still closed.
    /// </summary>
    static bool Mark(FrontendRig rig, string button) => rig.Find(button).Child(0).ActiveSelf;

    [Fact]
    public void The_route_guide_switch_and_the_camera_sliders_store_their_choice_and_show_it()
    {
        using var rig = new FrontendRig();
        // Set before the scene loads, since the help text is checked for this key name after the
        // first frame.
        rig.Host.Input.BindingName = c => c == Control.Camera ? "C" : null;
        rig.Host.LoadScene(SceneNames.MainMenu);
        rig.Host.RunFrames(1);
        var s = rig.Get<SettingsSoundControl_Game>("MainMenu");
        Assert.StartsWith("Press C while driving", s.cameraHelp!.Text);
        Assert.True(Mark(rig, "GuideOn"));
        Assert.False(Mark(rig, "GuideOff"));
        Assert.Equal("12 m", s.cameraDistanceText!.Text);
        Assert.Equal("60°", s.fovText!.Text);

        // On a first start the profile panel covers the menu, so it has to be saved before
        // Settings can be pressed.
        rig.Host.PressButton("SaveProfile");
        rig.Host.PressButton("Settings");
        rig.Host.PressButton("GuideOff");
        // The stored value is the opposite of the switch: 1 hides the guide and 0 shows it.
        Assert.Equal(1, rig.Host.Prefs.GetInt(PrefKeys.HideRouteGuide));
        Assert.True(Mark(rig, "GuideOff") && !Mark(rig, "GuideOn"));
        rig.Host.PressButton("GuideOn");
        Assert.Equal(0, rig.Host.Prefs.GetInt(PrefKeys.HideRouteGuide));

        // (slider position, metres stored, degrees stored): the ends of the ranges and a middle
        foreach (var (at, metres, degrees) in new[] { (0f, 8f, 45f), (1f, 20f, 85f), (0.5f, 14f, 65f) })
        {
            // The slider maps its fraction linearly: halfway gives 8 + 0.5 * 12 = 14 metres and 45
            // + 0.5 * 40 = 65 degrees.
            rig.ClickSlider(s.cameraDistanceSlider!, at);
            rig.ClickSlider(s.fovSlider!, at);
            Assert.Equal(metres, rig.Host.Prefs.GetFloat(PrefKeys.CameraDistance));
            Assert.Equal(degrees, rig.Host.Prefs.GetFloat(PrefKeys.CameraFov));
            Assert.Equal($"{metres} m", s.cameraDistanceText.Text);
            Assert.Equal($"{degrees}°", s.fovText.Text);
        }
    }

    /// <summary>
    /// Finite values beyond a range go to its nearest end, but NaN and infinity fall back to the
    /// defaults: an infinite field of view gives 60, not 85. An unknown view such as 9 gives third
    /// person.
    /// </summary>
    [Theory]
    // stored distance, field of view, view; what the driving camera uses
    [InlineData(0f, 0f, 0, 12f, 60f, FollowCameraMode.ThirdPerson)]      // nothing stored: the defaults
    [InlineData(16f, 75f, 2, 16f, 75f, FollowCameraMode.Hood)]
    [InlineData(500f, 5f, 3, 20f, 45f, FollowCameraMode.TopDown)]        // out of range: the nearest end
    [InlineData(float.NaN, float.PositiveInfinity, 9, 12f, 60f, FollowCameraMode.ThirdPerson)]
    public void The_driving_camera_takes_the_stored_distance_field_of_view_and_view(float distance, float fov, int view, float useDistance, float useFov, FollowCameraMode mode)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = 5 });
        host.Prefs.SetFloat(PrefKeys.CameraDistance, distance);
        host.Prefs.SetFloat(PrefKeys.CameraFov, fov);
        host.Prefs.SetInt(PrefKeys.CameraView, view);
        Assert.Null(GameScenes.ApplyLaunchChoice(host, 0, 2));
        host.LoadScene(SceneNames.GamePlay);
        host.RunFrames(2);
        // The static instance belongs to the loaded drive, so it is read only after the scene has
        // loaded and run.
        var cam = Gamebus_Simulator.ins!.busCamera!;
        var follow = cam.GetComponent<FollowCamera>()!;
        Assert.Equal(useDistance, follow.Distance);
        Assert.Equal(useFov, cam.GetComponent<CameraView>()!.FieldOfView);
        Assert.Equal(mode, follow.Mode);

        // the next view chosen with the camera key is remembered for the next drive
        host.Input.SetControl(Control.Camera, 1f);
        host.RunFrames(1);
        host.Input.SetControl(Control.Camera, 0f);
        // The preference holds a position in Cycle, and the remainder takes the last view back to
        // position 0.
        int next = (Array.IndexOf(FollowCamera.Cycle, mode) + 1) % FollowCamera.Cycle.Length;
        Assert.Equal(FollowCamera.Cycle[next], follow.Mode);
        Assert.Equal(next, host.Prefs.GetInt(PrefKeys.CameraView));
    }
}
