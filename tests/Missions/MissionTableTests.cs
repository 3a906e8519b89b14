using BusRoute.Engine;
using BusRoute.Game.Content.Levels;
using BusRoute.Game.Gameplay;

namespace BusRoute.Tests.Missions;

/// <summary>
/// Each career level's mission rules against what its level object carries: every stop they stage has its
/// camera and trigger, and every call they lead to is one its script answers (a missing one would leave the
/// bus frozen at a stop with nothing to do).
/// </summary>
public class MissionTableTests : IClassFixture<CareerSceneFixture>
{
    readonly CareerSceneFixture _f;
    public MissionTableTests(CareerSceneFixture f) => _f = f;

    [Fact]
    public void Every_stop_and_goal_the_mission_rules_use_is_set_up_on_the_level()
    {
        var problems = new List<string>();
        for (int i = 0; i < CareerLevels.Count; i++)
        {
            var rules = MissionTable.OfLevel(i);
            string at = $"career level {i + 1} ({CareerLevels.All[i].Mission})";
            var s = _f.Script(i);
            if (s == null) { problems.Add($"{at}: no level script"); continue; }

            var picks = new (SceneObject? Camera, SceneObject? Trigger)[] { (s.pickCamera, s.pickCollider), (s.pickCamera1, s.pickCollider1) };
            var drops = new (SceneObject? Camera, SceneObject? Trigger)[] { (s.dropCamera, s.dropCollider), (s.dropCamera1, s.dropCollider1), (s.dropCamera2, s.dropCollider2) };
            if (rules.Picks > picks.Length || rules.Drops > drops.Length)
            {
                problems.Add($"{at}: {rules.Picks} pick-ups and {rules.Drops} destinations are more than a level script holds");
                continue;
            }
            for (int p = 0; p < rules.Picks; p++)
            {
                if (picks[p].Trigger == null) problems.Add($"{at}: pick-up {p + 1} has no trigger");
                // the maintenance stop shows the level's cutscene instead of a stop camera
                if (rules.MaintenanceStop ? s.cutScene == null : picks[p].Camera == null) problems.Add($"{at}: pick-up {p + 1} has nothing to show");
            }
            for (int d = 0; d < rules.Drops; d++)
            {
                if (drops[d].Trigger == null) problems.Add($"{at}: destination {d + 1} has no trigger");
                if (drops[d].Camera == null) problems.Add($"{at}: destination {d + 1} has no camera");
            }
            if (rules.StartsByCall && s is not IStartsByCall) problems.Add($"{at}: starts by the controller's call, but {s.GetType().Name} cannot be started");
            if (rules.Workshop && s is not IWorkshopLevel) problems.Add($"{at}: takes the bus to the workshop, but {s.GetType().Name} has no repair");
            if (rules.Wash == WashEnd.ToStop && s is not ICarWashLevel) problems.Add($"{at}: the wash sends the bus on, but {s.GetType().Name} has no wash");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
