using System.Collections;
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

// The stops: the fade and the doors here; the stop camera, the bus placed at the trigger and the door button in StopStaging.
public sealed partial class Gamebus_Simulator
{
    StopStaging Staging => GetComponent<StopStaging>()!;

    /// <summary>The rules of the level being played (by its index, as its career row names its mission).</summary>
    MissionRules Rules => MissionTable.OfLevel(currentLevelIndex);

    public void PickPassengerCall() => StartSequence(StopSequence(pickUp: true));
    public void DropPassengerCall() => StartSequence(StopSequence(pickUp: false));

    IEnumerator StopSequence(bool pickUp)
    {
        fadingPanel?.SetActive(true);
        yield return Wait.Seconds(2.5f);
        isReached = false;
        if (parkingImage != null) { parkingImage.Object.SetActive(false); parkingImage.FillAmount = 0; }
        busCamera?.SetActive(false);
        busCanvas?.SetActive(false);
        if (pickUp) ActionPerformLevelViseOnPickUp();
        else
        {
            ActionPerformLevelViseOnDrop();
            Staging.ShowDoorButton(OpenBusDoors1);
        }
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(1.5f);
        fadingPanel?.SetActive(false);
    }

    public void ActionPerformLevelViseOnPickUp()
    {
        if (Level is { } lvl) Staging.PickUp(Rules, lvl);
        Sounds.PlayAny(pickAudioClip);
    }

    public void ActionPerformLevelViseOnDrop()
    {
        if (Level is { } lvl) Staging.Drop(Rules, lvl);
        Sounds.PlayAny(dropAudioClip);
    }

    public void OpenBusDoors() => OpenDoors(nameof(RidePassengerOnBus));
    public void OpenBusDoors1() => OpenDoors(nameof(PassengerDrop));

    void OpenDoors(string next)
    {
        Sounds.Play(busDoorClip);
        // the music plays on, dipped, under the door; without a deck it holds its place
        if (GetComponent<MusicDeck>() is { } deck) deck.DoorsOpen(true); else source?.Pause();
        DoorsOpenSource?.Play();
        BusParts?.busDoor?.GetComponent<AnimationController>()?.SetBool("isDoorOpen", true);
        Staging.HideDoorButton();
        DelayCall(next, 1f);
    }

    /// <summary>The sound heard while the doors stand open: element 3 of the effect sources.</summary>
    AudioSource? DoorsOpenSource => allAudioSource.Count > 3 ? allAudioSource[3].GetComponent<AudioSource>() : null;

    public void RidePassengerOnBus() => PassengerSitInBus();
    public void PassengerDrop() => PassengerReached();

    public void PassengerSitInBus()
    {
        Staging.HideDoorButton();
        if (Level is { } lvl) Rules.Board(lvl);
    }

    public void PassengerReached()
    {
        Staging.HideDoorButton();
        if (Level is { } lvl) Rules.Arrive(lvl);
    }

    public void CloseBusDoors()
    {
        Sounds.Play(busDoorClip);
        if (GetComponent<MusicDeck>() is { } deck) deck.DoorsOpen(false); else source?.Resume();
        DoorsOpenSource?.Stop();
        BusParts?.busDoor?.GetComponent<AnimationController>()?.SetBool("isDoorOpen", false);
    }
}
