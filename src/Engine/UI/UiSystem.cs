using System.Numerics;

namespace Steelshift.Engine;

/// <summary>One drawn widget of the last layout pass, in drawing order.</summary>
public struct UiNode
{
    public GameObject Object;
    /// <summary>The widget's rectangle in window pixels.</summary>
    public Rect Rect;
    /// <summary>Clip rectangle (scroll viewports above); meaningful when <see cref="Clipped"/>.</summary>
    public Rect Clip;
    public bool Clipped;
    /// <summary>Product of the opacity groups above.</summary>
    public float Alpha;
    /// <summary>Canvas scale: reference pixels to window pixels.</summary>
    public float Scale;
    internal bool blocks;
}

/// <summary>
/// Lays out every canvas, routes the pointer to the topmost widget at the input sample (also at
/// time scale 0), and runs the immediate-mode GUI pass. Nothing reaches widgets while the cursor is
/// locked; inactive widgets get nothing; drawing order is canvas sort order, then hierarchy order.
/// </summary>
public sealed class UiSystem : EngineSystem
{
    internal static UiSystem? Instance => Runtime.Current?.GetSystem<UiSystem>();

    static readonly RunLocal<Vector2> Screen = new(new Vector2(1280, 720));
    static readonly RunLocal<WorldToScreenFunc?> Projection = new();

    /// <summary>This run's window size in pixels; the desktop backend keeps it current (headless: 1280×720).</summary>
    public static Vector2 ScreenSize { get => Screen.Value; set => Screen.Value = value; }

    /// <summary>Projects a world point to window pixels; false when it is behind the camera.</summary>
    public delegate bool WorldToScreenFunc(Vector3 world, out Vector2 screen, out float distance);
    /// <summary>How this run's world canvases find their place on screen; null uses the main camera.</summary>
    public static WorldToScreenFunc? WorldToScreen { get => Projection.Value; set => Projection.Value = value; }

    static bool MainCameraProjection(Vector3 world, out Vector2 screen, out float distance)
    {
        screen = default;
        distance = 0;
        var cam = Camera.Main;
        if (cam == null || !cam.IsActiveAndEnabled) return false;
        var p = cam.WorldToScreenPoint(world);
        if (p.Z <= 0.01f) return false;
        screen = new Vector2(p.X, p.Y);
        distance = p.Z;
        return true;
    }

    /// <summary>Pixels the pointer moves before a press on a button inside a scroll list turns into a scroll.</summary>
    public const float DragThreshold = 10f;

    readonly List<Canvas> _canvases = new();
    readonly List<Canvas> _sorted = new();
    readonly List<UiModal> _modals = new();
    UiNode[] _nodes = new UiNode[256];
    int _nodeCount;
    int _pass;
    int _registrations;
    readonly List<List<UiRect>> _childLists = new();

    readonly List<GameObject> _hover = new(), _newHover = new();
    readonly List<IPointerEnterHandler> _enterScratch = new();
    readonly List<IPointerExitHandler> _exitScratch = new();
    UiSelectable? _pressed, _hoveredSelectable;
    readonly PointerEvent _event = new();
    Vector2 _pressPosition;

    internal readonly GuiState gui = new();

    /// <summary>What the immediate-mode interface asked to draw in the last pass, in drawing order.</summary>
    public ReadOnlySpan<GuiCommand> GuiCommands => gui.Drawn;

    /// <summary>The widgets of the last layout pass, in drawing order (bottom first).</summary>
    public ReadOnlySpan<UiNode> Nodes => _nodes.AsSpan(0, _nodeCount);

    /// <summary>The widget currently held down by the pointer, if any.</summary>
    public UiSelectable? Pressed => _pressed;

    /// <summary>The pointer is over a widget or the immediate-mode GUI (or holds a widget): game code can skip its own mouse use.</summary>
    public bool PointerOverInterface { get; private set; }

    internal void AddCanvas(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.registration = ++_registrations;
        _canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);
    internal void AddModal(UiModal m) { if (!_modals.Contains(m)) _modals.Add(m); }
    internal void RemoveModal(UiModal m) => _modals.Remove(m);

    // ---- frame hooks ---------------------------------------------------------------------

    protected internal override void FrameStart()
    {
        var input = Input.Current;
        if (input != null && input.PointerOverInterface == null) HookPointer(input);
        // Routed during the input sample once hooked (see RouteDuringSample); the first frame here.
        if (_routedFrame != Time.FrameCount) { Layout(); RoutePointer(); }
        Navigate();
    }

    long _routedFrame = -1;

    // In its own method: a lambda capturing a local makes the compiler allocate the capture on
    // every call of the method that declares it, not only when the lambda is made.
    void HookPointer(InputLayer input)
    {
        input.PointerOverInterface = p => input.CursorLock != CursorLockMode.Locked && (WidgetAt(p) != null || gui.Covers(p));
        input.PointerRouting = RouteDuringSample;
    }

    // Inside the input sample: touch controls feed their names before the names are read.
    void RouteDuringSample()
    {
        if (Runtime.Current?.GetSystem<UiSystem>() != this) return;
        _routedFrame = Time.FrameCount;
        // Kept apart like any system's frame hook: a fault here must not cost the frame its input.
        try { Layout(); RoutePointer(); }
        catch (Exception ex) { Log.Exception(ex, nameof(UiSystem)); }
    }

    // ---- keyboard and gamepad navigation ------------------------------------------------

    UiButton? _focused;
    Vector2 _lastMouse;

    /// <summary>The button the keyboard or gamepad has picked (drawn as hovered; the confirm control clicks it).</summary>
    public UiButton? Focused => _focused != null && _focused.IsActiveAndEnabled ? _focused : null;

    /// <summary>
    /// Menus without a pointer: the "UiUp/UiDown/UiLeft/UiRight" controls move a focus between the
    /// visible buttons (under the topmost open panel), "UiSubmit" presses the focused one. It stays
    /// out of the way in play: with no panel open it works only where no on-screen stick is shown,
    /// so the arrow keys keep driving.
    /// </summary>
    void Navigate()
    {
        var input = Input.Current;
        if (input == null || input.CursorLock == CursorLockMode.Locked) return;
        if (input.MousePosition != _lastMouse)
        {
            // The mouse took over: it shows its own hover.
            _lastMouse = input.MousePosition;
            if (_focused != null && !ReferenceEquals(_focused, _hoveredSelectable)) _focused.hovered = false;
            _focused = null;
            return;
        }
        bool any = _modals.Count > 0 || !AnyStickShown();
        if (!any) { DropFocus(); return; }
        Vector2 dir = Vector2.Zero;
        if (input.GetButtonDown("UiUp")) dir = new Vector2(0, -1);
        else if (input.GetButtonDown("UiDown")) dir = new Vector2(0, 1);
        else if (input.GetButtonDown("UiLeft")) dir = new Vector2(-1, 0);
        else if (input.GetButtonDown("UiRight")) dir = new Vector2(1, 0);
        if (_focused != null && (!_focused.IsActiveAndEnabled || !_focused.Interactable || IndexOf(_focused.GameObject) < ModalFloor())) DropFocus();
        if (dir != Vector2.Zero)
        {
            var next = _focused == null ? FirstCandidate() : Nearest(_focused, dir);
            if (next != null) SetFocus(next);
        }
        if (_focused != null && input.GetButtonDown("UiSubmit")) Click(_focused.GameObject);
        if (_focused != null) _focused.hovered = true;
    }

    bool AnyStickShown()
    {
        for (int i = 0; i < _nodeCount; i++)
        {
            var st = _nodes[i].Object.GetComponent<TouchStick>();
            if (st != null && st.IsActiveAndEnabled) return true;
        }
        return false;
    }

    int IndexOf(GameObject go)
    {
        for (int i = 0; i < _nodeCount; i++) if (ReferenceEquals(_nodes[i].Object, go)) return i;
        return -1;
    }

    bool Candidate(int i, out UiButton? b)
    {
        ref var n = ref _nodes[i];
        b = n.Object.GetComponent<UiButton>();
        if (b == null || !b.IsActiveAndEnabled || !b.Interactable) return false;
        var c = new Vector2(n.Rect.X + n.Rect.Width / 2, n.Rect.Y + n.Rect.Height / 2);
        return !n.Clipped || n.Clip.Contains(c);
    }

    UiButton? FirstCandidate()
    {
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = ModalFloor(); i < _nodeCount; i++)
        {
            if (!Candidate(i, out var b)) continue;
            var r = _nodes[i].Rect;
            float score = r.Y * 4f + r.X;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    UiButton? Nearest(UiButton from, Vector2 dir)
    {
        int fi = IndexOf(from.GameObject);
        if (fi < 0) return FirstCandidate();
        var fr = _nodes[fi].Rect;
        var fc = new Vector2(fr.X + fr.Width / 2, fr.Y + fr.Height / 2);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = ModalFloor(); i < _nodeCount; i++)
        {
            if (i == fi || !Candidate(i, out var b)) continue;
            var r = _nodes[i].Rect;
            var d = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2) - fc;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best ?? from;
    }

    void SetFocus(UiButton b)
    {
        if (_focused != null && !ReferenceEquals(_focused, b)) _focused.hovered = false;
        _focused = b;
        b.hovered = true;
    }

    void DropFocus()
    {
        if (_focused != null && !ReferenceEquals(_focused, _hoveredSelectable)) _focused.hovered = false;
        _focused = null;
    }

    protected internal override void Render() => gui.BeginPass(Input.Current, ScreenSize);

    protected internal override void AfterGui()
    {
        gui.EndPass();
        // Lay out again so the painter sees this frame's texts, fills and new widgets where they belong.
        Layout();
    }

    protected internal override void SceneUnloading(Scene scene)
    {
        _pressed = null;
        _hoveredSelectable = null;
        _hover.Clear();
    }

    // ---- layout --------------------------------------------------------------------------

    /// <summary>Recomputes every widget's rectangle and the drawing order now.</summary>
    public void Layout()
    {
        _pass++;
        _nodeCount = 0;
        _sorted.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsActiveAndEnabled && !HasCanvasAbove(c)) _sorted.Add(c);
        }
        // Insertion sort: stable, no allocation, and the list is short.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _sorted[j])) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        var screen = ScreenSize;
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            float scale = c.ComputeScale(screen.X, screen.Y);
            Rect rect;
            if (c.Mode == CanvasMode.World)
            {
                var project = WorldToScreen ?? MainCameraProjection;
                if (!project(c.Transform.Position, out var p, out float dist))
                {
                    c.OnScreen = false;
                    continue;
                }
                if (c.WorldReferenceDistance > 0 && dist > 1e-3f) scale *= c.WorldReferenceDistance / dist;
                var size = c.WorldSize * scale;
                var centre = p + c.WorldOffset * scale;
                rect = new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
            }
            else rect = new Rect(0, 0, screen.X, screen.Y);
            c.OnScreen = true;
            c.ScaleFactor = scale;
            c.ScreenRect = rect;
            Visit(c.GameObject, rect, scale, default, false, 1f, true, null, 0, isRoot: true);
        }
    }

    static bool Before(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.registration < b.registration;

    static bool HasCanvasAbove(Canvas c)
    {
        for (var t = c.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } up && up.IsActiveAndEnabled) return true;
        return false;
    }

    List<UiRect> ChildList(int depth)
    {
        while (_childLists.Count <= depth) _childLists.Add(new List<UiRect>());
        var l = _childLists[depth];
        l.Clear();
        return l;
    }

    void Visit(GameObject go, Rect parent, float scale, Rect clip, bool clipped, float alpha, bool blocks, UiScrollList? parentScroll, int depth, bool isRoot = false)
    {
        if (!go.activeInHierarchy) return;
        var ur = go.GetComponent<UiRect>();
        Rect r = parent;
        if (ur != null && !isRoot)
        {
            if (ur.drivenPass == _pass) r = ur.drivenRect;
            else
            {
                var ls = go.Transform.LocalScale;
                r = ur.Resolve(parent, scale, new Vector2(ls.X, ls.Y));
            }
            if (parentScroll != null && ReferenceEquals(parentScroll.Content, ur))
            {
                r.X -= parentScroll.ScrollOffset.X * scale;
                r.Y -= parentScroll.ScrollOffset.Y * scale;
            }
        }
        var group = go.GetComponent<UiOpacityGroup>();
        if (group != null)
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksPointer;
        }
        var layout = go.GetComponent<UiLayout>();
        if (layout != null && layout.Enabled)
        {
            var kids = ChildList(depth);
            var ch = go.Transform.children;
            for (int i = 0; i < ch.Count; i++)
            {
                var cgo = ch[i].GameObject;
                if (cgo.activeInHierarchy && !cgo.destroyQueued && cgo.GetComponent<UiRect>() is { } cr) kids.Add(cr);
            }
            var need = layout.Arrange(r, scale, kids, _pass);
            if (layout.FitContent)
            {
                // Keep the top-left corner where it is: content of a scroll list grows downwards and rightwards.
                r.Width = need.X;
                r.Height = need.Y;
            }
        }
        if (ur != null) ur.ScreenRect = r;
        var slider = go.GetComponent<UiSlider>();
        if (slider != null) slider.PlaceParts(r, scale, _pass);

        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        _nodes[_nodeCount++] = new UiNode { Object = go, Rect = r, Clip = clip, Clipped = clipped, Alpha = alpha, Scale = scale, blocks = blocks };

        var scroll = go.GetComponent<UiScrollList>();
        if (scroll != null && scroll.Enabled)
        {
            clip = clipped ? clip.Intersect(r) : r;
            clipped = true;
        }
        else scroll = null;
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
            Visit(children[i].GameObject, r, scale, clip, clipped, alpha, blocks, scroll, depth + 1);

        if (scroll != null && !EngineObject.IsMissing(scroll.Content))
        {
            var cr = scroll.Content!.ScreenRect;
            scroll.maxOffset = new Vector2(MathF.Max(0, cr.Width - r.Width), MathF.Max(0, cr.Height - r.Height)) / MathF.Max(scale, 1e-4f);
            scroll.ClampOffset();
        }
    }

    // ---- pointer -------------------------------------------------------------------------

    /// <summary>The topmost widget object under a window point that catches the pointer, or null.</summary>
    public GameObject? WidgetAt(Vector2 point)
    {
        int i = HitTest(point);
        return i >= 0 ? _nodes[i].Object : null;
    }

    int HitTest(Vector2 p)
    {
        int floor = ModalFloor();
        for (int i = _nodeCount - 1; i >= floor; i--)
        {
            ref var n = ref _nodes[i];
            if (!n.blocks || !n.Rect.Contains(p) || (n.Clipped && !n.Clip.Contains(p))) continue;
            var go = n.Object;
            if (go.destroyed || !go.activeInHierarchy) continue;
            var g = go.GetComponent<UiGraphic>();
            bool target = (g != null && g.RaycastTarget && g.Enabled) || go.GetComponent<UiSelectable>() is { Enabled: true };
            if (target && TouchControls.Catches(go)) return i;
        }
        return -1;
    }

    // Widgets drawn before the topmost open modal panel are beneath it.
    int ModalFloor()
    {
        int floor = 0;
        for (int m = 0; m < _modals.Count; m++)
        {
            var go = _modals[m].GameObject;
            for (int i = 0; i < _nodeCount; i++)
                if (ReferenceEquals(_nodes[i].Object, go)) { floor = Math.Max(floor, i); break; }
        }
        return floor;
    }

    static UiSelectable? SelectableOf(GameObject? go)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<UiSelectable>();
            if (s != null && s.IsActiveAndEnabled) return s;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    static UiScrollList? ScrollAbove(GameObject go, bool includeSelf)
    {
        for (var t = includeSelf ? go.Transform : go.Transform.Parent; t != null; t = t.Parent)
        {
            var s = t.GameObject.GetComponent<UiScrollList>();
            if (s != null && s.IsActiveAndEnabled && s.IsInteractable()) return s;
        }
        return null;
    }

    void RoutePointer()
    {
        var input = Input.Current;
        var pos = input.MousePosition;
        _event.Position = pos;
        _event.Delta = input.MouseDelta;
        _event.PressPosition = _pressPosition;
        float realDt = Time.UnscaledDeltaTime;

        bool locked = input.CursorLock == CursorLockMode.Locked;
        GameObject? hit = null;
        if (!locked && input.WindowFocused && !gui.Covers(pos))
        {
            int i = HitTest(pos);
            if (i >= 0) hit = _nodes[i].Object;
        }
        _event.Target = hit;
        PointerOverInterface = !locked && (hit != null || gui.Covers(pos) || _pressed != null);
        UpdateHover(hit);

        if (locked) CancelPress();
        else if (_pressed == null)
        {
            if (hit != null && input.GetMouseButtonDown(0) && !gui.Covers(pos))
            {
                var s = SelectableOf(hit);
                if (s != null && s.IsInteractable())
                {
                    _pressPosition = pos;
                    _event.PressPosition = pos;
                    _pressed = s;
                    s.pressing = true;
                    s.PointerDown(_event);
                }
            }
        }
        else if (!_pressed.IsActiveAndEnabled || !_pressed.IsInteractable()) CancelPress();
        else if (input.GetMouseButton(0))
        {
            if (!_pressed.WantsDrag && Vector2.Distance(pos, _pressPosition) > DragThreshold && ScrollAbove(_pressed.GameObject, false) is { } list)
            {
                // A drag that starts on a button inside a list scrolls the list instead.
                CancelPress();
                _pressed = list;
                list.pressing = true;
                list.PointerDown(_event);
            }
            if (_pressed.WantsDrag) _pressed.PointerDrag(_event);
        }
        else
        {
            var s = _pressed;
            _pressed = null;
            s.pressing = false;
            s.PointerUp(_event, ReferenceEquals(SelectableOf(hit), s));
        }

        float wheel = input.MouseScrollDelta;
        if (wheel != 0 && hit != null && ScrollAbove(hit, true) is { } scroll) scroll.Scroll(wheel);

        for (int i = 0; i < _nodeCount; i++)
        {
            var sel = _nodes[i].Object.GetComponent<UiSelectable>();
            if (sel != null && sel.IsActiveAndEnabled) sel.UpdateTint(realDt);
        }
    }

    void CancelPress()
    {
        var s = _pressed;
        if (s == null) return;
        _pressed = null;
        // A widget that was hidden mid-press already sent its release from its disable event.
        bool was = s.pressing;
        s.pressing = false;
        if (was && !s.destroyed) s.Cancel();
    }

    void UpdateHover(GameObject? hit)
    {
        _newHover.Clear();
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            _newHover.Add(t.GameObject);
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        for (int i = 0; i < _hover.Count; i++)
        {
            var go = _hover[i];
            if (_newHover.Contains(go) || go.destroyed || !go.activeInHierarchy) continue;
            _exitScratch.Clear();
            go.GetComponents(_exitScratch);
            for (int k = 0; k < _exitScratch.Count; k++) Safe(_exitScratch[k], static (h, e) => h.OnPointerExit(e));
        }
        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            var go = _newHover[i];
            if (_hover.Contains(go)) continue;
            _enterScratch.Clear();
            go.GetComponents(_enterScratch);
            for (int k = 0; k < _enterScratch.Count; k++) Safe(_enterScratch[k], static (h, e) => h.OnPointerEnter(e));
        }
        _hover.Clear();
        _hover.AddRange(_newHover);

        var sel = SelectableOf(hit);
        if (!ReferenceEquals(sel, _hoveredSelectable))
        {
            if (_hoveredSelectable != null) _hoveredSelectable.hovered = false;
            _hoveredSelectable = sel;
        }
        if (sel != null) sel.hovered = true;
    }

    void Safe<T>(T handler, Action<T, PointerEvent> call)
    {
        try { call(handler, _event); }
        catch (Exception ex) { Runtime.LogFault(handler as Component, ex, "pointer event"); }
    }

    // ---- headless clicks -----------------------------------------------------------------

    /// <summary>
    /// Clicks a widget as the pointer would (press and release over it). Returns false, sending
    /// nothing, when the object is inactive, has no button/toggle or is not interactable.
    /// </summary>
    public static bool Click(GameObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        if (widget.destroyed || !widget.activeInHierarchy) return false;
        var s = widget.GetComponent<UiSelectable>();
        if (s == null || !s.IsActiveAndEnabled || !s.IsInteractable()) return false;
        s.Clicked();
        return true;
    }

    /// <summary>Clicks the widget at a path from a root ("Canvas/Panel/Button"); an unknown path throws.</summary>
    public static bool ClickPath(string path) => Click(FindPath(path) ?? throw new ArgumentException("no object at \"" + path + "\""));

    /// <summary>An object by path from a root, active or not; null when missing.</summary>
    public static GameObject? FindPath(string path)
    {
        var rt = Runtime.Current;
        if (rt == null || string.IsNullOrEmpty(path)) return null;
        var parts = path.Split('/', 2);
        foreach (var root in rt.AllRoots())
        {
            if (root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.Transform.Find(parts[1]);
            if (t != null) return t.GameObject;
        }
        return null;
    }
}
