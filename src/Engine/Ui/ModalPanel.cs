namespace BusRoute.Engine;

/// <summary>
/// Marks a panel that the player answers before driving on: while its object shows, the player's
/// throttle, brake and steering are held (<see cref="VehicleController.InputHeld"/>) and a rolling
/// bus brakes gently to a stop. Scripted driving (the autopilot, traffic) is not held.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    protected internal override void OnCreate() => Host.Ui.AddModal(this);
    protected internal override void OnDestroyed() => Host.Ui.RemoveModal(this);
}
