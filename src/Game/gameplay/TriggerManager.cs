/*
 * Turns the bus's contact with a level object into a game effect chosen by that object's tag. The
 * trigger callbacks first check that the other collider belongs to the bus, then act on the shared
 * Gamebus_Simulator or on its level through a small interface. Pickup and drop stops take several
 * frames: touching one sets isReached, and OnFrame fills the simulator's parking image and ends
 * the stop once it is full. Enemies must be armed before a touch counts, while traffic cars act
 * through solid collisions instead.
 */
using System.Numerics;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>The rule of a level object the bus can drive into; its tag decides the effect.</summary>
public sealed class TriggerManager : Behaviour
{
    /// <summary>The bus is the only object tagged "Player"; its colliders may sit on child objects.</summary>
    internal static bool IsBus(Collider c) => (c.Object.GetComponentInParent<PhysicsBody>()?.Object ?? c.Object).Tag == "Player";

    /// <summary>
    /// Looked up again at each use and possibly null, so callers test it before acting.
    /// </summary>
    Gamebus_Simulator? Sim => Gamebus_Simulator.ins;

    /// <summary>Freezes the bus where it stands in the trigger.</summary>
    static void Freeze(Gamebus_Simulator sim) => sim.GetComponent<BusHold>()!.Freeze(true);

    protected override void OnCreate()
    {
        if (Object.Tag == "Enemy") DelayCall(nameof(SetColliderToEnemy), 1f);
    }

    protected override void OnEnterTrigger(Collider other)
    {
        // nothing the bus touches counts while an intro or a cutscene plays
        if (!IsBus(other) || StoryHold.Running) return;
        var sim = Sim;
        if (sim == null) return;
        // The or-patterns bind tighter than the &&, so BeforeGo holds back all five collectables
        // and no other tag.
        if (StoryHold.BeforeGo && Object.Tag is "Gift" or "Fuel" or "Coin" or "Coin1" or "Heart") return;
        switch (Object.Tag)
        {
            case "Pickup":
            case "Drop":
                // Only marks the stop as reached; the passengers are handled in OnFrame when the
                // parking image is full.
                sim.isReached = true;
                Freeze(sim);
                break;
            case "Gift": Scene.Destroy(Object); sim.AddCoins(); break;
            case "Fuel": Scene.Destroy(Object); sim.AddFuel(); break;
            case "Coin": Object.SetActive(false); sim.AddCoin(); break;
            case "Coin1": Object.SetActive(false); sim.AddCoin1(); break;
            case "Heart": Object.SetActive(false); sim.AddCoin2(); break;
            case "FuelRefill":
                Object.SetActive(false);
                Freeze(sim);
                (sim.Level as IFuelRefillLevel)?.FuelRefillCall();
                break;
            case "WorkShop":
                // On a level whose mission has no workshop the object stays active and the bus is
                // not frozen.
                if (MissionTable.OfLevel(sim.currentLevelIndex).Workshop)
                {
                    Object.SetActive(false);
                    Freeze(sim);
                    (sim.Level as IWorkshopLevel)?.WorkShop();
                }
                break;
            case "CarWash":
                Object.SetActive(false);
                Freeze(sim);
                (sim.Level as ICarWashLevel)?.CarWashCall();
                break;
            case "Success":
                Object.SetActive(false);
                Freeze(sim);
                DelayCall(nameof(Success), 3f);
                break;
            case "CheckPost":
                Object.SetActive(false);
                Freeze(sim);
                (sim.Level as IWorkshopLevel)?.PoliceWarning();
                break;
            case "Gate":
                Object.Parent?.GetComponent<AnimationPlayer>()?.CrossFade("Open Gate");
                break;
            case "Parking":
                Park(sim);
                break;
            case "Enemy":
                // A touch before SetColliderToEnemy has run has no effect.
                if (_enemyArmed) DelayCall(nameof(Failed), 4f);
                break;
        }
    }

    protected override void OnExitTrigger(Collider other)
    {
        if (!IsBus(other)) return;
        if (Object.Tag == "Gate") Object.Parent?.GetComponent<AnimationPlayer>()?.CrossFade("Gate Close");
    }

    /// <summary>
    /// Repeats while the bus stays inside, because a bay's arrival rule may be met only some time
    /// after entry.
    /// </summary>
    protected override void OnStayInTrigger(Collider other)
    {
        if (!IsBus(other)) return;
        var sim = Sim;
        if (sim == null) return;
        if (Object.Tag is "Pickup" or "Drop")
        {
            sim.parkingImage?.Object.SetActive(true);
            sim.isReached = true;
        }
        else if (Object.Tag == "Parking") Park(sim);
    }

    /// <summary>A bay wins once the bus has arrived in it (at once when the bay sets no arrival rule).</summary>
    void Park(Gamebus_Simulator sim)
    {
        var arrival = GetComponent<Missions.BayArrival>();
        // The pattern does not match null, so a bay without a BayArrival goes straight on to the
        // win.
        if (arrival is { Arrived: false }) return;
        Freeze(sim);
        var box = GetComponent<BoxCollider>();
        // With its box off, the bay stops reporting the bus, so staying there does not park it
        // again.
        if (box != null) box.Enabled = false;
        arrival?.MarkParked();
        (sim.Level as IParkingLevel)?.GameOver();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (Object.Tag != "TrafficCar" || !IsBus(collision.Other) || StoryHold.Running) return;
        var sim = Sim;
        if (sim == null || sim.currentLevelIndex is not (8 or 9)) return;
        var bar = sim.healthBar != null && sim.healthBar.ChildCount > 0 ? sim.healthBar.Child(0).GetComponent<UiImage>() : null;
        if (bar == null) return;
        // the bar steps down by 0.15 and is empty at the seventh hit
        float next = MathF.Round((bar.FillAmount - 0.15f) * 100f) / 100f;
        bar.FillAmount = next;
        // From a full bar six hits leave 0.10 and the seventh gives -0.05; testing for zero or
        // less covers that overshoot.
        if (bar.FillAmount <= 0f) Game_Controllerbus.isGameFail = true;
    }

    protected override void OnFrame()
    {
        var sim = Sim;
        if (sim == null || sim.parkingImage == null) return;
        if (sim.isReached) sim.parkingImage.FillAmount += 0.05f;
        // From empty, twenty steps of 0.05 fill the image; the small tolerance allows for a float
        // sum that ends just under 1.
        if (sim.parkingImage.FillAmount >= 1f - 1e-5f)
        {
            if (Object.Tag == "Pickup") { Object.SetActive(false); sim.PickPassengerCall(); }
            else if (Object.Tag == "Drop") { Object.SetActive(false); sim.DropPassengerCall(); }
        }
    }

    bool _enemyArmed;

    /// <summary>Enemies become touchable one second after they appear.</summary>
    public void SetColliderToEnemy()
    {
        // The 2 by 2 by 2 box is added only when the enemy has no box collider; an existing one
        // keeps its size.
        var box = GetComponent<BoxCollider>() ?? Object.AddComponent(new BoxCollider { Size = new Vector3(2, 2, 2) });
        box.IsTrigger = true;
        box.Enabled = true;
        _enemyArmed = true;
    }

    public void Success() => Sim?.Success();

    /// <summary>Touching an enemy fails the level four seconds later.</summary>
    public void Failed()
    {
        // Checked when the delay ends, so a level that finished in the meantime is not failed.
        if (!Game_Controllerbus.isGameOver) Game_Controllerbus.isGameFail = true;
    }
}
