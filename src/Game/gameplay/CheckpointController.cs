/*
 * Keeps one gate active and subscribed at a time: passing it runs CheckpointActivated, which steps
 * the index and hands the subscription and the arrow to the next gate.
 */
using BusRoute.Engine;

namespace BusRoute.Game.Gameplay;

/// <summary>Opens the gates of a course one after another, with an arrow pointing at the open one.</summary>
public sealed class CheckpointController : Behaviour
{
    public List<Checkpoint> CheckpointsList = new();
    public LookAtTargetController? Arrow;
    public Checkpoint? CurrentCheckpoint;
    public int CheckpointId;

    protected override void OnStart()
    {
        foreach (var c in CheckpointsList) c.Object.SetActive(false);
        CheckpointId = 0;
        // With an empty list no gate opens and the arrow is left as it was.
        if (CheckpointsList.Count > 0) MakeCurrent(CheckpointsList[0]);
    }

    void MakeCurrent(Checkpoint g)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Object.SetActive(false);
            // Without this, the gate left behind could still advance the index.
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        CurrentCheckpoint = g;
        g.CheckpointActivated += CheckpointActivated;
        if (Arrow != null) Arrow.Target = g.Object;
        g.Object.SetActive(true);
    }

    public void CheckpointActivated()
    {
        CheckpointId++;
        // With three gates the index runs 0, 1, 2; at 3 it equals the count and the course ends.
        if (CheckpointId < CheckpointsList.Count) { MakeCurrent(CheckpointsList[CheckpointId]); return; }
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.Object.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        Arrow?.Object.SetActive(false);
    }
}
