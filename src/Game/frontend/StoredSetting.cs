using BusRoute.Engine;
using BusRoute.Game.State;

namespace BusRoute.Game.Frontend;

/// <summary>
/// A setting with no handler of its own: shows the stored value when its panel first opens and stores
/// what the player picks. A slider runs from <see cref="Min"/> to <see cref="Max"/> (a float key);
/// buttons store their index (an int key), a toggle's ON and OFF store 1 and 0. Child 0 of each
/// button is its chosen mark.
/// </summary>
public sealed class StoredSetting : Behaviour
{
    public string Key = "";
    public float Min, Max = 1f;
    /// <summary>The buttons are a toggle's ON and OFF.</summary>
    public bool Toggle;
    public UiSlider? Slider;
    public SceneObject[] Buttons = Array.Empty<SceneObject>();

    protected override void OnStart()
    {
        Slider?.SetValueQuietly(Max > Min ? Math.Clamp((PrefKeys.ReadFloat(Prefs, Key) - Min) / (Max - Min), 0f, 1f) : 0f);
        if (Buttons.Length > 0) Mark(Prefs.GetInt(Key));
    }

    /// <summary>The slider moved to <paramref name="t"/> (0 to 1).</summary>
    public void Slide(float t) => Prefs.SetFloat(Key, Min + (Max - Min) * t);

    /// <summary>Button <paramref name="button"/> was pressed.</summary>
    public void Pick(int button)
    {
        int value = ValueOf(button);
        Prefs.SetInt(Key, value);
        Mark(value);
    }

    int ValueOf(int button) => Toggle ? 1 - button : button;

    void Mark(int value)
    {
        for (int i = 0; i < Buttons.Length; i++)
            if (Buttons[i].ChildCount > 0) Buttons[i].Child(0).SetActive(ValueOf(i) == value);
    }
}
