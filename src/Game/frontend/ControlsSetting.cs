using BusRoute.Engine;

namespace BusRoute.Game.Frontend;

/// <summary>A setting kept in the controls file beside the bindings.</summary>
public enum ControlsOption { DeadZone, InvertFlight, InvertCamera }

/// <summary>
/// A settings row over the controls file: the stick's dead zone as a slider (0 to
/// <see cref="MaxDeadZone"/>), or a switch (ON then OFF). Each change is saved at once.
/// </summary>
public sealed class ControlsSetting : Behaviour
{
    /// <summary>The widest dead zone the slider offers; past it a stick barely drives.</summary>
    public const float MaxDeadZone = 0.5f;

    public ControlsOption Option;
    public UiSlider? Slider;
    public UiText? Readout;
    public UiButton[] Buttons = Array.Empty<UiButton>();

    ControlBindings Bindings => Host.Controls.Bindings;

    protected override void OnStart()
    {
        if (Slider != null)
        {
            Slider.SetValueQuietly(Math.Clamp(Bindings.DeadZone / MaxDeadZone, 0f, 1f));
            Slider.AddListener(Slide);
        }
        for (int i = 0; i < Buttons.Length; i++)
        {
            bool on = i == 0;
            Buttons[i].AddListener(() => Switch(on));
        }
        Show();
    }

    public void Slide(float t)
    {
        Bindings.DeadZone = MathF.Round(Math.Clamp(t, 0f, 1f) * MaxDeadZone * 100f) / 100f;
        Host.Controls.Save();
        Show();
    }

    public void Switch(bool on)
    {
        if (Option == ControlsOption.InvertFlight) Bindings.InvertFlight = on;
        else if (Option == ControlsOption.InvertCamera) Bindings.InvertCamera = on;
        else return;
        Host.Controls.Save();
        Show();
    }

    void Show()
    {
        if (Readout != null) Readout.Text = StoredSetting.Percent(Bindings.DeadZone);
        bool on = Option == ControlsOption.InvertFlight ? Bindings.InvertFlight : Bindings.InvertCamera;
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].Object.ChildCount > 0) Buttons[i].Object.Child(0).SetActive(on == (i == 0));
    }
}
