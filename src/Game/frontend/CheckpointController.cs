using Steelshift.Engine;

/// <summary>Leads the player through the checkpoints in order, with an arrow pointing at the current one.</summary>
public class CheckpointController : Behaviour
{
    /// <summary>The checkpoints in visiting order (all hidden at start, then shown one at a time).</summary>
    [Required] public Checkpoint[] CheckpointsList = System.Array.Empty<Checkpoint>();
    /// <summary>The arrow that points at the current checkpoint (hidden after the last one).</summary>
    [Required] public LookAtTargetController? Arrow;
    [RuntimeOnly] public Checkpoint? CurrentCheckpoint;
    [RuntimeOnly] public int CheckpointId;

    protected override void OnStart()
    {
        foreach (var c in CheckpointsList) if (c != null) c.GameObject.SetActive(false);
        CheckpointId = 0;
        if (CheckpointsList.Length == 0) return;
        SetCurrentCheckpoint(CheckpointsList[0]);
    }

    public void SetCurrentCheckpoint(Checkpoint? checkpoint)
    {
        if (CurrentCheckpoint != null)
        {
            CurrentCheckpoint.GameObject.SetActive(false);
            CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
        }
        CurrentCheckpoint = checkpoint;
        // A hole in the list would stop the chain; it is stepped over instead.
        if (checkpoint == null) { CheckpointActivated(); return; }
        checkpoint.CheckpointActivated += CheckpointActivated;
        if (Arrow != null) Arrow.Target = checkpoint.Transform;
        checkpoint.GameObject.SetActive(true);
    }

    public void CheckpointActivated()
    {
        CheckpointId++;
        if (CheckpointId < CheckpointsList.Length) SetCurrentCheckpoint(CheckpointsList[CheckpointId]);
        else
        {
            if (CurrentCheckpoint != null)
            {
                CurrentCheckpoint.GameObject.SetActive(false);
                CurrentCheckpoint.CheckpointActivated -= CheckpointActivated;
            }
            if (Arrow != null) Arrow.GameObject.SetActive(false);
        }
    }
}
