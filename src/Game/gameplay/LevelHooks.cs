namespace BusRoute.Game.Gameplay;

/// <summary>Levels that start their gameplay through <see cref="Gamebus_Simulator.StartGameplay"/>.</summary>
public interface IStartsByCall { void StartGamePlay(); }

/// <summary>Levels driven freely until their mission exists: told when a stop is staged.</summary>
public interface IFreeDriveStops { void StopStaged(bool pickUp); }

/// <summary>Levels sent to the fuel station ("FuelRefill" trigger).</summary>
public interface IFuelRefillLevel { void FuelRefillCall(); }

/// <summary>Levels with a workshop repair ("WorkShop" trigger) and a police checkpoint ("CheckPost").</summary>
public interface IWorkshopLevel
{
    void WorkShop();
    void PoliceWarning();
    /// <summary>The stop's maintenance scene is up (the message and the way to the workshop).</summary>
    void MaintenanceFound();
}

/// <summary>Levels with a car wash ("CarWash" trigger, the wash's end).</summary>
public interface ICarWashLevel { void CarWashCall(); void LetsGoToPickNow(); }

/// <summary>The hurdle level: counts barrier hits.</summary>
public interface IHurdleLevel { void BusHit(); }

/// <summary>Parking levels: count barrier hits and end in the bay.</summary>
public interface IParkingLevel { void BusHit(); void GameOver(); }
