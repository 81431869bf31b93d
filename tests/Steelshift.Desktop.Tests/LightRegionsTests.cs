/*
 * Tests the two steps of LightRegions on a 1280 by 720 screen: ScreenRect, which turns a box in
 * the world into a pixel rectangle, and Split, which cuts a draw's area into pieces that each
 * carry a bit mask of lamps. The projection tests share the camera from ViewProj, once with chosen
 * boxes and once with random ones. The split test needs no camera and works on plain rectangles.
 */
using System.Numerics;
using Steelshift.Engine;

namespace Steelshift.Desktop.Tests;

public class LightRegionsTests
{
    static readonly PixelRect Screen = new(0, 0, 1280, 720);
    static PixelRect R(int[] e) => new(e[0], e[1], e[2], e[3]);

    // A camera at the origin looking down +z (the engine's forward), as the renderer builds it.
    static Matrix4x4 ViewProj(float near = 0.3f)
    {
        // Flips z, because the projection below takes its w from minus z. A point 20 ahead thus
        // gets a clip w of 20, and points behind the camera get a negative one.
        var view = Matrix4x4.CreateScale(1, 1, -1);
        // Half the vertical view angle is 30 degrees, so f is about 1.732.
        float f = 1f / MathF.Tan(30f * Mathx.Deg2Rad), aspect = 1280f / 720f, far = 500f;
        var proj = new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2f * far * near / (near - far), 0);
        return view * proj;
    }

    public static TheoryData<string, Vector3, Vector3, bool, int, int, int, int> Boxes => new()
    {
        // name, centre, size, visible, then the pixel range its middle must fall in (x0, x1, y0, y1)
        { "ahead", new Vector3(0, 0, 20), new Vector3(2, 2, 2), true, 600, 680, 320, 400 },
        { "up and right", new Vector3(8, 4, 20), new Vector3(1, 1, 1), true, 860, 920, 205, 265 },
        { "behind", new Vector3(0, 0, -20), new Vector3(2, 2, 2), false, 0, 0, 0, 0 },
        { "off to the left", new Vector3(-200, 0, 20), new Vector3(2, 2, 2), false, 0, 0, 0, 0 },
        // Reaches from behind the camera to well ahead, down on the left: cut at the near plane,
        // it stays on the left and below, instead of filling the screen.
        { "through the near plane", new Vector3(-6, -3, 10), new Vector3(2, 2, 40), true, 0, 600, 360, 720 },
    };

    /// <summary>
    /// Tests the middle of the rectangle against a range. For "up and right", y is 4 * 1.732 / 20 =
    /// 0.346, which lands at pixel (1 - 0.346) * 360 = 235, inside 205 to 265.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boxes))]
    public void A_box_covers_the_pixels_it_projects_to(string name, Vector3 centre, Vector3 size, bool visible, int x0, int x1, int y0, int y1)
    {
        bool on = LightRegions.ScreenRect(new Bounds(centre, size), ViewProj(), Screen, 0.3f, out var r);
        Assert.True(on == visible, name);
        // For a hidden box the rectangle is not looked at, nor are the row's four zeros.
        if (!visible) return;
        int mx = (r.X0 + r.X1) / 2, my = (r.Y0 + r.Y1) / 2;
        Assert.InRange(mx, x0, x1);
        Assert.InRange(my, y0, y1);
        Assert.True(r.X0 >= 0 && r.Y0 >= 0 && r.X1 <= 1280 && r.Y1 <= 720, name + ": not clipped to the viewport " + r);
        // The box runs from z -10 to 30, and corners behind the camera would project mirrored. Its
        // visible part ends near x 536 on the right and y 402 at the top, well within these
        // limits.
        if (name == "through the near plane") Assert.True(r.X1 < 900 && r.Y0 > 200, "the cut box fills the screen: " + r);
    }

    /// <summary>
    /// One-sided on purpose of the check: a rectangle that is too large passes here, while one that
    /// misses a visible point fails. The middles tested above limit the other direction.
    /// </summary>
    [Fact]
    public void Every_point_of_a_box_projects_inside_its_rectangle()
    {
        var vp = ViewProj();
        // The fixed seed gives the same boxes on every run, so a failure can be repeated.
        var rng = new Random(5);
        for (int n = 0; n < 200; n++)
        {
            // Depth runs from -10 to 50, so some centres lie behind the camera and some boxes
            // cross the near plane.
            var c = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 20 - 10, rng.NextSingle() * 60 - 10);
            var box = new Bounds(c, new Vector3(rng.NextSingle() * 20, rng.NextSingle() * 20, rng.NextSingle() * 20));
            bool on = LightRegions.ScreenRect(box, vp, Screen, 0.3f, out var r);
            for (int k = 0; k < 50; k++)
            {
                var p = box.Min + new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * box.Size;
                var clip = Vector4.Transform(new Vector4(p, 1), vp);
                // Clip w is the distance ahead of the camera; nearer than the near plane, nothing
                // is drawn.
                if (clip.W < 0.3f) continue;
                // Maps -1..1 to pixels, with y turned over because rows count downward: a point
                // straight ahead lands at 640, 360.
                float px = (clip.X / clip.W + 1) * 640, py = (1 - clip.Y / clip.W) * 360;
                // The rectangle is clipped to the viewport, so points outside it prove nothing.
                if (px < 0 || px >= 1280 || py < 0 || py >= 720) continue;
                Assert.True(on, $"box {box.Center} {box.Size} reported off screen, yet {p} shows at {px},{py}");
                Assert.True(px >= r.X0 && px <= r.X1 && py >= r.Y0 && py <= r.Y1, $"{p} shows at {px},{py}, outside {r}");
            }
        }
    }

    // Rectangles as x0, y0, x1, y1: the rectangle type is the window layer's own.
    public static TheoryData<string, int[], int[][], int> Splits => new()
    {
        { "no lamps", new[] { 0, 0, 1280, 720 }, Array.Empty<int[]>(), 48 },
        { "one lamp in a corner", new[] { 0, 0, 1280, 720 }, new[] { new[] { 0, 600, 200, 720 } }, 48 },
        { "lamps over each other", new[] { 100, 100, 900, 500 }, new[] { new[] { 150, 150, 400, 400 }, new[] { 300, 300, 700, 480 }, new[] { 0, 0, 1280, 720 } }, 48 },
        { "eight lamp pools along a street", new[] { 0, 300, 1280, 720 },
            Enumerable.Range(0, 8).Select(i => new[] { i * 150, 350 + (i % 3) * 60, i * 150 + 220, 500 + (i % 3) * 70 }).ToArray(), 48 },
        { "a budget of three pieces", new[] { 0, 300, 1280, 720 },
            Enumerable.Range(0, 8).Select(i => new[] { i * 150, 350, i * 150 + 100, 450 }).ToArray(), 3 },
        { "a budget of one", new[] { 0, 0, 640, 360 }, new[] { new[] { 0, 0, 50, 50 }, new[] { 600, 300, 700, 400 } }, 1 },
        { "a lamp beside the draw", new[] { 0, 0, 300, 300 }, new[] { new[] { 400, 0, 600, 200 } }, 48 },
        { "a sliver", new[] { 637, 0, 641, 720 }, new[] { new[] { 0, 0, 639, 100 } }, 48 },
    };

    /// <summary>
    /// Bit k of a piece's mask stands for lamps[k]. The mask is tested both ways: a set bit needs a
    /// lamp that overlaps the piece, and a pixel under a lamp needs that bit set in its piece.
    /// </summary>
    [Theory]
    [MemberData(nameof(Splits))]
    public void Pieces_tile_the_draw_once_and_carry_every_lamp_that_reaches_them(string name, int[] areaEdges, int[][] lampEdges, int budget)
    {
        var area = R(areaEdges);
        var lamps = lampEdges.Select(R).ToArray();
        var pieces = new LitRegion[48];
        int n = LightRegions.Split(area, Screen, lamps, budget, 0, pieces, new LitRegion[48]);
        // Even a draw without lamps yields one piece. With a budget of one, that piece must be the
        // whole area and, in its row, carry both lamps (mask 3).
        Assert.InRange(n, 1, budget);
        long covered = 0;
        for (int i = 0; i < n; i++)
        {
            var p = pieces[i];
            Assert.False(p.Rect.IsEmpty, name + ": empty piece");
            // Unchanged by the intersection, so the piece lies wholly inside the area.
            Assert.Equal(p.Rect, p.Rect.Intersect(area));
            covered += (long)p.Rect.Width * p.Rect.Height;
            for (int j = 0; j < i; j++) Assert.False(p.Rect.Overlaps(pieces[j].Rect), $"{name}: pieces {j} and {i} overlap");
            // No lamp rides along into a piece it does not reach.
            for (int k = 0; k < lamps.Length; k++)
                if ((p.Mask & (1 << k)) != 0) Assert.True(lamps[k].Overlaps(p.Rect), $"{name}: lamp {k} rides along into {p.Rect}, which it does not reach");
        }
        // Pieces inside the area that do not overlap and whose sizes add up to the area must tile
        // it without gaps.
        Assert.Equal((long)area.Width * area.Height, covered);
        // Every pixel lies in one piece, and that piece holds every lamp whose reach covers it.
        for (int y = area.Y0; y < area.Y1; y += 7)
            for (int x = area.X0; x < area.X1; x += 7)
            {
                // Samples every seventh pixel each way. The first edges are inclusive and the
                // second exclusive, so a pixel on a shared border belongs to one piece.
                int owner = -1;
                for (int i = 0; i < n; i++)
                    if (x >= pieces[i].Rect.X0 && x < pieces[i].Rect.X1 && y >= pieces[i].Rect.Y0 && y < pieces[i].Rect.Y1) { owner = i; break; }
                Assert.True(owner >= 0, $"{name}: pixel {x},{y} is in no piece");
                for (int k = 0; k < lamps.Length; k++)
                    if (x >= lamps[k].X0 && x < lamps[k].X1 && y >= lamps[k].Y0 && y < lamps[k].Y1)
                        Assert.True((pieces[owner].Mask & (1 << k)) != 0, $"{name}: lamp {k} reaches {x},{y} but its piece {pieces[owner].Rect} leaves it out");
            }
        if (name == "no lamps") Assert.Equal(0, pieces[0].Mask);
        if (name == "a lamp beside the draw") Assert.Equal(0, pieces[0].Mask);
        if (name == "one lamp in a corner")
        {
            // Most of the screen needs no lamp at all: the lit pieces stay near the corner.
            long lit = 0;
            // The lamp covers 200 by 120 pixels, 24000 in all; the lit pieces may be larger but
            // must stay under an eighth of the screen, 115200.
            for (int i = 0; i < n; i++) if (pieces[i].Mask != 0) lit += (long)pieces[i].Rect.Width * pieces[i].Rect.Height;
            Assert.True(lit < 1280L * 720 / 8, "lit area " + lit);
        }
    }
}
