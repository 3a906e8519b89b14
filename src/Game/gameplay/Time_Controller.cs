namespace BusRoute.Game.Gameplay;

/// <summary>The level countdown.</summary>
public sealed partial class Time_Controller : BusRoute.Engine.Behaviour
{
    /// <summary>The countdown counts only while this is true (the briefing and the pause switch it).</summary>
    public static bool ispause;
}
