/*
 * Checks cameras, view-volume culling, renderer visibility, materials, generated textures,
 * primitive meshes and renderer lists. Tests that need a world make an empty Scenario, add
 * components to its objects and let it be disposed at the end; the frustum, texture, mesh and list
 * tests work on plain objects. In the visibility tests Scenario.Step is the turning point, since
 * it renders: asserts before it see the outcome of the previous render, asserts after it the new
 * one. Enable order matters throughout, so the order in which objects are created and toggled is
 * part of what is tested.
 */
using Steelshift.Engine.Testing;

namespace Steelshift.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The camera is enabled as soon as it is added, before its depth and main mark are set, so the
    /// order of calls to this helper is the enable order that settles ties in depth.
    /// </summary>
    static Camera AddCamera(Scenario s, string name, float depth, bool main = false, Vector3 pos = default)
    {
        var go = s.Make(name, pos);
        var c = go.AddComponent<Camera>();
        c.Depth = depth; c.IsMain = main;
        return c;
    }

    /// <summary>
    /// B has depth 0 and draws first; A and C tie at depth 1 and fall back to enable order, which
    /// gives B, A, C. B and C are both marked main, and B is ahead of C in either order.
    /// </summary>
    [Fact]
    public void Cameras_draw_by_depth_then_enable_order_and_main_is_first_enabled_marked_one()
    {
        using var s = Scenario.Empty();
        var a = AddCamera(s, "A", 1);
        var b = AddCamera(s, "B", 0, main: true);
        var c = AddCamera(s, "C", 1, main: true);
        s.Step();
        Assert.Equal(new[] { b, a, c }, Camera.AllCameras);
        Assert.Same(b, Camera.Main);

        // Re-enabling A makes it the most recent of the depth-1 pair, so it now draws last.
        a.Enabled = false; a.Enabled = true;
        s.Step();
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);

        // No step runs between here and the last assert, so Main has to react at once. With B's
        // object inactive, C is the marked camera left; with C disabled too, only the unmarked A
        // remains.
        b.GameObject.SetActive(false);
        Assert.Same(c, Camera.Main);
        c.Enabled = false;
        Assert.Same(a, Camera.Main); // nothing marked: the camera the player sees (drawn last)
    }

    /// <summary>
    /// Goes from pixel to ray and from point to pixel, then joins the two: the pixel found for a
    /// point must give a ray that runs back through that point.
    /// </summary>
    [Fact]
    public void Screen_centre_ray_runs_along_the_camera_forward_and_pixels_map_back()
    {
        using var s = Scenario.Empty();
        var cam = AddCamera(s, "Cam", 0, true, new Vector3(1, 2, 3));
        // Pitch and yaw are both non-zero, so a swapped axis or a wrong sign can't hide behind an
        // unrotated camera.
        cam.Transform.Rotation = Mathx.Euler(20, 30, 0);
        var ray = cam.ScreenPointToRay(RenderSystem.ScreenSize * 0.5f);
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // Built from the camera's own axes, 10 ahead and 2 to its right, so the point lies right
        // of the centre whatever the rotation is.
        var p = cam.Transform.Position + cam.Transform.Forward * 10 + cam.Transform.Right * 2;
        var px = cam.WorldToScreenPoint(p);
        Assert.True(px.X > RenderSystem.ScreenSize.X * 0.5f, "+x of the camera shows on the right");
        // A pixel fixes a direction but no distance, so only X and Y go back in, and the offset to
        // the point is normalized before the two directions are compared.
        var back = cam.ScreenPointToRay(new Vector2(px.X, px.Y));
        Assert.True(Vector3.Distance(Mathx.Normalize(p - cam.Transform.Position), back.Direction) < 1e-3f);
    }

    // Camera at the origin looking +z, 60° vertical, 16:9, near 0.3, far 100.
    [Theory]
    [InlineData(0, 0, 10, 1, false)]      // straight ahead
    [InlineData(0, 0, -5, 1, true)]       // behind
    [InlineData(0, 0, 0.1f, 0.1f, true)]  // wholly before the near plane
    [InlineData(0, 0, 0.2f, 0.2f, false)] // straddles the near plane: partly inside
    [InlineData(0, 0, 102, 1, true)]      // beyond far
    [InlineData(30, 0, 10, 1, true)]      // far off to the right
    [InlineData(-30, 0, 10, 1, true)]     // far off to the left
    [InlineData(9.5f, 0, 10, 1, false)]   // at the right edge (half-width at 10 m is 10.26)
    [InlineData(0, 8, 10, 1, true)]       // above the top (half-height at 10 m is 5.77)
    [InlineData(0, 6, 10, 1, false)]      // touching the top from outside, still counts
    public void View_volume_plane_test(float x, float y, float z, float halfSize, bool outside)
    {
        // At distance z the half-height is z * tan 30° and the half-width 16/9 of that. A box is
        // outside only if its nearest part is: the one at y 8 reaches down to 7, but even at its
        // far face (z 11) the view ends at 6.35. The one at y 6 reaches down to 5, below the 5.77
        // at its centre, and so counts as inside.
        var f = Frustum.FromCamera(Vector3.Zero, Quaternion.Identity, 60, 16f / 9f, 0.3f, 100);
        // Bounds takes the full size, hence the doubling: z 0.1 with half-size 0.1 spans 0 to 0.2
        // and ends before the near plane at 0.3, while z 0.2 with half-size 0.2 reaches 0.4 and
        // crosses it.
        var b = new Bounds(new Vector3(x, y, z), new Vector3(halfSize * 2));
        Assert.Equal(outside, f.IsOutside(b));
    }

    [Fact]
    public void Renderer_visibility_is_recorded_at_render_and_false_until_rendered()
    {
        using var s = Scenario.Empty();
        var cam = AddCamera(s, "Cam", 0, true);
        var inView = s.Make("Seen", new Vector3(0, 0, 10)).AddComponent<MeshRenderer>();
        inView.Shape = PrimitiveShape.Box;
        var behind = s.Make("Behind", new Vector3(0, 0, -10)).AddComponent<MeshRenderer>();
        behind.Shape = PrimitiveShape.Box;
        // The box already stands in front of the camera, but no render has taken place, and the
        // answer comes from a render, not from the present positions.
        Assert.False(inView.IsVisible);
        s.Step();
        Assert.True(inView.IsVisible);
        Assert.False(behind.IsVisible);
        // This check takes bounds and asks about the main camera alone, whereas IsVisible is true
        // as soon as one camera has seen the renderer.
        Assert.False(CameraVisibility.IsOutsideMainCameraView(inView.Bounds));
        Assert.True(CameraVisibility.IsOutsideMainCameraView(behind.Bounds));

        // A second camera (a mini-map looking back) also counts.
        var back = AddCamera(s, "Back", 5);
        // Half a turn about y makes this camera look along -z from the origin, straight at the box
        // the main camera can't see.
        back.Transform.Rotation = Mathx.Euler(0, 180, 0);
        s.Step();
        Assert.True(behind.IsVisible);
        // Disabling takes effect without another step: a renderer that is off must not go on
        // reporting what the last render saw.
        inView.Enabled = false;
        Assert.False(inView.IsVisible);
    }

    /// <summary>
    /// Makes a renderer that is static from its first moment. The list a renderer joins is chosen
    /// when it is enabled, so the object is switched off while the component is added and flagged,
    /// and only then switched on; on an active object the renderer would start among the moving
    /// ones.
    /// </summary>
    static MeshRenderer Scenery(Scenario s, string name, Vector3 at)
    {
        var go = s.Make(name, at);
        go.SetActive(false);
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box;
        r.Static = true;
        go.SetActive(true);
        return r;
    }

    [Fact]
    public void Scenery_answers_what_the_cameras_saw_in_the_last_render()
    {
        // Static renderers are not tested every frame; asking works it out from the last render.
        using var s = Scenario.Empty();
        AddCamera(s, "Cam", 0, true);
        var inView = Scenery(s, "Seen", new Vector3(0, 0, 10));
        var behind = Scenery(s, "Behind", new Vector3(0, 0, -10));
        // The question may be asked before there is a render to work from, and then the answer is
        // false.
        Assert.False(inView.IsVisible);
        s.Step();
        Assert.True(inView.IsVisible);
        Assert.False(behind.IsVisible);

        var back = AddCamera(s, "Back", 5);
        back.Transform.Rotation = Mathx.Euler(0, 180, 0);
        Assert.False(behind.IsVisible); // not rendered with the second camera yet
        s.Step();
        Assert.True(behind.IsVisible);

        inView.Enabled = false;
        Assert.False(inView.IsVisible);
        // The camera and the box have not moved, yet the earlier answer must not come back: being
        // disabled cut this renderer off from the last render, and only the next step can make it
        // visible again.
        inView.Enabled = true;
        Assert.False(inView.IsVisible); // enabled after the last render: not seen yet
        s.Step();
        Assert.True(inView.IsVisible);
    }

    [Fact]
    public void Scenery_and_moving_renderers_are_kept_apart_in_enable_order()
    {
        using var s = Scenario.Empty();
        var rs = s.Runtime.GetSystem<RenderSystem>()!;
        var a = Scenery(s, "A", default);
        // Enabled between A and B, so the asserts show that it neither appears in the static list
        // nor disturbs the order there.
        var mover = s.Make("Mover").AddComponent<MeshRenderer>();
        mover.Shape = PrimitiveShape.Sphere;
        var b = Scenery(s, "B", default);
        var c = Scenery(s, "C", default);
        Assert.Equal(new[] { a, b, c }, rs.StaticMeshRenderers);
        Assert.Equal(new[] { mover }, rs.DynamicMeshRenderers);

        b.Enabled = false;
        Assert.Equal(new[] { a, c }, rs.StaticMeshRenderers);
        // B rejoins at the end, not in its old place: A, C becomes A, C, B, and once A's object is
        // inactive C, B is left.
        b.Enabled = true;
        a.GameObject.SetActive(false);
        Assert.Equal(new[] { c, b }, rs.StaticMeshRenderers);
        // Scenery stays scenery until it is enabled again without the flag.
        c.Static = false;
        Assert.Equal(new[] { c, b }, rs.StaticMeshRenderers);
        // Turning it off and on is what makes the cleared flag count: C leaves the static list and
        // joins the moving ones behind Mover, which was enabled earlier.
        c.Enabled = false; c.Enabled = true;
        Assert.Equal(new[] { b }, rs.StaticMeshRenderers);
        Assert.Equal(new[] { mover, c }, rs.DynamicMeshRenderers);

        // Code that adds a renderer and then marks it static: it joins the scenery at the next
        // render, is merged from then on and still answers what the camera saw.
        AddCamera(s, "Cam", 0, true);
        // The object is active here, unlike in Scenery, so the renderer is enabled as a moving one
        // before the flag is set below.
        var late = s.Make("Late", new Vector3(0, 0, 10)).AddComponent<MeshRenderer>();
        late.Shape = PrimitiveShape.Box;
        late.Static = true;
        // Read after the flag is set but before the step, so the change asserted later belongs to
        // the move between lists. The test asks only for a different number, not for a certain
        // one.
        int version = rs.StaticVersion;
        s.Step();
        Assert.Equal(new[] { b, late }, rs.StaticMeshRenderers);
        Assert.Equal(new[] { mover, c }, rs.DynamicMeshRenderers);
        Assert.NotEqual(version, rs.StaticVersion);
        Assert.True(late.IsVisible);
    }
}

public class MaterialTests
{
    /// <summary>
    /// Reading Material gives the renderer a copy of its own, while reading SharedMaterial returns
    /// whatever sits in the slot without copying. A takes its copy and B doesn't, so edits to each
    /// side can be told apart.
    /// </summary>
    [Fact]
    public void Instances_are_made_on_first_access_and_kept_while_shared_edits_reach_everyone()
    {
        using var s = Scenario.Empty();
        var shared = new Material { Color = Color.Red };
        var a = s.Make("A").AddComponent<MeshRenderer>();
        var b = s.Make("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        var inst = a.Material!;
        Assert.NotSame(shared, inst);
        Assert.Same(inst, a.Material);          // kept afterwards
        Assert.Same(inst, a.SharedMaterial);    // the instance now sits in the slot
        inst.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);

        // Set after A's copy was made: B still points at the shared object and sees the value,
        // while the copy was taken earlier and must not even have the property.
        shared.SetFloat("_BurnLevel", 0.5f);
        Assert.Equal(0.5f, b.SharedMaterial.GetFloat("_BurnLevel"));
        Assert.False(inst.HasProperty("_BurnLevel"));

        // Replacing the shared material drops the instance: the next access copies the new one.
        var other = new Material { Color = Color.Green };
        a.SharedMaterial = other;
        // Green shows that the copy is made from the new material; an instance kept by mistake
        // would still be blue. The next line reads again to see that it is a copy and not the
        // shared object itself.
        Assert.Equal(Color.Green, a.Material!.Color);
        Assert.NotSame(other, a.Material);
    }

    /// <summary>
    /// A and B share one material and only A gets a block, so B and the material itself serve as
    /// the control for values leaking out of the block.
    /// </summary>
    [Fact]
    public void Property_blocks_override_per_renderer_without_touching_the_material()
    {
        using var s = Scenario.Empty();
        var shared = new Material { Color = Color.White, EmissiveIntensity = 0 };
        var a = s.Make("A").AddComponent<MeshRenderer>();
        var b = s.Make("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared; b.SharedMaterial = shared;

        var block = new MaterialPropertyBlock();
        // The call fills the block passed in; with nothing set on the renderer yet, it has to come
        // out empty.
        a.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);
        block.SetColor("_Color", new Color(1, 1, 1, 0.25f));
        block.SetFloat("_EmissiveIntensity", 3f);
        a.SetPropertyBlock(block);
        block.SetFloat("_EmissiveIntensity", 9f); // the renderer keeps its own copy

        Assert.Equal(0.25f, a.EffectiveColor(shared, "_Color").A);
        Assert.Equal(3f, a.EffectiveFloat(shared, "_EmissiveIntensity"));
        Assert.Equal(1f, b.EffectiveColor(shared, "_Color").A);
        Assert.Equal(Color.White, shared.Color);
        Assert.Same(shared, a.SharedMaterial);

        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);
        Assert.Equal(3f, read.GetFloat("_EmissiveIntensity"));
        // Null takes the overrides away, and the effective value falls back from 3 to the
        // material's own 0.
        a.SetPropertyBlock(null);
        Assert.Equal(0f, a.EffectiveFloat(shared, "_EmissiveIntensity"));
    }

    /// <summary>
    /// The texture is copied as a reference, so both materials use the same one, while colours and
    /// floats are separate: the last lines change the copy and look for the old value in the
    /// source.
    /// </summary>
    [Fact]
    public void Copy_constructor_copies_every_value_and_texture()
    {
        var tex = new Texture { Pattern = TexturePattern.Stripes };
        var m = new Material { Shader = MaterialShader.Transparent, MainTexture = tex, Color = new Color(0.1f, 0.2f, 0.3f, 0.4f) };
        m.SetColor("_DamageColor", Color.Red);
        m.SetFloat("_Visibility", 0.7f);
        var c = new Material(m);
        Assert.Equal(MaterialShader.Transparent, c.Shader);
        Assert.Same(tex, c.MainTexture);
        Assert.Equal(m.Color, c.Color);
        Assert.Equal(Color.Red, c.GetColor("_DamageColor"));
        Assert.Equal(0.7f, c.GetFloat("_Visibility"));
        c.SetFloat("_Visibility", 0f);
        Assert.Equal(0.7f, m.GetFloat("_Visibility"));
    }

    /// <summary>
    /// a and b are separate objects with equal settings, and their pixel arrays are compared by
    /// content. c differs in both Seed and Amount, so the test shows that the picture changes but
    /// not which of the two did it.
    /// </summary>
    [Fact]
    public void Generated_textures_are_deterministic_and_follow_their_parameters()
    {
        var a = new Texture { Pattern = TexturePattern.Windows, Seed = 4, Width = 32, Height = 32 };
        var b = new Texture { Pattern = TexturePattern.Windows, Seed = 4, Width = 32, Height = 32 };
        var c = new Texture { Pattern = TexturePattern.Windows, Seed = 5, Width = 32, Height = 32, Amount = 0.9f };
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        // Two cells across four pixels make each square two pixels wide, so in the top row pixels
        // 0 and 1 are A and pixels 2 and 3 are B.
        var checker = new Texture { Pattern = TexturePattern.Checker, Width = 4, Height = 4, Cells = 2, ColorA = Color.White, ColorB = Color.Black };
        Assert.Equal(255, checker.Pixels[0]);                 // top-left square is A
        // Four bytes per pixel, row by row: row 0, column 2 starts at byte 8. White has 255 in its
        // first byte and black 0.
        Assert.Equal(0, checker.Pixels[(0 * 4 + 2) * 4]);     // the next square along is B
    }
}

public class MeshTests
{
    // Coarser levels must stay the same closed, outward shape of the same size, only with fewer triangles.
    [Theory]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    [InlineData(PrimitiveShape.Box)]
    public void Detail_levels_keep_the_shape_and_size_with_fewer_triangles(PrimitiveShape shape)
    {
        var size = new Vector3(2, 3, 2);
        // Level 0 must be the very object that Shared returns, not an equal copy, so that full
        // detail is held once.
        Assert.Same(Meshes.Shared(shape, size), Meshes.SharedDetail(shape, size, 0));
        int previous = int.MaxValue;
        for (int level = 0; level < Meshes.DetailLevels; level++)
        {
            var m = Meshes.SharedDetail(shape, size, level)!;
            Assert.Same(m, Meshes.SharedDetail(shape, size, level));
            int tris = m.Indices.Length / 3;
            // A shape with levels has to lose triangles at each step, not just stay equal; one
            // without levels must return the full mesh itself at each level.
            if (Meshes.HasDetailLevels(shape) && level > 0) Assert.True(tris < previous, shape + " level " + level);
            else if (!Meshes.HasDetailLevels(shape)) Assert.Same(Meshes.Shared(shape, size), m);
            previous = tris;
            var full = Meshes.Shared(shape, size)!.Bounds;
            // Some tolerance is needed because a round shape with fewer segments cuts its corners
            // and can come out slightly smaller.
            Assert.True(Vector3.Distance(full.Size, m.Bounds.Size) < 0.35f, shape + " level " + level + " size " + m.Bounds.Size);
            for (int i = 0; i < m.Indices.Length; i += 3)
            {
                var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
                var n = Vector3.Cross(b - a, c - a);
                // A triangle without area has no direction to face, so its near-zero cross product
                // says nothing about winding.
                if (n.LengthSquared() < 1e-12f) continue;
                // The triangle's middle, seen from the origin, points outward because these shapes
                // are convex and centred there. On a box 3 high the top lies at y 1.5: a normal
                // towards +y gives a positive product, a reversed triangle a negative one.
                Assert.True(Vector3.Dot(n, (a + b + c) / 3f) > 0, shape + " level " + level + " winds inward");
            }
        }
        // A level past the end is held at the coarsest one instead of failing.
        Assert.Same(Meshes.SharedDetail(shape, size, Meshes.DetailLevels - 1), Meshes.SharedDetail(shape, size, 99));
    }

    [Theory]
    [InlineData(PrimitiveShape.Box)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Cone)]
    public void Closed_primitives_wind_every_triangle_outward(PrimitiveShape shape)
    {
        var m = Meshes.Make(shape, new Vector3(2, 3, 2));
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        // Only triangles with an area are counted in tris, so equal totals mean that each of them
        // faces outward, and a failure shows how many don't.
        int outward = 0, tris = 0;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f) continue; // degenerate pole triangles
            tris++;
            if (Vector3.Dot(n, (a + b + c) / 3f) > 0) outward++;
        }
        Assert.Equal(tris, outward);
    }

    [Fact]
    public void Box_size_and_combined_meshes_keep_bounds_and_winding()
    {
        var box = Meshes.Box(new Vector3(2, 4, 6));
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Extents);
        // The scale applies first and the translation second, so x becomes 10 - x: the box from -1
        // to 1 lands on 9 to 11, which gives the combined maximum of 11. Mirroring also reverses
        // the winding, which Combine has to undo.
        var mirrored = Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        var combined = Meshes.Combine(new[] { (box, Matrix4x4.Identity), (box, mirrored) });
        Assert.Equal(box.Vertices.Length * 2, combined.Vertices.Length);
        Assert.Equal(new Vector3(-1, -2, -3), combined.Bounds.Min);
        Assert.Equal(new Vector3(11, 2, 3), combined.Bounds.Max);
        // The mirrored copy must still face outward around its own centre.
        int half = box.Indices.Length;
        for (int i = half; i < combined.Indices.Length; i += 3)
        {
            var a = combined.Vertices[combined.Indices[i]]; var b = combined.Vertices[combined.Indices[i + 1]]; var c = combined.Vertices[combined.Indices[i + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), (a + b + c) / 3f - new Vector3(10, 0, 0)) > 0);
        }
    }

    [Fact]
    public void Mesh_renderer_bounds_follow_the_shape_and_the_transform()
    {
        using var s = Scenario.Empty();
        var r = s.Make("R", new Vector3(5, 0, 0)).AddComponent<MeshRenderer>();
        r.Shape = PrimitiveShape.Box; r.Size = new Vector3(2, 2, 4);
        Assert.Equal(new Vector3(1, 1, 2), r.Bounds.Extents);
        // A quarter turn about y swaps the x and z extents, (1, 1, 2) to (2, 1, 1). No step runs
        // in between, so the bounds must follow the transform directly; the tolerance covers
        // rounding in the rotation.
        r.Transform.Rotation = Mathx.Euler(0, 90, 0);
        Assert.True(Vector3.Distance(new Vector3(2, 1, 1), r.Bounds.Extents) < 1e-4f);
        Assert.Equal(5f, r.Bounds.Center.X, 4);
    }
}

public class RendererListTests
{
    [Theory]
    // Operations: +x adds, -x removes; the list must read as in order of adding, holes closed.
    [InlineData("+a +b +c", "abc")]
    [InlineData("+a +b +c -b", "ac")]
    [InlineData("+a +b +c -b +b", "acb")]
    [InlineData("+a +a +b", "ab")]                // added twice: once
    [InlineData("+a -z -a -a", "")]               // removing what is not there: nothing
    [InlineData("+a +b ? +c ? -a +d ? -c", "bd")] // ? reads in between (the list is closed up then)
    public void Renderer_lists_keep_enable_order_through_adds_and_removes(string ops, string expected)
    {
        var names = new Dictionary<char, object>();
        // Hands out one object per letter, made at its first mention, so "-z" asks the list to
        // remove something it never held.
        object Item(char c) => names.TryGetValue(c, out var o) ? o : names[c] = new object();
        var list = new RendererList<object>();
        foreach (var op in ops.Split(' '))
        {
            // Reading is an operation here because it closes up the holes left by removals, and
            // the adds and removes after it must still work on the closed-up list. The last case
            // goes ab, abc, bc, bcd and finally bd.
            if (op == "?") { _ = list.Items; continue; }
            if (op[0] == '+') list.Add(Item(op[1])); else list.Remove(Item(op[1]));
        }
        // Finds each object's letter again by identity, turning the list into a string that can be
        // compared with the expected order.
        var read = string.Concat(list.Items.Select(o => names.First(kv => kv.Value == o).Key));
        Assert.Equal(expected, read);
        // The count must leave out removed entries, including any whose holes have not been closed
        // yet.
        Assert.Equal(expected.Length, list.Count);
        Assert.All(expected, c => Assert.True(list.Contains(Item(c))));
    }
}
