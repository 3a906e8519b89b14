/*
 * Gives the art code one shared set of colours, built from hex strings when the class is first
 * used and read-only afterwards. Several form shade families that drawing code pairs: UiArt.Panel
 * fades from NavyLight to Navy, and UiArt.GaugeRing runs YellowPale, Yellow, Orange, so changing
 * one shade also shifts the contrast with its partners.
 */
using BusRoute.Engine;

namespace BusRoute.Game.Content.Art;

/// <summary>The game's colours: deep navy, bus yellow, white and greys, teal accents.</summary>
public static class Palette
{
    public static readonly PaintColor Navy = PaintColor.Hex("#14213D");
    public static readonly PaintColor NavyDeep = PaintColor.Hex("#0B1328");
    public static readonly PaintColor NavyLight = PaintColor.Hex("#23365E");
    public static readonly PaintColor Slate = PaintColor.Hex("#3A4A6B");
    /// <summary>
    /// The lower end of the light button's gradient, whose upper end is YellowLight; the dark
    /// button uses NavyLight and Slate in the same two roles.
    /// </summary>
    public static readonly PaintColor Yellow = PaintColor.Hex("#FCA311");
    public static readonly PaintColor YellowLight = PaintColor.Hex("#FFC247");
    public static readonly PaintColor YellowPale = PaintColor.Hex("#FFE09A");
    public static readonly PaintColor Orange = PaintColor.Hex("#E8890C");
    /// <summary>
    /// Taken from the engine's constant instead of being parsed, so it matches the PaintColor.White
    /// that the icon code uses directly.
    /// </summary>
    public static readonly PaintColor White = PaintColor.White;
    public static readonly PaintColor Grey = PaintColor.Hex("#E5E5E5");
    public static readonly PaintColor GreyMid = PaintColor.Hex("#A8B0BF");
    public static readonly PaintColor GreyDark = PaintColor.Hex("#5C6475");
    public static readonly PaintColor Ink = PaintColor.Hex("#1B2333");
    public static readonly PaintColor Teal = PaintColor.Hex("#2EC4B6");
    public static readonly PaintColor TealDark = PaintColor.Hex("#168F86");
    public static readonly PaintColor Green = PaintColor.Hex("#2ECC71");
    public static readonly PaintColor GreenDark = PaintColor.Hex("#1E9954");
    public static readonly PaintColor Red = PaintColor.Hex("#EF4451");
    public static readonly PaintColor RedDark = PaintColor.Hex("#B8202D");
    public static readonly PaintColor Coral = PaintColor.Hex("#F08080");
    public static readonly PaintColor Glass = PaintColor.Hex("#1D3557");
    public static readonly PaintColor GlassLight = PaintColor.Hex("#4F7CAC");
    public static readonly PaintColor WindowLit = PaintColor.Hex("#FFD27A");
}
