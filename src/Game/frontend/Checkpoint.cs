using Steelshift.Engine;

/// <summary>A trigger zone of the checkpoint chain.</summary>
public class Checkpoint : Behaviour
{
    public event System.Action? CheckpointActivated;

    protected override void OnTriggerEnter(Collider other)
    {
        Log.Info("Activate");
        CheckpointActivated?.Invoke();
    }
}
