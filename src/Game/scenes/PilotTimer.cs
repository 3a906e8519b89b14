using BusRoute.Engine;
using BusRoute.Game.Gameplay;
using BusRoute.Game.State;

namespace BusRoute.Game.Scenes;

/// <summary>
/// The autopilot's own drive of one level, headless and seeded, as the medal thresholds are measured:
/// its time from the scene's load to the win, in game seconds rounded to a tenth (0 when it did not win).
/// </summary>
public static class PilotTimer
{
    public const int Seed = 3;
    public const float Step = 1f / 30f;
    public const float Limit = 600f;

    public static float Measure(int mode, int level)
    {
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = Seed });
        var refused = GameScenes.ApplyLaunchChoice(host, mode, level);
        if (refused != null) throw new ArgumentOutOfRangeException(nameof(level), refused);
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Autopilot());
        var outcome = Game_Controllerbus.instance!;
        host.RunUntil(() => outcome.LevelOver, Limit, Step);
        if (outcome.GameWin is not { ActiveSelf: true }) return 0f;
        return MathF.Round(outcome.TimeOfLevel * 10f) / 10f;
    }

    /// <summary>The checked-in table's C# text for the measured times (mode, then level).</summary>
    public static string TableSource(float[][] times)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var b = new System.Text.StringBuilder();
        b.Append("// Written by tools/MedalTable from the autopilot's drives; run it again when a level changes.\n");
        b.Append("namespace BusRoute.Game.Content.Levels;\n\n");
        b.Append("/// <summary>The autopilot's time to win each level, game seconds, per mode.</summary>\n");
        b.Append("public static class MedalTable\n{\n");
        string[] names = ["Career", "Parking", "Fly"];
        for (int m = 0; m < times.Length; m++)
        {
            b.Append("    public static readonly float[] ").Append(names[m]).Append(" =\n    [");
            for (int l = 0; l < times[m].Length; l++)
            {
                b.Append(l % 10 == 0 ? "\n        " : " ");
                b.Append(times[m][l].ToString("0.0", inv)).Append("f,");
            }
            b.Append("\n    ];\n");
        }
        b.Append("}\n");
        return b.ToString();
    }
}
