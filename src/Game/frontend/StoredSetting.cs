using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// A setting with no handler of its own: shows the stored value when its panel first opens and stores
/// what the player picks. A slider runs from <see cref="Min"/> to <see cref="Max"/> (a float key);
/// buttons store their index (an int key), a toggle's ON and OFF store 1 and 0; a slider over
/// <see cref="Steps"/> stores the index of the step it stands on and shows its name. An absent key
/// reads as <see cref="Default"/>. Child 0 of each button is its chosen mark.
/// </summary>
public sealed class StoredSetting : Behaviour
{
    public string Key = "";
    public float Min, Max = 1f;
    public float Default;
    /// <summary>The buttons are a toggle's ON and OFF.</summary>
    public bool Toggle;
    public UiSlider? Slider;
    public SceneObject[] Buttons = Array.Empty<SceneObject>();
    /// <summary>Named steps the slider snaps to; empty for a free slider.</summary>
    public IReadOnlyList<string> Steps = Array.Empty<string>();
    /// <summary>Shows the value: the step's name, or the slider's value as a percentage.</summary>
    public UiText? Readout;

    protected override void OnStart()
    {
        if (Steps.Count > 0)
        {
            int step = StoredStep();
            Slider?.SetValueQuietly(Steps.Count > 1 ? step / (float)(Steps.Count - 1) : 0f);
            Show(step);
        }
        else
        {
            float t = Max > Min ? Math.Clamp(((Prefs.HasKey(Key) ? PrefKeys.ReadFloat(Prefs, Key) : Default) - Min) / (Max - Min), 0f, 1f) : 0f;
            Slider?.SetValueQuietly(t);
            ShowPercent(t);
        }
        if (Buttons.Length > 0) Mark(Prefs.GetInt(Key, (int)Default));
    }

    /// <summary>The slider moved to <paramref name="t"/> (0 to 1).</summary>
    public void Slide(float t)
    {
        if (Steps.Count > 0)
        {
            int step = (int)MathF.Round(Math.Clamp(t, 0f, 1f) * (Steps.Count - 1));
            Prefs.SetInt(Key, step);
            Show(step);
        }
        else
        {
            Prefs.SetFloat(Key, Min + (Max - Min) * t);
            ShowPercent(t);
        }
        PlayerSettings.Apply(Host);
    }

    /// <summary>Button <paramref name="button"/> was pressed.</summary>
    public void Pick(int button)
    {
        int value = ValueOf(button);
        Prefs.SetInt(Key, value);
        Mark(value);
        PlayerSettings.Apply(Host);
    }

    int StoredStep() => Math.Clamp(Prefs.GetInt(Key, (int)Default), 0, Steps.Count - 1);

    void Show(int step) { if (Readout != null) Readout.Text = Steps[step]; }

    void ShowPercent(float t) { if (Readout != null) Readout.Text = Percent(t); }

    internal static string Percent(float t) => ((int)MathF.Round(Math.Clamp(t, 0f, 1f) * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";

    int ValueOf(int button) => Toggle ? 1 - button : button;

    void Mark(int value)
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].ChildCount > 0) Buttons[i].Child(0).SetActive(ValueOf(i) == value);
    }
}
