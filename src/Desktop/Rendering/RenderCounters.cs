namespace Steelshift.Desktop;

/// <summary>What the last frame cost, counted by the passes as they draw.</summary>
sealed class RenderCounters
{
    public int DrawCalls, CutDraws, CutPieces;
    public void Reset() { DrawCalls = 0; CutDraws = 0; CutPieces = 0; }
}
