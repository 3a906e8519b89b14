using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>
/// Outcome of the running level. The flags are shared for the whole run: rules set them, the outcome
/// panels read them.
/// </summary>
public sealed class Game_Controllerbus : Behaviour
{
    public static Game_Controllerbus? instance;
    /// <summary>The level has been won.</summary>
    public static bool isGameOver;
    /// <summary>The level has been lost; the fail panel opens in the next frame.</summary>
    public static bool isGameFail;

    protected override void OnCreate()
    {
        instance = this;
        isGameOver = false;
        isGameFail = false;
    }

    /// <summary>The level is won (pays and advances in the outcome flow).</summary>
    public void GameComplete()
    {
        isGameOver = true;
        Log.Info($"level complete");
    }
}
