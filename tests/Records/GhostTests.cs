/*
 * Drives one parking level with the autopilot and checks the ghost made from its best run. Drive
 * opens a game on a data folder, plays to the end, closes the game and returns the figures to
 * compare. The first test calls it three times on the same folder, and the order matters: the
 * first drive leaves the run that the second shows and the third hides. The other test needs no
 * game and checks the bytes of a GhostTrack directly.
 */
using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;
using BusRoute.Game.Scenes;
using BusRoute.Game.State;
using BusRoute.Tests.Persistence;

namespace BusRoute.Tests.Records;

/// <summary>The ghost of the best run: recorded with the drive, played back beside the next one, and nothing the drive can feel.</summary>
public class GhostTests
{
    const int Mode = ModeLevels.Parking, Level = 0;

    /// <summary>
    /// Figures taken while the game is still open, since Drive closes it on return. Ghost stays a
    /// reference, so its components can be examined afterwards.
    /// </summary>
    sealed record Outcome(bool Won, float Time, int Hits, Vector3 BusAt, ulong Digest, SceneObject? Ghost, float GhostGap);

    /// <summary>The autopilot's drive on one data folder; midway, how far the ghost is from the bus.</summary>
    static Outcome Drive(string dir, bool hideGhost = false)
    {
        Log.ToStandardError = false;
        using var host = new GameHost(new HostOptions { Catalog = GameScenes.Create(), Seed = PilotTimer.Seed, DataDir = dir });
        Assert.Null(GameScenes.ApplyLaunchChoice(host, Mode, Level));
        // Written on each drive, because the folder carries the preference over from the drive
        // before, and set before the scene loads.
        host.Prefs.SetInt(PrefKeys.HideGhost, hideGhost ? 1 : 0);
        host.LoadScene(SceneNames.GamePlay);
        host.CurrentScene!.CreateObject("Autopilot").AddComponent(new Game.Gameplay.Autopilot());
        var outcome = Game_Controllerbus.instance!;
        // Stops 20 s into the scene, or sooner if the level ends, to measure the gap in mid-drive;
        // the second RunUntil then finishes the level.
        host.RunUntil(() => outcome.LevelOver || host.Time.TimeSinceSceneLoad > 20f, PilotTimer.Limit, PilotTimer.Step);
        var ghost = host.CurrentScene.FindComponent<GhostShow>()!.Ghost;
        var bus = Gamebus_Simulator.ins!.activeCar!;
        // NaN marks a drive without a ghost.
        float gap = ghost != null ? Vector3.Distance(ghost.Position, bus.Position) : float.NaN;
        host.RunUntil(() => outcome.LevelOver, PilotTimer.Limit, PilotTimer.Step);
        return new(outcome.GameWin is { ActiveSelf: true }, outcome.TimeOfLevel, RunTally.Hits, bus.Position, host.Physics.StateDigest(), ghost, gap);
    }

    [Fact]
    public void The_ghost_rides_the_best_run_and_never_changes_the_drive()
    {
        using var dir = new PrefTestFolder();
        var first = Drive(dir.Path);
        Assert.True(first.Won);
        Assert.Null(first.Ghost);   // no best run yet
        using (var look = new GameHost(new HostOptions { DataDir = dir.Path }))
            Assert.NotNull(GhostFiles.Load(look, Mode, Level));

        var withGhost = Drive(dir.Path);
        var hidden = Drive(dir.Path, hideGhost: true);

        Assert.NotNull(withGhost.Ghost);
        Assert.Null(hidden.Ghost);
        // the same drive again: the ghost keeps to the bus it was recorded from
        Assert.InRange(withGhost.GhostGap, 0f, 0.5f);
        Assert.Empty(withGhost.Ghost!.GetComponentsInChildren<Collider>());
        Assert.Empty(withGhost.Ghost.GetComponentsInChildren<PhysicsBody>());
        Assert.All(withGhost.Ghost.GetComponentsInChildren<MeshView>(), v => Assert.True(v.Tint.A < 1f && !v.CastsShadow));
        foreach (var run in new[] { withGhost, hidden })
        {
            // Exact equality, floats included: the same seed and step must give the same drive
            // whether a ghost is shown or hidden.
            Assert.Equal((first.Won, first.Time, first.Hits, first.BusAt), (run.Won, run.Time, run.Hits, run.BusAt));
            Assert.Equal(first.Digest, run.Digest);
        }
    }

    [Theory]
    [InlineData(0)]          // empty
    [InlineData(7)]          // cut inside the magic
    [InlineData(-1)]         // one byte short of the last pose
    public void A_ghost_file_that_is_cut_or_not_a_ghost_is_not_read(int keep)
    {
        var track = new GhostTrack(4) { Bus = 2 };
        track.Add(new Vector3(1, 2, 3), Quaternion.Identity);
        track.Add(new Vector3(2, 2, 3), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        byte[] bytes = track.ToBytes();
        var back = GhostTrack.FromBytes(bytes)!;
        Assert.Equal((2, 2), (back.Bus, back.Count));
        // Half an interval lies midway between the two poses, so X goes from 1 and 2 to 1.5 while
        // Y and Z stay.
        back.Sample(GhostTrack.Interval / 2, out var mid, out _);
        Assert.Equal(new Vector3(1.5f, 2, 3), mid);

        // A negative keep counts back from the end: -1 leaves Length - 1 bytes.
        Assert.Null(GhostTrack.FromBytes(bytes.AsSpan(0, keep < 0 ? bytes.Length + keep : keep)));
    }
}
