using System.Numerics;
using Steelshift.Engine;

/// <summary>
/// Hints at the screen's edge toward each enemy attacking the player from out of sight: a dot on
/// the edge with a short tail trailing back toward the middle, so the player knows where to turn.
/// Sits on a full-screen rectangle inside the HUD's canvas.
/// </summary>
[MustCarry(typeof(UiRect))]
public class EnemyEdgeHints : Behaviour
{
    /// <summary>Most hints shown at once (the nearest attackers first in play order). Default 8.</summary>
    [Range(1, 32)] public int maxHints = 8;
    /// <summary>Gap between a hint and the screen's edge, in reference pixels (1280×720). Default 34.</summary>
    [Range(0, 300)] public float edgeMargin = 34f;
    /// <summary>Diameter of a hint's head, in reference pixels. Default 22.</summary>
    [Range(2, 200)] public float size = 22f;
    /// <summary>Colour of the hints. Default red, a little see-through.</summary>
    public Color color = new(1f, 0.22f, 0.16f, 0.92f);
    /// <summary>The dot drawn for the head and the tail. Default none (a rounded square).</summary>
    public Sprite? sprite;

    const int TailDots = 2;

    UiRect? _area;
    Canvas? _canvas;
    GameObject[] _hints = System.Array.Empty<GameObject>();
    UiRect[] _heads = System.Array.Empty<UiRect>();
    UiRect[] _tails = System.Array.Empty<UiRect>();

    /// <summary>Hints shown after the last frame.</summary>
    public int Shown { get; private set; }

    protected override void OnCreate()
    {
        _area = GetComponent<UiRect>();
        _canvas = GetComponentInParent<Canvas>();
        _hints = new GameObject[maxHints];
        _heads = new UiRect[maxHints];
        _tails = new UiRect[maxHints * TailDots];
        for (int i = 0; i < maxHints; i++)
        {
            var hint = new GameObject("Hint " + i);
            hint.Transform.SetParent(Transform, false);
            _heads[i] = Dot(hint, size, color, new Vector2(0, 0));
            for (int t = 0; t < TailDots; t++)
            {
                var tail = new GameObject("Tail " + t);
                tail.Transform.SetParent(hint.Transform, false);
                float k = 0.62f - 0.18f * t;
                var c = color;
                c.A *= 0.75f - 0.25f * t;
                _tails[i * TailDots + t] = Dot(tail, size * k, c, new Vector2(0.5f, 0.5f));
            }
            hint.SetActive(false);
            _hints[i] = hint;
        }
    }

    UiRect Dot(GameObject go, float diameter, Color c, Vector2 anchor)
    {
        var r = go.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.Size = new Vector2(diameter, diameter);
        var img = go.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = c;
        img.CornerRadius = diameter * 0.5f;
        img.RaycastTarget = false;
        return r;
    }

    protected override void OnLateUpdate()
    {
        int shown = 0;
        var cam = Camera.Main;
        var manager = GameManager.manager;
        bool playing = cam != null && manager != null && manager.isplayerAlive && manager.TotalHealth > 0f;
        if (playing)
        {
            var list = PlayerAttackers.InPlay;
            for (int i = 0; i < list.Count && shown < _hints.Length; i++)
            {
                var a = list[i];
                if (!a.IsAttackingPlayer) continue;
                if (Place(shown, cam!, a.HintPosition)) shown++;
            }
        }
        for (int i = shown; i < _hints.Length; i++)
            if (_hints[i].ActiveSelf) _hints[i].SetActive(false);
        Shown = shown;
    }

    // False when the enemy is on screen (the player can see it: no hint needed).
    bool Place(int index, Camera cam, Vector3 world)
    {
        var screen = UiSystem.ScreenSize;
        float scale = _canvas != null && _canvas.ScaleFactor > 0f ? _canvas.ScaleFactor : 1f;
        var local = cam.Transform.InverseTransformPoint(world);
        var p = cam.WorldToScreenPoint(world);
        if (local.Z > 0.01f && p.X >= 0 && p.X <= screen.X && p.Y >= 0 && p.Y <= screen.Y) return false;

        var centre = screen * 0.5f;
        // In front the projected point gives the way; behind, the projection flips, so the
        // enemy's side and height as seen from the camera do.
        var dir = local.Z > 0.01f ? new Vector2(p.X, p.Y) - centre : new Vector2(local.X, -local.Y);
        if (dir.LengthSquared() < 1e-6f) dir = new Vector2(0, 1);
        dir = Vector2.Normalize(dir);

        float margin = (edgeMargin + size * 0.5f) * scale;
        float hx = MathF.Max(1f, centre.X - margin), hy = MathF.Max(1f, centre.Y - margin);
        float t = MathF.Min(hx / MathF.Max(MathF.Abs(dir.X), 1e-6f), hy / MathF.Max(MathF.Abs(dir.Y), 1e-6f));
        var at = centre + dir * t;

        var area = _area != null ? _area.ScreenRect : new Rect(0, 0, screen.X, screen.Y);
        var head = _heads[index];
        head.AnchoredPosition = new Vector2((at.X - area.X) / scale, (at.Y - area.Y) / scale);
        for (int k = 0; k < TailDots; k++)
            _tails[index * TailDots + k].AnchoredPosition = -dir * (size * (0.75f + 0.6f * k));
        if (!_hints[index].ActiveSelf) _hints[index].SetActive(true);
        return true;
    }
}
