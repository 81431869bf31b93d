using System.Numerics;
using Steelshift.Engine;

/// <summary>Shrinks an on-screen button slightly while it is held.</summary>
[MustCarry(typeof(UiButton))]
public class ButtonAnims : Behaviour
{
    [RuntimeOnly] public UiButton? button;

    protected override void OnStart() => button = GetComponent<UiButton>();

    protected override void OnUpdate()
    {
        Transform.LocalScale = button != null && button.IsBeingPressed ? new Vector3(0.9f) : Vector3.One;
    }
}
