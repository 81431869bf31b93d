using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.UI;

/// <summary>A headless game with one screen canvas at its reference size, and a pointer to drive.</summary>
sealed class UiRig : IDisposable
{
    public readonly Scenario S;
    public readonly GameObject Canvas;

    public UiRig(int sortOrder = 0)
    {
        S = Scenario.Empty();
        Canvas = S.Make("Canvas");
        Canvas.AddComponent<Canvas>().SortOrder = sortOrder;
    }

    public UiSystem System => S.Runtime.GetSystem<UiSystem>()!;

    /// <summary>A widget at a top-left position and size (reference pixels), with an image to catch the pointer.</summary>
    public static GameObject Widget(GameObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        if (image) go.AddComponent<UiImage>();
        return go;
    }

    public static T Widget<T>(GameObject parent, string name, float x, float y, float w, float h) where T : Component, new()
        => Widget(parent, name, x, y, w, h).AddComponent<T>();

    public UiRig Move(float x, float y) { S.Raw.MousePosition = new Vector2(x, y); S.Step(); return this; }
    public UiRig Down(float x, float y) { S.Raw.MousePosition = new Vector2(x, y); S.Raw.SetMouseButton(0, true); S.Step(); return this; }
    public UiRig Up(float x, float y) { S.Raw.MousePosition = new Vector2(x, y); S.Raw.SetMouseButton(0, false); S.Step(); return this; }
    public UiRig Click(float x, float y) => Down(x, y).Up(x, y);

    public void Dispose() => S.Dispose();
}
