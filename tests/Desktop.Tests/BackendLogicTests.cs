/*
 * Runs the desktop backend's calculations with small inputs and compares the results with values
 * worked out by hand or with properties that any correct result must have. Most tests call a
 * static function or fill a small object such as a latch, cache, synth or geometry builder, then
 * inspect what comes back; the icon test instead starts a headless game host and searches its
 * scene. Shapes are judged by their triangles: a cross product gives the way each one faces, and
 * AssertClosed walks the edges for the tests that need a surface without holes. The tests share no
 * mutable state of their own, so they can run in any order.
 */
using Megastomp.Desktop.Audio;
using Megastomp.Desktop.Input;
using Megastomp.Desktop.Interface;
using Megastomp.Desktop.Rendering;
using Megastomp.Engine;
using Megastomp.Game.Content;
using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>The backend's own logic, tested without a window or the native library.</summary>
public sealed class GeometryAndMathTests
{
    [Theory]
    [InlineData(PrimitiveKind.Box)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Cylinder)]
    [InlineData(PrimitiveKind.Capsule)]
    [InlineData(PrimitiveKind.Plane)]
    public void Primitives_fit_the_unit_cube_and_every_triangle_faces_outward(PrimitiveKind kind)
    {
        // The 0.501 limit is half a unit plus a little slack for rounding.
        var g = Geometry.For(kind);
        Assert.NotEmpty(g.Indices);
        foreach (var p in g.Positions) Assert.True(MathF.Abs(p.X) <= 0.501f && MathF.Abs(p.Y) <= 0.501f && MathF.Abs(p.Z) <= 0.501f, $"{p} is outside the unit cube");
        for (int t = 0; t < g.Indices.Length; t += 3)
        {
            var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The solids surround the origin, so a triangle's middle, seen from there, points
            // outward. The plane passes through the origin, where that product would be 0, so up
            // is used instead. A triangle with no area also fails, since its cross product is
            // zero.
            var outward = kind == PrimitiveKind.Plane ? Vector3.UnitY : (a + b + c) / 3;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{kind} triangle {t / 3} faces inward");
        }
    }

    [Theory]
    [InlineData(PrimitiveKind.Sphere, 1)]
    [InlineData(PrimitiveKind.Cylinder, 1)]
    [InlineData(PrimitiveKind.Capsule, 1)]
    [InlineData(PrimitiveKind.Box, 3)]
    public void Each_coarser_form_is_smaller_still_fits_faces_outward_and_is_closed(PrimitiveKind kind, int firstLevel)
    {
        // Starts from the full shape and is lowered at each level, so every level is compared with
        // the one before it, not just with the full form.
        int last = Geometry.For(kind).VertexCount;
        // A box has no form below level 3, so level 2 must give null. For shapes that start at
        // level 1 the expression is itself null and the check passes without a lookup.
        Assert.Null(firstLevel > 1 ? Geometry.Coarse(kind, firstLevel - 1) : null);
        for (int level = firstLevel; level <= 4; level++)
        {
            var g = Geometry.Coarse(kind, level)!;
            // A box has one coarse form, kept for the specks too.
            if (kind == PrimitiveKind.Box && level > firstLevel) { Assert.Equal(last, g.VertexCount); continue; }
            Assert.True(g.VertexCount < last, $"{kind} level {level}: {g.VertexCount} vertices, not fewer than {last}");
            last = g.VertexCount;
            for (int t = 0; t < g.Indices.Length; t += 3)
            {
                var a = g.Positions[g.Indices[t]]; var b = g.Positions[g.Indices[t + 1]]; var c = g.Positions[g.Indices[t + 2]];
                Assert.True(MathF.Abs(a.X) <= 0.501f && MathF.Abs(a.Y) <= 0.501f && MathF.Abs(a.Z) <= 0.501f, $"{a} is outside the unit cube");
                var face = Vector3.Cross(b - a, c - a);
                // The cross product's length is twice the triangle's area, so a squared length of
                // 1e-12 means an area of about 5e-7. Checking this first tells a collapsed
                // triangle from one that is merely turned round.
                Assert.True(face.LengthSquared() > 1e-12f, $"{kind} level {level} triangle {t / 3} is folded");
                Assert.True(Vector3.Dot(face, (a + b + c) / 3) > 0, $"{kind} level {level} triangle {t / 3} faces inward");
            }
            AssertClosed(g, $"{kind} level {level}");
        }
    }

    // A card stands in for a far primitive: it must face the eye from every side (or back-face culling
    // drops it), be no cheaper to see past than the shape (as wide and tall as its outline) and cost
    // fewer triangles than the solid speck it replaces.
    [Theory]
    [InlineData(PrimitiveKind.Box)]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Capsule)]
    public void A_far_card_faces_the_eye_from_all_round_and_spans_the_shapes_outline(PrimitiveKind kind)
    {
        var card = Geometry.Card(kind)!;
        // Level 4 is the coarsest solid form tested here; the card has to undercut its index count
        // to be worth drawing.
        Assert.True(card.Indices.Length < Geometry.Coarse(kind, 4)!.Indices.Length);
        // Three different sizes make a mix-up of axes visible: with equal width and depth, the yaw
        // would not change a round shape's outline.
        var scale = new Vector3(0.55f, 1.3f, 0.4f);
        var centre = new Vector3(20, 0.8f, -7);
        foreach (float yaw in new[] { 0f, 37f, 90f, 200f })
            foreach (var eye in new[] { new Vector3(60, 12, -7), new Vector3(-30, 5, 40), new Vector3(20, 30, -60), centre + new Vector3(0, 20, 0) })
            {
                // System.Numerics multiplies row vectors from the left, so the order reads as it
                // happens: scale, turn, then move. Moving earlier would scale and turn the
                // position as well.
                var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationY(yaw * MathF.PI / 180) * Matrix4x4.CreateTranslation(centre);
                var forward = Vector3.Normalize(new Vector3(0.3f, -1, 0.2f));
                var m = SceneRenderer.FacingEye(world, kind == PrimitiveKind.Box, eye, forward);
                // The card may turn but must stay centred on the shape it replaces.
                Assert.Equal(centre, m.Translation);
                for (int t = 0; t < card.Indices.Length; t += 3)
                {
                    var a = Vector3.Transform(card.Positions[card.Indices[t]], m);
                    var b = Vector3.Transform(card.Positions[card.Indices[t + 1]], m);
                    var c = Vector3.Transform(card.Positions[card.Indices[t + 2]], m);
                    var face = Vector3.Cross(b - a, c - a);
                    var toEye = eye - centre;
                    // Seen from straight above an upright card is edge-on; it faces the way the eye looks from.
                    var towards = MathF.Abs(toEye.X) + MathF.Abs(toEye.Z) < 1e-3f ? -forward : toEye;
                    // Height is left out of the direction because the card stays upright and can
                    // only turn about the vertical axis. For the eye 20 above the centre, the
                    // horizontal part comes from the reversed look direction.
                    Assert.True(Vector3.Dot(face, new Vector3(towards.X, 0, towards.Z)) > 0, $"{kind} yaw {yaw} from {eye}: triangle {t / 3} faces away");
                }
                // Upright: as tall as the shape; as wide as its outline across the line of sight.
                Assert.Equal(scale.Y, m.M22, 4);
                // The matrix's first row is where the card's own X axis ends up: its direction is
                // the line across the view and its length is the card's width.
                var across = Vector3.Normalize(new Vector3(m.M11, m.M12, m.M13));
                var ax = Vector3.TransformNormal(Vector3.UnitX, world);
                var az = Vector3.TransformNormal(Vector3.UnitZ, world);
                float wx = Vector3.Dot(ax, across), wz = Vector3.Dot(az, across);
                // Projecting the two ground axes gives the true width: a box adds both spans, an
                // ellipse takes the root of their squares. With sides 0.55 and 0.4 seen at 45
                // degrees, the box is 0.672 wide and the ellipse 0.481.
                float expected = kind == PrimitiveKind.Box ? MathF.Abs(wx) + MathF.Abs(wz) : MathF.Sqrt(wx * wx + wz * wz);
                Assert.Equal(expected, new Vector3(m.M11, m.M12, m.M13).Length(), 4);
            }
    }

    [Theory]
    [InlineData(PrimitiveKind.Sphere)]
    [InlineData(PrimitiveKind.Capsule)]
    public void Round_shapes_share_their_poles_and_seam_and_are_closed(PrimitiveKind kind)
    {
        var g = Geometry.For(kind);
        AssertClosed(g, kind.ToString());
        // A pole or seam built from repeated vertices would have fewer distinct positions than
        // vertices, which the closedness check cannot see because it compares by place.
        Assert.Equal(g.VertexCount, g.Positions.Distinct().Count());
    }

    /// <summary>Every edge between exactly two triangles, once each way: no hole at a pole or seam, nothing doubled.</summary>
    static void AssertClosed(Geometry g, string what)
    {
        // By place, rounded: a flat-shaded shape repeats its corners with other normals.
        static Vector3 At(Vector3 p) => new(MathF.Round(p.X, 4) + 0f, MathF.Round(p.Y, 4) + 0f, MathF.Round(p.Z, 4) + 0f);
        // Counts each edge by its direction, so (a, b) and (b, a) are separate entries.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < g.Indices.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                // The remainder wraps the last corner to the first, giving edges 0-1, 1-2 and 2-0.
                // The 0f added in At turns -0 into 0, so both are written alike in messages and
                // keys.
                var key = (At(g.Positions[g.Indices[t + k]]), At(g.Positions[g.Indices[t + (k + 1) % 3]]));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        foreach (var ((a, b), n) in edges)
        {
            // Two triangles wound the same way cross their shared edge in opposite directions. A
            // count of 2 therefore means a doubled or flipped triangle, while a missing reverse
            // means a hole.
            Assert.True(n == 1, $"{what}: edge {a}-{b} used {n} times the same way");
            Assert.True(edges.ContainsKey((b, a)), $"{what}: edge {a}-{b} has no triangle on its other side");
        }
    }

    // The shadow program cuts the round soft shadow out of this outline per pixel: the whole unit disc
    // must lie inside it (or the shadow's rim is clipped flat), in a handful of triangles.
    [Fact]
    public void The_shadow_outline_holds_the_whole_unit_disc_in_a_few_triangles()
    {
        var g = Geometry.ShadowOutline();
        Assert.True(g.Indices.Length / 3 <= 6);
        for (int k = 0; k < 360; k++)
        {
            float a = k * MathF.PI / 180;
            // The point sits a hair inside the rim, so rounding cannot fail an outline whose sides
            // just touch the circle.
            var p = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 0.999f;
            bool inside = false;
            for (int t = 0; t < g.Indices.Length && !inside; t += 3)
            {
                var A = g.Positions[g.Indices[t]]; var B = g.Positions[g.Indices[t + 1]]; var C = g.Positions[g.Indices[t + 2]];
                // Twice the signed area of u, v and p on the ground plane: the sign tells which
                // side of the line u-v the point is on, and 0 means on it.
                float Side(Vector3 u, Vector3 v) => (v.X - u.X) * (p.Z - u.Z) - (v.Z - u.Z) * (p.X - u.X);
                float s1 = Side(A, B), s2 = Side(B, C), s3 = Side(C, A);
                // Three equal signs put the point inside. Both signs are accepted, so the winding
                // of the outline does not matter here.
                inside = (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
            }
            Assert.True(inside, $"the rim at {k} degrees is outside the outline");
        }
        // Area outside the disc is shaded for nothing. A regular octagon around the disc has
        // corners at 1 / cos 22.5° = 1.082 and splits into 6 triangles, so it meets both limits; a
        // hexagon's corners at 1.155 would not.
        Assert.All(g.Positions, p => Assert.True(p.Length() < 1.1f, $"{p} reaches far past the disc"));
    }

    [Fact]
    public void Box_can_leave_out_only_its_bottom_face()
    {
        var g = Geometry.For(PrimitiveKind.Box);
        // Five faces of two triangles make 30 indices. The bottom's indices must come last, so
        // that using only the first 30 leaves that face out.
        Assert.Equal(30, g.IndicesWithoutBottom);
        for (int i = g.IndicesWithoutBottom; i < g.Indices.Length; i++) Assert.Equal(-0.5f, g.Positions[g.Indices[i]].Y);
    }

    [Fact]
    public void Custom_meshes_are_turned_to_agree_with_their_normals_and_bad_indices_dropped()
    {
        // One triangle wound the wrong way for its normal, one pointing past the vertex list.
        var mesh = new Mesh("odd", [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], [0, 1, 2, 0, 1, 7]);
        // The first triangle's cross product is (1,0,0) × (0,0,1) = (0,-1,0), against its upward
        // normals, so two corners must be swapped. The second names vertex 7 of 3 and must go,
        // leaving 3 indices.
        var g = Geometry.FromMesh(mesh);
        Assert.Equal(3, g.Indices.Length);
        var face = Vector3.Cross(g.Positions[g.Indices[1]] - g.Positions[g.Indices[0]], g.Positions[g.Indices[2]] - g.Positions[g.Indices[0]]);
        Assert.True(face.Y > 0);
        Assert.Equal([0, 1, 2, 0, 1, 7], mesh.Indices); // the game's mesh is left alone
    }

    [Fact]
    public void Matrices_for_raylib_carry_translation_in_the_fourth_column()
    {
        // Scaling before moving keeps the offset at 3, 4, 5; the other order would double it.
        var world = Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(3, 4, 5);
        var rl = RenderMath.ToRaylib(world);
        // System.Numerics keeps the translation in M41 to M43. Those must end up zero, so copying
        // the fields straight across would fail.
        Assert.Equal((3f, 4f, 5f), (rl.M14, rl.M24, rl.M34));
        Assert.Equal((0f, 0f, 0f), (rl.M41, rl.M42, rl.M43));
    }

    [Fact]
    public void The_view_keeps_plus_x_on_the_right_and_the_projection_maps_near_and_far_to_the_depth_range()
    {
        // An eye at the origin looking along +Z with +X on the right is a left-handed view; a
        // right-handed one would mirror the picture.
        var view = RenderMath.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY);
        var proj = RenderMath.Projection(60, 16f / 9, 0.3f, 150);
        var vp = view * proj;
        Assert.True(RenderMath.WorldToScreen(new Vector3(5, 0, 10), vp, new(1280, 720), out var right));
        Assert.True(right.X > 640);
        Assert.True(RenderMath.WorldToScreen(new Vector3(0, 5, 10), vp, new(1280, 720), out var up));
        // Screen y grows downward, so a point above the eye lands above the middle line at 360.
        Assert.True(up.Y < 360);
        // Behind the eye w is negative, and dividing by it would fold the point back onto the
        // screen, so the result has to be refused.
        Assert.False(RenderMath.WorldToScreen(new Vector3(0, 0, -10), vp, new(1280, 720), out _));
        // Depth is z after the perspective divide. The expected range is OpenGL's -1 to 1, not the
        // 0 to 1 of the System.Numerics projections.
        float Depth(float z) { var c = Vector4.Transform(new Vector4(0, 0, z, 1), vp); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(0.3f), 3);
        Assert.Equal(1f, Depth(150f), 3);
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_beyond_the_far_plane()
    {
        var vp = RenderMath.View(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY) * RenderMath.Projection(60, 16f / 9, 0.3f, 150);
        var f = Frustum.From(vp);
        Assert.True(f.Sphere(new Vector3(0, 0, 20), 1));
        Assert.False(f.Sphere(new Vector3(0, 0, -20), 1));
        Assert.False(f.Sphere(new Vector3(0, 0, 200), 1));
        // The centre is half a unit too far, but the radius reaches back to 149.5.
        Assert.True(f.Sphere(new Vector3(0, 0, 150.5f), 1)); // straddles the far plane
        Assert.False(f.Sphere(new Vector3(200, 0, 20), 1));
        // The box runs from 100 behind the eye to 100 ahead, so being partly behind must not drop
        // it.
        Assert.True(f.Box(new Vector3(-100, -1, -100), new Vector3(100, 0, 100))); // the ground under the camera
        Assert.False(f.Box(new Vector3(-5, -1, -60), new Vector3(5, 1, -50)));
    }
}

// The game's statics are per thread, so these games run beside the window thread's.
public sealed class IconTableTests
{
    [Theory]
    [InlineData("startup")]
    [InlineData("mainmenu")]
    [InlineData("level")]
    public void Every_icon_a_scene_names_is_in_the_table(string scene)
    {
        // A name missing from the table draws nothing: a blank button.
        var dir = Directory.CreateTempSubdirectory("megastomp-icons-").FullName;
        // The game gets its own temporary data directory, and the finally block removes it even
        // when a check fails.
        try
        {
            var host = new GameHost(LaunchOptions.Parse(["--headless", "--scene", scene, "--level", "1", "--data-dir", dir]).Options!);
            host.Start();
            host.Frame(Runtime.HeadlessFrame);
            var objects = new List<GameObject>();
            // Inactive objects are included, so icons on panels that are still hidden are checked
            // too.
            host.Runtime.Scenes.CollectAll(objects, activeOnly: false);
            var named = objects.SelectMany(o => o.Components).OfType<Megastomp.Engine.UI.Image>()
                .Select(i => i.Icon).Where(n => !string.IsNullOrEmpty(n)).Distinct().ToList();
            // Without this, a scene that yielded no icons would pass the next check with nothing
            // tested.
            Assert.NotEmpty(named);
            Assert.All(named, n => Assert.Contains(n, IconTable.Shapes.Keys));
            host.Runtime.Shutdown();
        }
        finally { Directory.Delete(dir, true); }
    }
}

/// <summary>
/// Covers the steps between raw device state and what the game reads: latching presses, sorting
/// touches and mapping keys.
/// </summary>
public sealed class InputLogicTests
{
    // Each row: per frame, the presses counted since the last frame and whether the device is held now;
    // then what the game must see held, frame by frame.
    [Theory]
    [InlineData("tap inside one frame", new[] { 1, 0, 0 }, new[] { false, false, false }, new[] { true, false, false })]
    [InlineData("ordinary hold", new[] { 1, 0, 0, 0 }, new[] { true, true, true, false }, new[] { true, true, true, false })]
    [InlineData("two taps inside one frame", new[] { 2, 0, 0, 0 }, new[] { false, false, false, false }, new[] { true, false, true, false })]
    [InlineData("let go and pressed again inside one frame", new[] { 1, 0, 1, 0 }, new[] { true, true, true, true }, new[] { true, true, false, true })]
    [InlineData("held with no press seen", new[] { 0, 0 }, new[] { true, false }, new[] { true, false })]
    public void Presses_between_frames_each_show_as_one_down_frame(string why, int[] presses, bool[] held, bool[] seen)
    {
        var latch = new PressLatch(4);
        var got = new bool[presses.Length];
        for (int f = 0; f < presses.Length; f++)
        {
            // Presses are fed before the frame's single Next call, as they would arrive between
            // two frames.
            for (int i = 0; i < presses[f]; i++) latch.Press(2);
            // With two taps waiting, Next gives down, up, down, up: the up frame between them is
            // what lets the game see a second press. A key pressed again while held likewise shows
            // one up frame first.
            got[f] = latch.Next(2, held[f]);
        }
        Assert.True(seen.SequenceEqual(got), $"{why}: saw {string.Join(",", got)}");
    }

    [Fact]
    public void The_pressed_mouse_echoed_as_touch_zero_is_not_a_finger()
    {
        Assert.True(RaylibInput.IsMouseEcho(new(100, 100), new(100, 100), mouseDown: true));
        // The touch is 300 pixels from the mouse, so it counts as a real finger although the
        // button is down.
        Assert.False(RaylibInput.IsMouseEcho(new(400, 100), new(100, 100), mouseDown: true));
        Assert.False(RaylibInput.IsMouseEcho(new(100, 100), new(100, 100), mouseDown: false));
    }

    [Fact]
    public void Touches_get_began_moved_stationary_and_ended_phases()
    {
        var prev = new List<Touch> { new() { FingerId = 1, Position = new(10, 10) }, new() { FingerId = 2, Position = new(50, 50) }, new() { FingerId = 3, Position = new(9, 9) } };
        var now = new List<Touch> { new() { FingerId = 1, Position = new(12, 10) }, new() { FingerId = 2, Position = new(50, 50) }, new() { FingerId = 4, Position = new(70, 70) } };
        var merged = new List<Touch>();
        // Fingers are matched by id. Finger 3 is only in the earlier list and must still appear
        // once, as Ended, or the game would never learn that it lifted.
        RaylibInput.MergeTouches(prev, now, merged);
        // ToDictionary throws on a repeated key, so this also proves that each finger is listed
        // once.
        var byId = merged.ToDictionary(t => t.FingerId);
        Assert.Equal(TouchPhase.Moved, byId[1].Phase);
        Assert.Equal(new Vector2(2, 0), byId[1].DeltaPosition);
        Assert.Equal(TouchPhase.Stationary, byId[2].Phase);
        Assert.Equal(TouchPhase.Ended, byId[3].Phase);
        Assert.Equal(TouchPhase.Began, byId[4].Phase);
    }

    [Fact]
    public void Every_key_a_player_can_bind_and_every_pad_button_reaches_the_game()
    {
        var keyboard = RaylibInput.KeyMap.Select(k => k.Code).ToHashSet();
        foreach (var k in Enum.GetValues<KeyCode>().Where(KeyBindings.Bindable)) Assert.Contains(k, keyboard);
        // This takes in Escape, the default of Back, so Bindable has to accept it.
        foreach (var a in KeyBindings.Actions) Assert.True(KeyBindings.Bindable(KeyBindings.DefaultKey(a)), a.ToString());
        // Single demands exactly one entry: a missing button would be dead and a repeated one
        // ambiguous.
        foreach (var b in Enum.GetValues<PadButton>()) Assert.Single(RaylibInput.PadMap, p => p.Pad == b);
        Assert.Equal(KeyCode.Space, KeyBindings.DefaultKey(GameAction.Jump));
        Assert.Equal(KeyCode.LeftShift, KeyBindings.DefaultKey(GameAction.Sprint));
        Assert.Equal(KeyCode.Tab, KeyBindings.DefaultKey(GameAction.Strafe));
        Assert.Equal(KeyCode.Escape, KeyBindings.DefaultKey(GameAction.Back));
        // The arrows and F11 arrive as the design's numbers too.
        foreach (var k in new[] { KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.F11 }) Assert.Contains(k, keyboard);
    }
}

public sealed class SoundAndTextTests
{
    [Fact]
    public void Samples_become_16_bit_with_clipping_and_no_garbage_from_bad_values()
    {
        var pcm = RaylibAudio.ToPcm16([0f, 1f, -1f, 2f, -3f, float.NaN, float.PositiveInfinity, 0.5f]);
        // Values are clipped to ±1 and scaled by 32767, so -1 gives -32767 rather than -32768. NaN
        // and infinity become 0, not full volume, and 0.5 gives 16383.5, cut to 16383.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 0, 0, 16383 }, pcm);
    }

    [Fact]
    public void Unchanged_text_reuses_its_bytes_and_changed_text_is_encoded_again()
    {
        var cache = new TextCache();
        var owner = new object();
        var a = cache.Get(owner, "0/250");
        // The span constructor makes a separate string with the same characters, so the cache has
        // to compare contents, not references.
        Assert.Same(a, cache.Get(owner, new string("0/250".AsSpan())));
        var b = cache.Get(owner, "50/250 ★");
        // The text ends at the first zero byte, and only the bytes before it are decoded.
        Assert.Equal("50/250 ★", System.Text.Encoding.UTF8.GetString(b, 0, Array.IndexOf(b, (byte)0)));
        var c = cache.Get(owner, "5");
        Assert.Equal((byte)'5', c[0]);
        // The zero must follow the shorter text directly, or the tail of the longer one before it
        // would still show.
        Assert.Equal(0, c[1]);
    }

    [Fact]
    public void A_tone_has_its_pitch_its_length_and_a_seeded_noise()
    {
        var s = new Synth(8000);
        var buf = s.Buffer(1f);
        s.Tone(buf, Waveform.Sine, 0, 1f, 200, 200, 0.5f, Envelope.Flat);
        int crossings = 0;
        for (int i = 1; i < buf.Length; i++) if (buf[i - 1] < 0 && buf[i] >= 0) crossings++;
        // The tone starts at 0, not below it, so its first rise is not counted: 200 cycles give
        // about 199 crossings, with room for rounding.
        Assert.InRange(crossings, 198, 201);
        Assert.InRange(buf.Max(), 0.45f, 0.5f);

        var late = s.Buffer(0.5f);
        s.Tone(late, Waveform.Square, 0.4f, 1f, 100, 100, 1f, Envelope.Flat); // runs past the end: cut, no throw
        // Samples before the tone's start at 0.4 seconds must be untouched.
        Assert.All(late.Take(s.Samples(0.4f)), v => Assert.Equal(0f, v));

        // A new Synth each time means that only the seed can make two results equal or different.
        float[] Noise(int seed) { var n = new Synth(8000, seed); var b = n.Buffer(0.1f); n.Noise(b, 0, 0.1f, 1, Envelope.Flat); return b; }
        Assert.Equal(Noise(3), Noise(3));
        Assert.NotEqual(Noise(3), Noise(4));
        Assert.All(Noise(5), v => Assert.InRange(v, -1f, 1f));
    }

    [Fact]
    public void Envelopes_rise_hold_and_release_to_silence()
    {
        // The checks below read this as a rise of 0.1, a fall of 0.1 to level 0.5, and a release
        // of 0.2 after the hold. With a hold of 1, time 1.1 is halfway through the release: 0.25.
        var e = new Envelope(0.1f, 0.1f, 0.5f, 0.2f);
        Assert.Equal(0.5f, e.Level(0.05f, 1), 3);
        Assert.Equal(1f, e.Level(0.1f, 1), 3);
        Assert.Equal(0.5f, e.Level(0.5f, 1), 3);
        Assert.Equal(0.25f, e.Level(1.1f, 1), 3);
        Assert.Equal(0f, e.Level(1.3f, 1));
        // The hold of 1 plus the release of 0.2; the rise and fall lie within the hold.
        Assert.Equal(1.2f, e.Length(1), 3);
        // A percussive envelope ignores the hold: 0.01 + 0.05 = 0.06.
        Assert.Equal(0.06f, Envelope.Percussive(0.01f, 0.05f).Length(1), 3);
    }

    [Fact]
    public void Filters_take_away_what_they_should_and_loops_join_without_a_jump()
    {
        var s = new Synth(22050);
        // Skips the first quarter, where a filter is still settling, and measures the rest.
        float Rms(float[] b) => MathF.Sqrt(b.Skip(b.Length / 4).Average(v => v * v));
        float[] Sine(float hz) { var b = s.Buffer(0.5f); s.Tone(b, Waveform.Sine, 0, 0.5f, hz, hz, 1, Envelope.Flat); return b; }
        var high = Sine(5000); s.LowPass(high, 300);
        var low = Sine(100); s.LowPass(low, 300);
        // A full sine has an RMS of about 0.707, so the 100 Hz tone must keep most of its strength
        // while the 5000 Hz one nearly vanishes. The filters change the array in place.
        Assert.True(Rms(high) < 0.1f && Rms(low) > 0.5f);
        var rumble = Sine(40); s.HighPass(rumble, 2000);
        Assert.True(Rms(rumble) < 0.05f);

        var saw = s.Buffer(0.3f);
        // 97 Hz over 0.3 seconds is 29.1 cycles, so the raw ends fall at different points of the
        // wave and would click if simply repeated.
        s.Tone(saw, Waveform.Saw, 0, 0.3f, 97, 97, 0.8f, Envelope.Flat);
        var loop = s.Loopable(saw, 0.02f);
        Assert.Equal(saw.Length - s.Samples(0.02f), loop.Length);
        Assert.True(MathF.Abs(loop[^1] - loop[0]) < 0.1f, "the end should run into the start");
    }

    [Fact]
    public void Clips_are_normalised_and_the_click_is_short_and_cached()
    {
        var s = new Synth();
        var clip = s.Clip("quiet", [0.1f, -0.2f, 0.05f], 0.8f);
        // The largest magnitude is 0.2, so everything is scaled by 4 and the negative peak lands
        // on -0.8 with its sign kept.
        Assert.Equal(-0.8f, clip.Samples.Min(), 4);
        Assert.Equal(s.SampleRate, clip.SampleRate);
        // Silence has a peak of 0, which cannot be scaled up; it must come back as zeros rather
        // than NaN.
        Assert.Equal(new float[3], s.Clip("silence", new float[3]).Samples);

        var click = GameSounds.Click();
        Assert.Same(click, GameSounds.Click());
        Assert.Equal("click", click.Name);
        Assert.InRange(click.Length, 0.02f, 0.12f);
        Assert.InRange(click.Samples.Max(MathF.Abs), 0.5f, 0.81f);
    }
}

public sealed class MergingTests
{
    [Fact]
    public void Merged_geometry_never_exceeds_16_bit_indices_and_keeps_every_triangle_in_place()
    {
        // 3,000 boxes (72,000 vertices) and one custom mesh of 100,000 vertices.
        var b = new GeometryBuilder();
        var box = Geometry.For(PrimitiveKind.Box);
        for (int i = 0; i < 3000; i++) b.Add(box, Matrix4x4.CreateTranslation(i * 2, 0.5f, 0), Engine.Color.White, false, dropBottom: true);
        const int n = 100_000;
        var verts = new Vector3[n];
        for (int i = 0; i < n; i++) verts[i] = new Vector3(i, i % 7, 0);
        var idx = new List<int>();
        // Steps by three, so the last triangle starts at 99,996 and vertex 99,999 is unused. That
        // makes 33,333 triangles over 99,999 vertices, too many for one part.
        for (int i = 0; i + 2 < n; i += 3) { idx.Add(i); idx.Add(i + 2); idx.Add(i + 1); }
        var big = Geometry.FromMesh(new Mesh("big", verts, [], idx.ToArray()));
        b.Add(big, Matrix4x4.Identity, new Engine.Color(1, 0, 0), unlit: true, dropBottom: false);
        var parts = b.FinishParts();

        Assert.True(parts.Count >= 3);
        int triangles = 0;
        foreach (var p in parts)
        {
            Assert.InRange(p.Positions.Count, 1, 65535);
            // Indices count from the start of their own part, so each must stay below that part's
            // vertex count.
            Assert.All(p.Indices, i => Assert.True(i < p.Positions.Count));
            triangles += p.Indices.Count / 3;
        }
        // 30,000 box triangles plus 33,333 from the mesh make 63,333; splitting may neither lose
        // nor repeat one.
        Assert.Equal(3000 * 10 + idx.Count / 3, triangles); // boxes on the ground lose their bottom two triangles
        // The custom mesh was added last, so its end is in the last part.
        var last = parts[^1];
        Assert.Equal(Vector3.Zero, last.Normals[0]); // unlit: glows
        Assert.Equal(GpuMesh.Pack(new Engine.Color(1, 0, 0)), last.Colors[0]);
        // The custom mesh's last triangle comes through with its own corners.
        var tail = last.Indices.TakeLast(3).Select(i => last.Positions[i].X).ToArray();
        // Each x equals its original vertex number, so the values show that both the corners and
        // their winding order survived the renumbering.
        Assert.Equal(new float[] { n - 4, n - 2, n - 3 }, tail);
    }
}
