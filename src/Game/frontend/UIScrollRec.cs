using Steelshift.Engine;

/// <summary>A scroll list that unlocks its scrolling shortly after it opens.</summary>
[MustCarry(typeof(UiScrollList))]
public class UIScrollRec : Behaviour
{
    /// <summary>Which direction to enable 0.3 s after enabling: horizontal when true, vertical when false. Default false.</summary>
    public bool isHorizontal;

    protected override void OnEnable() => ScheduleCall(nameof(StartScroll), 0.3f);

    public void StartScroll()
    {
        var list = GetComponent<UiScrollList>();
        if (list == null) return;
        if (isHorizontal) list.Horizontal = true;
        else list.Vertical = true;
    }
}
