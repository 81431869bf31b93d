using System.Numerics;

namespace Steelshift.Engine;

public enum GuiCommandKind { Box, Label, Button, Slider }

/// <summary>One control recorded by the immediate-mode GUI pass, for the painter.</summary>
public struct GuiCommand
{
    public GuiCommandKind Kind;
    /// <summary>Window pixels.</summary>
    public Rect Rect;
    public string Text;
    /// <summary>Sliders: the thumb's position along the track, 0 left to 1 right.</summary>
    public float Position;
    /// <summary>Under the pointer.</summary>
    public bool Hover;
    /// <summary>Held down by the pointer.</summary>
    public bool Active;
}

/// <summary>
/// The immediate-mode GUI, called from a component's <c>OnGui</c>: each call draws a control and
/// answers its input in the same pass, in window pixels from the top left. Controls without a
/// rectangle flow top to bottom inside the last <see cref="Box(Rect, string)"/> or
/// <see cref="BeginArea(Rect)"/>, or down the left edge of the screen.
/// </summary>
public static class Gui
{
    /// <summary>Height of a flowing label, pixels.</summary>
    public const float LineHeight = 22;
    /// <summary>Height of a flowing button, pixels.</summary>
    public const float ButtonHeight = 28;
    /// <summary>Height of a flowing slider, pixels.</summary>
    public const float SliderHeight = 20;
    /// <summary>Gap between flowing controls and the box edge, pixels.</summary>
    public const float Spacing = 4;
    /// <summary>Height of a box's title strip, pixels.</summary>
    public const float TitleHeight = 26;

    static readonly RunLocal<GuiState> Detached = new(() => new GuiState());
    static GuiState State => UiSystem.Instance?.gui ?? Detached.Value;

    public static float ScreenWidth => UiSystem.ScreenSize.X;
    public static float ScreenHeight => UiSystem.ScreenSize.Y;

    /// <summary>A panel with a title; the controls that follow flow inside it.</summary>
    public static void Box(Rect rect, string text)
    {
        var s = State;
        s.Add(GuiCommandKind.Box, rect, text ?? "", 0, false, false);
        s.StartFlow(rect, string.IsNullOrEmpty(text) ? Spacing : TitleHeight);
    }

    /// <summary>Controls that follow flow inside this rectangle until <see cref="EndArea"/>.</summary>
    public static void BeginArea(Rect rect) => State.StartFlow(rect, Spacing);

    public static void EndArea() => State.EndFlow();

    public static void Label(Rect rect, string text) => State.Add(GuiCommandKind.Label, rect, text ?? "", 0, false, false);

    public static void Label(string text) => Label(State.Next(LineHeight), text);

    /// <summary>True in the pass in which the button was clicked (pressed and released over it).</summary>
    public static bool Button(Rect rect, string text) => State.Button(rect, text ?? "");

    public static bool Button(string text) => Button(State.Next(ButtonHeight), text);

    /// <summary>
    /// A slider whose left end means <paramref name="leftValue"/> and right end
    /// <paramref name="rightValue"/> (either may be the larger); returns the new value.
    /// </summary>
    public static float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue)
        => State.Slider(rect, value, leftValue, rightValue);

    public static float HorizontalSlider(float value, float leftValue, float rightValue)
        => HorizontalSlider(State.Next(SliderHeight), value, leftValue, rightValue);

    /// <summary>The controls recorded in the last complete pass, in drawing order.</summary>
    public static ReadOnlySpan<GuiCommand> Commands => State.Drawn;
}

/// <summary>The GUI pass's per-runtime state: recorded controls, the flow cursor and the held control.</summary>
internal sealed class GuiState
{
    GuiCommand[] _building = new GuiCommand[64], _drawn = new GuiCommand[64];
    int _buildCount, _drawnCount;
    int _nextId, _activeId = -1;
    bool _inPass;
    Vector2 _mouse, _screen = new(1280, 720);
    bool _down, _held, _up;
    Rect _flow;
    float _flowY;
    bool _hasFlow;

    public ReadOnlySpan<GuiCommand> Drawn => _drawn.AsSpan(0, _drawnCount);

    public void BeginPass(InputLayer input, Vector2 screen)
    {
        _inPass = true;
        _buildCount = 0;
        _nextId = 0;
        _screen = screen;
        _mouse = input.MousePosition;
        bool usable = input.CursorLock != CursorLockMode.Locked && input.WindowFocused;
        _down = usable && input.GetMouseButtonDown(0);
        _held = usable && input.GetMouseButton(0);
        _up = usable && input.GetMouseButtonUp(0);
        // A locked cursor or a lost window ends any press without a click.
        if (!usable) _activeId = -1;
        _hasFlow = false;
    }

    public void EndPass()
    {
        if (!_inPass) return;
        _inPass = false;
        if (!_held) _activeId = -1;
        (_building, _drawn) = (_drawn, _building);
        _drawnCount = _buildCount;
    }

    /// <summary>The point lies on a GUI control or box of the last pass: the retained UI must not take it.</summary>
    public bool Covers(Vector2 p)
    {
        for (int i = 0; i < _drawnCount; i++)
            if (_drawn[i].Kind != GuiCommandKind.Label && _drawn[i].Rect.Contains(p)) return true;
        return false;
    }

    public void Add(GuiCommandKind kind, Rect r, string text, float pos, bool hover, bool active)
    {
        if (_buildCount == _building.Length) Array.Resize(ref _building, _building.Length * 2);
        _building[_buildCount++] = new GuiCommand { Kind = kind, Rect = r, Text = text, Position = pos, Hover = hover, Active = active };
    }

    public void StartFlow(Rect r, float top)
    {
        _flow = r;
        _flowY = r.Y + top;
        _hasFlow = true;
    }

    public void EndFlow() => _hasFlow = false;

    public Rect Next(float height)
    {
        if (!_hasFlow) StartFlow(new Rect(8, 8, MathF.Min(240, _screen.X - 16), _screen.Y - 16), 0);
        var r = new Rect(_flow.X + Gui.Spacing * 2, _flowY, MathF.Max(0, _flow.Width - Gui.Spacing * 4), height);
        _flowY += height + Gui.Spacing;
        return r;
    }

    public bool Button(Rect r, string text)
    {
        int id = _nextId++;
        bool over = r.Contains(_mouse);
        if (_down && over) _activeId = id;
        bool clicked = _up && _activeId == id && over;
        Add(GuiCommandKind.Button, r, text, 0, over, _activeId == id && _held);
        return clicked;
    }

    public float Slider(Rect r, float value, float left, float right)
    {
        int id = _nextId++;
        bool over = r.Contains(_mouse);
        if (_down && over) _activeId = id;
        float span = right - left;
        if (_activeId == id && (_held || _down) && r.Width > 0)
        {
            float t = Mathx.Clamp01((_mouse.X - r.X) / r.Width);
            value = left + span * t;
        }
        float lo = MathF.Min(left, right), hi = MathF.Max(left, right);
        if (float.IsFinite(value)) value = Math.Clamp(value, lo, hi);
        float pos = span == 0 ? 0 : Mathx.Clamp01((value - left) / span);
        Add(GuiCommandKind.Slider, r, "", pos, over, _activeId == id && _held);
        return value;
    }
}
