/*
 * Builds two dialogs on one shared canvas, each a panel with a wrapped label and a button. The
 * component driving each dialog sits on a separate scene object and is handed the label, button
 * and panel, so hiding the panel leaves that component active. Pressing the button calls its
 * offPanal.
 */
using BusRoute.Engine;
using BusRoute.Game.Story;

namespace BusRoute.Game.Scenes;

/// <summary>
/// The briefing panel and the message panel of the driving scene. Both hold the bus until their button
/// is pressed, and Enter or A presses that button at once.
/// </summary>
public static class StoryPanels
{
    public static void Build(Scene s)
    {
        // Order 20 draws above canvases with a lower order, such as UiKit's default of 0.
        var canvas = UiKit.Canvas(s, "StoryCanvas", 20);

        var brief = s.CreateObject("Briefing");
        var briefPanel = UiKit.Panel(canvas.Object, "BriefingPanel", Spot.Center(0, -70, 600, 170));
        // The bottom margin of 56 is the button's 12 offset plus its 44 height, so long text stops
        // where the button starts; change them together.
        var briefText = UiKit.Label(briefPanel.Object, "BriefingText", "", Spot.Fill(24, 18, 24, 56), 24f);
        briefText.Wrap = true;
        briefText.Align = TextAlign.Left;
        briefText.VAlign = TextVAlign.Top;
        var briefNext = UiKit.Button(briefPanel.Object, "BriefingNext", "GO!", Spot.BottomRight(16, 12, 140, 44), ButtonStyle.Primary, fontSize: 24f);
        briefNext.MainButton = true;
        briefPanel.Object.AddComponent(new ModalPanel());
        var dialoges = brief.AddComponent(new Dialoges_Game { dailog = briefText, next = briefNext, chatting = briefPanel.Object, TypingSpeed = 0.035f });
        briefNext.AddListener(dialoges.offPanal);
        brief.AddComponent(new BriefingKeys { briefing = dialoges });
        briefPanel.Object.SetActive(false);

        var msg = s.CreateObject("Messages");
        var msgPanel = UiKit.Panel(canvas.Object, "MessagePanel", Spot.Center(0, -40, 620, 190));
        // The bottom margin of 62 clears the button's top edge, at 14 + 46 = 60, by 2 units.
        var msgText = UiKit.Label(msgPanel.Object, "MessageText", "", Spot.Fill(24, 20, 24, 62), 26f);
        msgText.Wrap = true;
        var msgNext = UiKit.Button(msgPanel.Object, "MessageOk", "OK", Spot.Bottom(0, 14, 160, 46), ButtonStyle.Primary, fontSize: 24f);
        msgNext.MainButton = true;
        msgPanel.Object.AddComponent(new ModalPanel());
        var bus = msg.AddComponent(new Dialoge_Bus { dailog = msgText, next = msgNext, chatting = msgPanel.Object, TypingSpeed = 0.035f });
        msgNext.AddListener(bus.offPanal);
        msgPanel.Object.SetActive(false);
    }
}
