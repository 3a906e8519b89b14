using System.Numerics;
using BusRoute.Engine;
using BusRoute.Game.Missions;
using BusRoute.Game.Content.City;

namespace BusRoute.Game.Content.Levels;

/// <summary>The parking levels of mode 1, laid out in the town's lots and streets.</summary>
public static class ParkingLevels
{
    public static SceneObject Build(Scene s, CityLayout city, SceneObject container, int index)
    {
        var level = s.CreateObject("Parking" + (index + 1), container);
        var lot = city.ParkingLots[index % city.ParkingLots.Count];
        var bay = lot.Bays[(index * 5 + 2) % lot.Bays.Count];
        var script = new FreeDriveLevel { briefing = "Park the bus in the marked bay without touching the barriers." };
        script.startPosition = LevelLayouts.Marker(s, level, "StartPosition", lot.AislePose);
        var finish = LevelLayouts.StopTrigger(s, level, "Bay", "Success", bay.Pose, new Vector3(bay.Size.X * 0.8f, 3, bay.Size.Y * 0.6f));
        script.dropCollider = finish;
        level.AddComponent(script);
        level.SetActive(false);
        return level;
    }
}
