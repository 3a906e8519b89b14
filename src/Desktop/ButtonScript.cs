using BusRoute.Engine;

namespace BusRoute.Desktop;

/// <summary>
/// Presses named buttons in turn, each as soon as it shows and a click would land on it, through the
/// scenes they lead to: a way to reach a panel from the command line for a screenshot.
/// </summary>
public sealed class ButtonScript : Behaviour
{
    Queue<string> _left = new();

    public static void Follow(GameHost host, IEnumerable<string> buttons)
    {
        var left = new Queue<string>(buttons);
        host.SceneLoaded += s =>
        {
            if (left.Count > 0) s.CreateObject("ButtonScript").AddComponent(new ButtonScript { _left = left });
        };
    }

    protected internal override void OnAfterFrame()
    {
        if (_left.Count == 0) return;
        foreach (var b in Host.Ui.FindButtons(_left.Peek()))
        {
            if (!Host.Ui.TakesPress(b)) continue;
            Log.Info($"pressing '{_left.Dequeue()}' as asked on the command line");
            b.Click();
            return;
        }
    }
}
