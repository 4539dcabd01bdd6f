/*
 * Runs frames in a real window and checks what comes out: the pixels read back, the renderer's
 * counters for the last frame, the batches it names, and the state that real pointer and key
 * events leave behind. Window calls go through WindowFixture.Run, which queues them to the thread
 * owning the OpenGL context and carries a failed assert back to the test. A test sets up either a
 * bare Runtime with a scene registered and loaded at once, stepped by rt.Step, or a GameHost built
 * from launch options over a temporary data folder, attached to the window, started, and stepped
 * by host.Frame. World points are turned into pixels with the view matrix of the latest draw, so a
 * picture has to be examined before another frame is drawn. The window is shared by the whole test
 * collection, so a test that sets a profile, the floor mode, the fullscreen action or the link
 * opener on it puts the former state back in a finally.
 */
using Megastomp.Game.Content;
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Megastomp.Game;
using Megastomp.Desktop.Rendering;

namespace Megastomp.Desktop.Tests;

/// <summary>The real window under a (virtual) screen: real pictures, real input.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowTests
{
    /// <summary>
    /// The collection's shared fixture: xunit makes one for the classes of the collection and runs
    /// their tests one after another, so they take turns on a single window.
    /// </summary>
    readonly WindowFixture _fx;

    public WindowTests(WindowFixture fx) => _fx = fx;

    /// <summary>
    /// ScreenRect is in window pixels, already multiplied by the interface scale, so it can be
    /// compared with a Picture or turned into a pointer position without further conversion.
    /// </summary>
    sealed record Shown(Button Button, Rect ScreenRect);

    /// <summary>Runs a game from the launch options for some frames and captures the last one.</summary>
    (Picture Picture, List<Shown> Buttons, string Scene) RenderGame(string[] args, int frames)
    {
        // Disposed after Run has returned, and Run waits for the job to end, so the game has shut
        // down before its data folder is deleted.
        using var dir = new TempDir();
        return _fx.Run(() =>
        {
            var w = _fx.Window;
            // The data folder goes after the caller's own arguments and is new for each call, so
            // settings saved by one run cannot colour the next.
            var options = LaunchOptions.Parse([.. args, "--data-dir", dir.Path]).Options!;
            var host = new GameHost(options, w.Platform, w.Audio);
            // The runtime is attached to the window before the host starts, the same order
            // WindowFixture.StartHost keeps.
            w.Attach(host.Runtime);
            host.Start();
            Picture? pic = null;
            // Counting from 1 makes i == frames the last frame, and just that one gets a capture
            // callback: with 45, frames 1 to 44 pass null and frame 45 fills pic. With frames at 0
            // the loop never runs and the picture handed back is null, so callers pass at least 1.
            for (int i = 1; i <= frames; i++)
                w.Frame(host.Runtime, host.Frame, Runtime.HeadlessFrame, i == frames ? () => pic = Capture() : null);
            // Gathered before Shutdown, while the interface still holds the widgets that were
            // drawn into the captured frame.
            var buttons = VisibleButtons(host.Runtime);
            host.Runtime.Shutdown();
            return (pic!, buttons, host.Runtime.Scenes.Active.Name);
        });
    }

    /// <summary>
    /// Meant to be called from the callback of GameWindow.Frame, on the window's thread, where the
    /// frame has just been drawn and its OpenGL context is current.
    /// </summary>
    static Picture Capture()
    {
        var (width, height, rgba) = GameWindow.CapturePixels();
        return new Picture(width, height, rgba);
    }

    /// <summary>
    /// Walks the interface's draw list and keeps the buttons a player could see and press, with
    /// their rectangles turned from interface units into pixels. The picture test looks for their
    /// colours there and the mouse test picks its target from them.
    /// </summary>
    static List<Shown> VisibleButtons(Runtime rt)
    {
        var list = new List<Shown>();
        float s = rt.UI.Scale;
        foreach (var wdg in rt.UI.DrawList)
        {
            // Buttons with an alpha under 0.95 are left out because the picture test looks for
            // button.Color itself, and a see-through button mixes that colour with what lies
            // behind it.
            if (wdg is not Button b || !b.IsActiveAndEnabled || !b.Interactable || b.Color.A < 0.95f || !rt.UI.InView(b)) continue;
            var r = b.GetRect(rt.UI.ScreenSize);
            // The limit of 40 is in interface units, tested before scaling, so the same buttons
            // qualify at any window size: a strip 200 wide and 39 high is dropped whatever the
            // scale.
            if (r.Width < 40 || r.Height < 40) continue;
            // Position and size are both multiplied by the scale. At a scale of 1.5, a button at x
            // 100 and 200 wide covers pixels 150 to 450.
            list.Add(new Shown(b, new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s)));
        }
        return list;
    }

    [WindowTheory]
    [InlineData("startup")]
    [InlineData("mainmenu")]
    [InlineData("level")]
    public void Each_scene_renders_a_real_picture_with_its_buttons_where_the_scene_puts_them(string scene)
    {
        // The level and monster arguments go along for each of the three scenes, and 45 frames are
        // run before the picture is taken from the last of them.
        var (pic, buttons, active) = RenderGame(["--scene", scene, "--level", "1", "--monster", "1"], 45);
        // This is the size WindowFixture opens the window with. Since the window is shared, a test
        // elsewhere that resizes it has to set this size again for these two asserts to hold.
        Assert.Equal(1280, pic.Width);
        Assert.Equal(720, pic.Height);
        // A real picture (shading, gradients, text) has far more colours than a flat or empty frame.
        Assert.True(pic.DistinctColours() > 150, $"{active}: only {pic.DistinctColours()} distinct colours");
        // Without this the loop below would pass on an empty list, having checked no button.
        Assert.NotEmpty(buttons);
        foreach (var (button, r) in buttons)
        {
            // Samples a band in the lower part of the button, from 10 to 90 percent of its width
            // and from 55 to 90 percent of its height: for a 200 by 100 button at the origin, x 20
            // to 180 and y 55 to 90. That keeps clear of the edges. A fifth of the band within 48
            // per channel is enough, which leaves room for text and shading over the button's
            // colour.
            float share = pic.ShareNear(r.X + r.Width * 0.1f, r.Y + r.Height * 0.55f, r.Width * 0.8f, r.Height * 0.35f, button.Color, 48);
            Assert.True(share > 0.2f, $"{active}: button '{button.Name}' not drawn at {r} (only {share:P0} of it in its colour)");
        }
    }

    /// <summary>
    /// Puts a static box to the right and a moving box to the left, so both ways of drawing are
    /// checked for a mirrored view, then moves and destroys the static one to see its merged
    /// geometry follow.
    /// </summary>
    [WindowFact]
    public void Objects_right_of_the_camera_are_drawn_on_the_right_and_static_changes_show_at_once()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            GameObject? red = null, blue = null;
            rt.Scenes.Register(0, "test", scene =>
            {
                // Fog would tint the boxes with distance. With it off and the boxes unlit, their
                // pixels carry the colours they were given, which the colour tests below depend
                // on.
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                // The camera is not turned, so it looks along +Z: the boxes at z 12 are in front
                // of it and those at z -6 are behind.
                cam.Transform.Position = new Vector3(0, 1, 0);
                red = Box("Red", new Vector3(4, 1, 12), new Engine.Color(1, 0, 0), isStatic: true);
                blue = Box("Blue", new Vector3(-4, 1, 12), new Engine.Color(0, 0, 1), isStatic: false);
                // Behind the camera, static and not: never on screen.
                Box("BehindStatic", new Vector3(3, 1, -6), new Engine.Color(0, 1, 0), isStatic: true);
                Box("BehindMover", new Vector3(-3, 1, -6), new Engine.Color(0, 1, 0), isStatic: false);
            });
            rt.Scenes.LoadNow(0);
            var pic = Frame(w, rt);
            float mid = pic.Width / 2f;
            // MeanX gives -1 when no pixel matches, so this one comparison also fails if the red
            // box is missing altogether.
            Assert.True(pic.MeanX(IsRed) > mid, "the red box at +X should be right of centre");
            float blueX = pic.MeanX(IsBlue);
            // Here the lower bound is needed: the -1 for "nothing blue found" is also left of the
            // middle and would pass on its own.
            Assert.True(blueX >= 0 && blueX < mid, "the blue box at −X should be left of centre");
            Assert.True(w.Scene.Stats.StaticMeshes >= 1, "the static box should be drawn from a merged chunk");
            // The expected -1 is MeanX's answer for no matching pixel, so neither green box behind
            // the camera may leave even one.
            Assert.Equal(-1, pic.MeanX(IsGreen));

            // Static geometry is rebuilt when a static renderer moves or goes away.
            red!.Transform.Position = new Vector3(-8, 1, 12);
            // The move is allowed three frames to show, while the destroyed box further down has
            // to be gone in the very next one.
            for (int i = 0; i < 3; i++) pic = Frame(w, rt);
            Assert.True(pic.MeanX(IsRed) is >= 0 and < 640, "the moved static box should be drawn where it went");
            Component.Destroy(red);
            pic = Frame(w, rt);
            Assert.Equal(-1, pic.MeanX(IsRed));
            Assert.True(pic.MeanX(IsBlue) >= 0);
        });

        // Unlit and two units on a side. The static flag decides whether the box is merged into a
        // chunk or drawn as a mover.
        static GameObject Box(string name, Vector3 at, Engine.Color c, bool isStatic)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(2, 2, 2);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Color = c;
            mr.Unlit = true;
            mr.Static = isStatic;
            return go;
        }

        // The three colour tests leave a wide gap between them, so a pixel blended at an edge
        // counts for none: an even mix of red and blue, about (128, 0, 128), fails both IsRed and
        // IsBlue.
        static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        static bool IsBlue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
        static bool IsGreen(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;
    }

    // Far primitives are flat cards turned to the eye: each must still show where the shape stands, from
    // in front and turned any way (a card wound the wrong way for the mirrored view would be culled).
    [WindowFact]
    public void Primitives_a_few_pixels_across_still_show_as_cards_facing_the_eye()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var far = new List<GameObject>();
            // The eye is at height 1 and looks level along +Z. The shapes stand 45 to 80 units
            // away and under 1.4 units high, small enough in the picture to be replaced by cards.
            var rt = OneScene(new Vector3(0, 1, 0), new Vector3(0, 1, 10), () =>
            {
                (Mesh Mesh, Vector3 At, Vector3 Size, float Yaw)[] parts =
                [
                    (Mesh.Capsule, new(-4, 0.8f, 80), new(0.55f, 1.3f, 0.4f), 0),
                    (Mesh.Capsule, new(-2, 0.8f, 80), new(0.55f, 1.3f, 0.4f), 70),
                    (Mesh.Sphere, new(0, 1.6f, 45), new(0.34f), 0),
                    (Mesh.Box, new(2, 1, 60), new(0.4f, 0.5f, 0.18f), 0),
                    (Mesh.Box, new(4, 1, 60), new(0.4f, 0.5f, 0.18f), 200),
                ];
                foreach (var (mesh, at, size, yaw) in parts)
                {
                    var go = new GameObject("Far " + mesh.Kind);
                    go.Transform.Position = at;
                    go.Transform.LocalScale = size;
                    // Yaw is given in degrees and turned into radians here: 200 becomes about
                    // 3.49, which turns the box's back to the eye and so tests a card from the
                    // other side.
                    go.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
                    var mr = go.AddComponent<MeshRenderer>();
                    mr.Mesh = mesh;
                    mr.Color = new Engine.Color(1, 0, 0);
                    mr.Unlit = true;
                    far.Add(go);
                }
            });
            // While a profile is set on the scene renderer, the batches drawn are recorded in it
            // under their names. The finally takes it off again because the renderer belongs to
            // the shared window and would go on recording in later tests.
            var profile = new FrameProfile();
            w.Scene.Profile = profile;
            try
            {
                var pic = Frame(w, rt);
                // PixelAt first asserts that the shape's centre is in view, and then that single
                // pixel has to be red, so a card that was culled or drawn beside its place fails
                // here.
                foreach (var go in far)
                    Assert.True(PixelAt(w, pic, go.Transform.Position) is ( > 200, < 60, < 60), $"{go.Name} turned {go.Transform.LocalRotation} shows");
                // Red pixels alone would also come from full meshes. The batch names prove that
                // the shapes went through the card path; they are the renderer's keys, not the
                // names given to the objects above, though both begin with "Far".
                foreach (var kind in new[] { "Capsule", "Sphere", "Box" })
                    Assert.Contains($"Far {kind} (card)", profile.Batches.Keys);
            }
            finally { w.Scene.Profile = null; }
        });
    }

    /// <summary>
    /// Checks the same box and custom mesh at two distances: 30 units away they go into the "small"
    /// batches, hidden or shown correctly against the wall, and 6 units away into the "Near" ones.
    /// </summary>
    [WindowFact]
    public void Small_movers_are_drawn_after_the_city_in_front_of_it_and_stay_drawn_as_they_come_near()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            GameObject? box = null, custom = null, hidden = null;
            // Drawn on both sides, so the winding does not matter.
            var quad = new Mesh("TestQuad",
                [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)],
                [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]);
            rt.Scenes.Register(0, "test", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 1, 0);
                // The wall's front face is at z 39.5 and it reaches from y -3 to y 7. The line
                // from the eye at (0, 1, 0) to the hidden box at z 50 crosses it at y 1, well
                // inside, so the wall has to cover that box.
                Part("Wall", Mesh.Box, new Vector3(0, 2, 40), new Vector3(60, 10, 1), new Engine.Color(0, 0, 1), isStatic: true);
                // A box and a custom mesh a few pixels across, each in front of the wall, and a box behind it.
                box = Part("Box", Mesh.Box, new Vector3(-3, 1, 30), Vector3.One, new Engine.Color(1, 0, 0));
                custom = Part("Custom", quad, new Vector3(3, 1, 30), Vector3.One, new Engine.Color(0, 1, 0));
                // Red against a blue wall, so a depth test gone wrong shows up as a red pixel
                // where blue is expected.
                hidden = Part("Hidden", Mesh.Box, new Vector3(0, 1, 50), new Vector3(2, 2, 2), new Engine.Color(1, 0, 0));
            });
            rt.Scenes.LoadNow(0);
            var profile = new FrameProfile();
            w.Scene.Profile = profile;
            try
            {
                var pic = Frame(w, rt);
                Assert.True(PixelAt(w, pic, box!.Transform.Position) is ( > 200, < 60, < 60), "the small box shows in front of the wall");
                Assert.True(PixelAt(w, pic, custom!.Transform.Position) is ( < 60, > 200, < 60), "the small custom mesh shows in front of the wall");
                Assert.True(PixelAt(w, pic, hidden!.Transform.Position) is ( < 60, < 60, > 200), "the box behind the wall is hidden by it");
                // The batch name is made from the mesh, not the object: the custom mesh appears as
                // TestQuad although its object is called Custom.
                Assert.Contains("Far Box (small)", profile.Batches.Keys);
                Assert.Contains("Far TestQuad (small)", profile.Batches.Keys);

                // Near the camera they take their own form again, before the city, and still show.
                box.Transform.Position = new Vector3(-1.5f, 1, 6);
                custom.Transform.Position = new Vector3(1.5f, 1, 6);
                // Clears the batches of the far frame, so the names checked next can only come
                // from the frame drawn with both objects near.
                profile.Reset();
                pic = Frame(w, rt);
                Assert.True(PixelAt(w, pic, box.Transform.Position) is ( > 200, < 60, < 60), "the near box shows");
                Assert.True(PixelAt(w, pic, custom.Transform.Position) is ( < 60, > 200, < 60), "the near custom mesh shows");
                Assert.Contains("Near Box", profile.Batches.Keys);
                Assert.Contains("Near TestQuad", profile.Batches.Keys);
            }
            finally { w.Scene.Profile = null; }
        });

        // Makes a mover unless told otherwise, since the small and near batches under test are for
        // objects that are not merged into tiles.
        static GameObject Part(string name, Mesh mesh, Vector3 at, Vector3 size, Engine.Color c, bool isStatic = false)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.LocalScale = size;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Color = c;
            mr.Unlit = true;
            mr.Static = isStatic;
            return go;
        }
    }

    /// <summary>
    /// A frame draws, steps the game and then gathers what the next frame will draw. Two things
    /// could upset that: a floor frame drawn in between, which must not use up what was gathered,
    /// and a change made after the gathering, which a captured frame still has to show.
    /// </summary>
    [WindowFact]
    public void A_scene_gathered_after_the_step_is_drawn_whole_after_a_floor_frame_and_a_capture_shows_what_changed_since()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            GameObject? box = null;
            rt.Scenes.Register(0, "test", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 1, 0);
                var wall = new GameObject("Wall");
                wall.Transform.Position = new Vector3(0, 2, 40);
                wall.Transform.LocalScale = new Vector3(60, 10, 1);
                wall.AddComponent<MeshRenderer>().Static = true;
                box = new GameObject("Box");
                box.Transform.Position = new Vector3(-2, 1, 12);
                box.Transform.LocalScale = new Vector3(2, 2, 2);
                var mr = box.AddComponent<MeshRenderer>();
                mr.Color = new Engine.Color(1, 0, 0);
                mr.Unlit = true;
                // The shadow is the second of the two instances expected below; the box itself is
                // the first.
                box.AddComponent<ShadowCaster>().Radius = 1.5f;
            });
            rt.Scenes.LoadNow(0);
            w.Frame(rt, rt.Step, Runtime.HeadlessFrame); // draws, steps, and gathers the next frame
            // The second frame draws from what the first one gathered after its step, so its
            // counters are the normal case that the later frame is compared with.
            w.Frame(rt, rt.Step, Runtime.HeadlessFrame);
            var whole = w.Scene.Stats;
            Assert.Equal(2, whole.Instances); // the box and its shadow

            // The floor drawn in between leaves the gathered movers, shadows and effects to the next frame.
            w.Scene.UseMergedStaticsOnly(rt);
            // Render draws without stepping the game, so nothing new is gathered here, and the
            // next frame has just the earlier gathering to work from.
            try { w.Render(rt, withInterface: false); }
            finally { w.Scene.FloorOnly = false; }
            // Back to normal drawing. Had the floor frame emptied the gathered lists, this frame
            // would count fewer than the two instances seen before.
            w.Frame(rt, rt.Step, Runtime.HeadlessFrame);
            var after = w.Scene.Stats;
            Assert.Equal((whole.DrawCalls, whole.Instances, whole.MoverVertices), (after.DrawCalls, after.Instances, after.MoverVertices));

            // Moved outside the game's step, after the gathering: a captured frame shows where it is now.
            box!.Transform.Position = new Vector3(2, 1, 12);
            // This Frame passes a capture callback, unlike the plain w.Frame calls above, and that
            // is what makes the renderer look at the current positions instead of the gathered
            // ones.
            var pic = Frame(w, rt);
            Assert.True(PixelAt(w, pic, box.Transform.Position) is ( > 200, < 60, < 60), "the box shows where it was moved");
            // The old spot is checked too, so a box drawn in both places does not pass.
            Assert.False(PixelAt(w, pic, new Vector3(-2, 1, 12)) is ( > 200, < 60, < 60), "and not where it was gathered");
        });
    }

    /// <summary>
    /// Follows the renderer's counters, which start from zero in each frame, through one removal
    /// and one change of look. A tile edit rewrites part of a merged mesh; a chunk rebuild would
    /// make the whole mesh again.
    /// </summary>
    [WindowFact]
    public void Removing_or_changing_one_static_building_edits_its_tile_in_place()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            var row = new List<GameObject>();
            rt.Scenes.Register(0, "test", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(8, 2, -4);
                // The blocks stand at x 2, 5, 8, 11 and 14 with the camera at x 8. Block 1, the
                // red one, is left of the centre and block 3, changed later, is right of it.
                for (int i = 0; i < 5; i++)
                {
                    var go = new GameObject("Block" + i);
                    go.Transform.Position = new Vector3(2 + i * 3, 1, 14);
                    go.Transform.LocalScale = new Vector3(2, 2, 2);
                    var mr = go.AddComponent<MeshRenderer>();
                    mr.Color = i == 1 ? new Engine.Color(1, 0, 0) : new Engine.Color(0, 0, 1);
                    mr.Unlit = true;
                    mr.Static = true;
                    row.Add(go);
                }
            });
            rt.Scenes.LoadNow(0);
            var pic = Frame(w, rt);
            Assert.True(pic.MeanX(IsRed) >= 0);
            // One rebuild for five blocks: they share a tile, which is built in the first frame
            // that draws it.
            Assert.Equal(1, w.Scene.Stats.ChunkRebuilds);

            // Gone: its vertices fold away, the other four stay merged, nothing is rebuilt.
            Component.Destroy(row[1]);
            pic = Frame(w, rt);
            Assert.Equal(-1, pic.MeanX(IsRed));
            Assert.Equal((0, 1), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits));

            // A new look: out of the tile, drawn as one instance with the new mesh.
            var mr3 = row[3].GetComponent<MeshRenderer>()!;
            mr3.Mesh = Engine.Mesh.Sphere;
            mr3.Color = new Engine.Color(1, 0, 0);
            pic = Frame(w, rt);
            // Block 3 stands at x 11, three units right of the camera. The comparison also fails
            // on MeanX's -1, when no red is found.
            Assert.True(pic.MeanX(IsRed) > pic.Width / 2f, $"the changed block should show in its new colour ({pic.MeanX(IsRed)})");
            // In order: nothing rebuilt, one edit to fold the block out of the tile, and one
            // mover, which is the block now drawn by itself.
            Assert.Equal((0, 1, 1), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits, w.Scene.Stats.Movers));
            pic = Frame(w, rt);
            // The edit is paid for once. A frame later the block is still drawn outside its tile,
            // with no further work on the tile.
            Assert.Equal((0, 0), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits));
            Assert.True(pic.MeanX(IsRed) > pic.Width / 2f);
        });

        static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
    }

    /// <summary>
    /// Destroying 200 of a tile's 400 blocks has to be cheap in the frame it happens, with one edit
    /// per block, and the full rebuild that drops the folded vertices has to wait and happen just
    /// once.
    /// </summary>
    [WindowFact]
    public void A_tile_mostly_knocked_down_is_built_again_without_its_fallen_half_a_little_later()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            var red = new List<GameObject>();
            rt.Scenes.Register(0, "test", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(30, 40, -20);
                cam.Transform.LookAt(new Vector3(30, 3, 30));
                // One tile of 400 floating blocks: the left half red, the right half blue.
                for (int x = 0; x < 20; x++)
                    for (int z = 0; z < 20; z++)
                    {
                        var go = new GameObject($"Block{x}_{z}");
                        // Positions run from 1.5 to 1.5 + 19 * 2.9 = 56.6 on both axes. The last
                        // red column is at x 27.6 and the first blue one at 30.5, either side of
                        // the camera at x 30.
                        go.Transform.Position = new Vector3(1.5f + x * 2.9f, 3, 1.5f + z * 2.9f);
                        var mr = go.AddComponent<MeshRenderer>();
                        mr.Color = x < 10 ? new Engine.Color(1, 0, 0) : new Engine.Color(0, 0, 1);
                        mr.Unlit = true;
                        mr.Static = true;
                        if (x < 10) red.Add(go);
                    }
            });
            rt.Scenes.LoadNow(0);
            var pic = Frame(w, rt);
            // Remembered so that the blue half can be shown to stay where it is after the rebuild.
            float blueAt = pic.MeanX(IsBlue);
            Assert.True(pic.MeanX(IsRed) >= 0 && blueAt >= 0);

            // Half the tile falls: folded away in place at once, and no rebuild in the frame of the fall.
            foreach (var go in red) Component.Destroy(go);
            pic = Frame(w, rt);
            // red.Count is 10 columns of 20, so 200 edits are expected in this one frame, and no
            // rebuild.
            Assert.Equal((0, red.Count), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits));
            Assert.Equal(-1, pic.MeanX(IsRed));

            // Half a second on, the tile is built again once, from what still stands; the picture holds.
            int rebuilds = 0;
            for (int i = 0; i < 40; i++)
            {
                pic = Frame(w, rt);
                // The counter covers a single frame, so it has to be added up to see whether the
                // rebuild came once, twice or not at all. The first 20 frames must have none; the
                // exact frame after that is left open.
                rebuilds += w.Scene.Stats.ChunkRebuilds;
                if (i < 20) Assert.Equal(0, rebuilds);
            }
            Assert.Equal(1, rebuilds);
            Assert.Equal(-1, pic.MeanX(IsRed));
            // The rebuilt tile may shift the mean position of the blue pixels by half a pixel at
            // most.
            Assert.Equal(blueAt, pic.MeanX(IsBlue), 0.5f);
        });

        static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        static bool IsBlue(byte r, byte g, byte b) => b > 200 && r < 60 && g < 60;
    }

    /// <summary>
    /// Follows two late static blocks through their stages: drawn as movers at first, then taken
    /// into a late part of their tiles, then merged by a full rebuild, and at last struck out again
    /// by a move and a destroy.
    /// </summary>
    [WindowFact]
    public void Statics_that_appear_later_join_their_built_tiles_one_tile_a_frame_and_leave_them_when_struck()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = OneScene(new Vector3(0, 12, -20), new Vector3(0, 1, 20), () =>
            {
                // Two tiles, a blue block standing in each.
                Block(new Vector3(-20, 1, 20), new Engine.Color(0, 0, 1));
                Block(new Vector3(20, 1, 20), new Engine.Color(0, 0, 1));
            });
            Frame(w, rt);
            // The first frame builds both tiles, which shows that the two blue blocks do lie in
            // different ones. The one-tile-a-frame checks further down depend on that.
            Assert.Equal(2, w.Scene.Stats.ChunkRebuilds);

            // A red heap settles in each tile in the same frame: drawn at once, neither tile rebuilt.
            var left = Block(new Vector3(-8, 1, 14), new Engine.Color(1, 0, 0));
            var right = Block(new Vector3(8, 1, 14), new Engine.Color(1, 0, 0));
            var pic = Frame(w, rt);
            // The counters are chunk rebuilds, late builds and movers. Over four frames they go 0,
            // 0, 2, then 0, 1, 1, then 0, 1, 0, then 0, 0, 0: with each late build one heap stops
            // being a mover, and the two builds never share a frame.
            Assert.Equal((0, 0, 2), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.LateBuilds, w.Scene.Stats.Movers));
            Assert.True(Red(pic, left) && Red(pic, right));
            // Then into their tiles, one tile a frame; the picture holds.
            pic = Frame(w, rt);
            Assert.Equal((0, 1, 1), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.LateBuilds, w.Scene.Stats.Movers));
            Assert.True(Red(pic, left) && Red(pic, right));
            pic = Frame(w, rt);
            Assert.Equal((0, 1, 0), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.LateBuilds, w.Scene.Stats.Movers));
            Assert.True(Red(pic, left) && Red(pic, right));
            Frame(w, rt);
            Assert.Equal((0, 0, 0), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.LateBuilds, w.Scene.Stats.Movers));
            Assert.Equal(4, w.Scene.Stats.StaticMeshes); // each tile's own mesh and its late part

            // Two seconds on, each tile is built again whole, one a frame: as few meshes as before.
            int rebuilds = 0;
            // In 150 frames the first 90 may rebuild nothing and the rest must rebuild both tiles,
            // no more than one in a frame. The static meshes then drop from four to two, because
            // the late parts have been merged in.
            for (int i = 0; i < 150; i++)
            {
                pic = Frame(w, rt);
                Assert.True(w.Scene.Stats.ChunkRebuilds <= 1);
                rebuilds += w.Scene.Stats.ChunkRebuilds;
                if (i < 90) Assert.Equal(0, rebuilds);
            }
            Assert.Equal((2, 2), (rebuilds, w.Scene.Stats.StaticMeshes));
            Assert.True(Red(pic, left) && Red(pic, right));

            // A new blow knocks the right one aside: folded out of its tile in place, drawn where it went.
            var at = right.Transform.Position;
            // The old position is kept in a variable first, because it is needed after the move:
            // the heap goes from (8, 1, 14) to (11, 1, 10).
            right.Transform.Position = at + new Vector3(3, 0, -4);
            pic = Frame(w, rt);
            Assert.Equal((0, 1, 1), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits, w.Scene.Stats.Movers));
            Assert.True(Red(pic, right));
            // The point tested is 1.2 left of the old centre. The heap is 3 wide, so that is still
            // inside where it lay, and further from where it stands now.
            Assert.False(RedAt(pic, at + new Vector3(-1.2f, 0, 0)), "the struck heap still shows where it lay");
            // The other is taken away: gone from its tile, which keeps its blue block.
            Component.Destroy(left.GameObject);
            pic = Frame(w, rt);
            Assert.Equal((0, 1), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits));
            // The position is written out because the object is destroyed; it is the one the left
            // heap was made with.
            Assert.False(RedAt(pic, new Vector3(-8, 1, 14)));
            Assert.True(IsBlue(PixelAt(w, pic, new Vector3(-20, 1, 20))), "the left tile lost its own block");
            Assert.True(Red(pic, right));

            // A heap counts as visible when the pixel at its own centre is red. PixelAt asserts
            // that the point is in view, so a heap off the screen fails the test instead of merely
            // counting as not red.
            bool Red(Picture p, MeshRenderer r) => RedAt(p, r.Transform.Position);
            bool RedAt(Picture p, Vector3 point) => PixelAt(w, p, point) is ( > 200, < 60, < 60);
        });

        // Also called between frames, after the scene has loaded, which is what makes a block a
        // late static.
        static MeshRenderer Block(Vector3 at, Engine.Color c)
        {
            var go = new GameObject("Block");
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(3, 2, 3);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Color = c;
            mr.Unlit = true;
            mr.Static = true;
            return mr;
        }

        static bool IsBlue((byte R, byte G, byte B) p) => p.B > 200 && p.R < 60 && p.G < 60;
    }

    /// <summary>
    /// Draws the same flattened sphere through both paths, merged into a tile and as a mover, and
    /// compares the light at matching places. A non-uniform scale is the hard case, as normals have
    /// to be transformed differently from positions.
    /// </summary>
    [WindowFact]
    public void A_stretched_mover_is_lit_like_the_same_shape_merged_into_its_tile()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            MeshRenderer merged = null!, mover = null!;
            var rt = OneScene(new Vector3(0, 14, -14), new Vector3(0, 0, 6), () =>
            {
                // Two flat heaps (spheres squashed to a sixth of their width), one static, one a mover.
                merged = Heap(new Vector3(-5, 0, 6), true);
                mover = Heap(new Vector3(5, 0, 6), false);
            });
            var pic = Frame(w, rt);
            // Confirms that one heap went through each path; otherwise the comparison would be of
            // a path with itself.
            Assert.Equal(1, w.Scene.Stats.Movers);
            // Face by face, the same light on both (a mover's normals once leaned with its stretch).
            foreach (var d in new[] { new Vector3(0, 0.6f, 0), new Vector3(-2.5f, 0.45f, -1.5f), new Vector3(2.5f, 0.45f, -1.5f), new Vector3(0, 0.5f, -3f) })
            {
                // The same offset on both heaps picks the same spot of the surface, with the same
                // normal. Each heap has radii of 4, 0.7 and 4, so at (-2.5, ?, -1.5) the surface
                // is about 0.48 above the centre, close to the 0.45 used.
                var a = PixelAt(w, pic, merged.Transform.Position + d);
                var b = PixelAt(w, pic, mover.Transform.Position + d);
                // The differences of the three channels are added, so less than 12 in total allows
                // about four steps in each.
                Assert.True(Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 12, $"merged {a}, mover {b} at {d}");
            }
        });

        // Left lit, unlike most blocks in this class, because the light is what is being compared.
        static MeshRenderer Heap(Vector3 at, bool isStatic)
        {
            var go = new GameObject("Heap");
            go.Transform.Position = at;
            go.Transform.LocalScale = new Vector3(8, 1.4f, 8);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = Engine.Mesh.Sphere;
            mr.Color = new Engine.Color(0.8f, 0.8f, 0.8f);
            mr.Static = isStatic;
            return mr;
        }
    }

    /// <summary>
    /// Fade runs from 0, opaque, to 1, gone. A static that is faded at all leaves its tile by an
    /// edit and is drawn separately, and it is written back by another edit when it is opaque
    /// again.
    /// </summary>
    [WindowFact]
    public void A_faded_building_shows_what_stands_behind_it_and_goes_back_into_its_tile_unfaded()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            MeshRenderer wall = null!, post = null!, later = null!;
            rt.Scenes.Register(0, "test", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 2, 0);
                // A red building in a tile with a neighbour, a blue monster right behind it, and a
                // green mover in front on the left.
                wall = Block("Wall", new Vector3(0, 2, 10), new Vector3(8, 4, 1), new Engine.Color(1, 0, 0), true);
                Block("Neighbour", new Vector3(9, 2, 12), new Vector3(4, 4, 4), new Engine.Color(1, 1, 0), true);
                // The camera, the wall's centre and the monster's centre are all at x 0 and y 2,
                // so the middle pixel shows the wall, the monster behind it, or a mix of the two.
                Block("Monster", new Vector3(0, 2, 16), new Vector3(4, 4, 4), new Engine.Color(0, 0, 1), false);
                post = Block("Post", new Vector3(-3, 1.5f, 6), new Vector3(1, 1, 1), new Engine.Color(0, 1, 0), false);
                // Faded from the moment it is first drawn.
                later = Block("Later", new Vector3(-9, 2, 12), new Vector3(4, 4, 4), new Engine.Color(1, 1, 1), true);
                // Set before the first frame, so the tile is built while this block is already
                // invisible, a different route from the wall, which fades after it was merged.
                later.Fade = 1f;
            });
            rt.Scenes.LoadNow(0);
            var pic = Frame(w, rt);
            int cx = pic.Width / 2, cy = pic.Height / 2;
            Assert.True(Near(pic.At(cx, cy), 255, 0, 0), $"the wall should hide the monster, saw {pic.At(cx, cy)}");
            // The white block is the only white one in the scene, so finding no white pixel means
            // it was kept out of the tile's picture.
            Assert.Equal(-1, pic.MeanX(IsWhite));
            Assert.Equal(1, w.Scene.Stats.Faded); // the one faded from the start, not drawn in its tile

            // Half faded: the monster shows through the wall, blended after the opaque pass.
            wall.Fade = 0.5f;
            // The post is a mover with no tile to leave, so its fade adds to the faded count but
            // causes no edit.
            post.Fade = 0.5f;
            pic = Frame(w, rt);
            var (r, g, b) = pic.At(cx, cy);
            // Half of red (255, 0, 0) over blue (0, 0, 255) gives about (128, 0, 128), and the
            // ranges allow some 27 steps either way.
            Assert.True(r is > 100 and < 155 && g < 10 && b is > 100 and < 155, $"the monster should show through the half-faded wall, saw {r},{g},{b}");
            // The line of sight through the post's centre reaches the wall's front at x -3 * 9.5 /
            // 6 = -4.75, just past its edge at -4. What shows through the post is therefore the
            // background, not the wall.
            Assert.True(RenderMath.WorldToScreen(new Vector3(-3, 1.5f, 6), w.Scene.ViewProjection, new(pic.Width, pic.Height), out var at));
            var (pr, pg, pb) = pic.At((int)at.X, (int)at.Y);
            Assert.True(pr > 40 && pg is > 120 and < 245, $"a faded mover is drawn see-through, saw {pr},{pg},{pb}");
            // One edit takes the wall out of its tile. Three are faded: the wall, the post and the
            // white block.
            Assert.Equal((0, 1, 3), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits, w.Scene.Stats.Faded));

            // Fully faded: gone; its neighbour in the tile stays where it was.
            wall.Fade = 1f;
            pic = Frame(w, rt);
            Assert.True(Near(pic.At(cx, cy), 0, 0, 255), $"the faded-out wall should be gone, saw {pic.At(cx, cy)}");
            Assert.True(pic.MeanX(IsYellow) > pic.Width / 2f);
            // The wall left its tile when it was half faded, so going on from 0.5 to 1 needs no
            // further edit.
            Assert.Equal((0, 0), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits));

            // Opaque again: written back into its tile in place, nothing rebuilt, nothing drawn extra.
            wall.Fade = 0f;
            post.Fade = 0f;
            later.Fade = 0f;
            pic = Frame(w, rt);
            Assert.True(Near(pic.At(cx, cy), 255, 0, 0), $"the wall should hide the monster, saw {pic.At(cx, cy)}");
            Assert.True(pic.MeanX(IsWhite) is >= 0 and < 640);
            // Two edits put the wall and the white block into their tiles; the post has none to
            // return to.
            Assert.Equal((0, 2, 0), (w.Scene.Stats.ChunkRebuilds, w.Scene.Stats.TileEdits, w.Scene.Stats.Faded));
            // The two movers are the monster and the post, so neither building is still being
            // drawn separately.
            Assert.Equal(2, w.Scene.Stats.Movers);
        });

        static MeshRenderer Block(string name, Vector3 at, Vector3 size, Engine.Color c, bool isStatic)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            go.Transform.LocalScale = size;
            var mr = go.AddComponent<MeshRenderer>();
            mr.Color = c;
            mr.Unlit = true;
            mr.Static = isStatic;
            return mr;
        }

        static bool IsWhite(byte r, byte g, byte b) => r > 240 && g > 240 && b > 240;
        static bool IsYellow(byte r, byte g, byte b) => r > 240 && g > 240 && b < 20;
        // Adds up the differences of the three channels, so the limit of 12 is for the whole
        // colour and not for each channel.
        static bool Near((byte R, byte G, byte B) p, int r, int g, int b) => Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < 12;
    }

    /// <summary>
    /// Holds a loaded scene back until its tiles are built, changes two of its blocks, then lets it
    /// in and checks that the swap frame edits those tiles instead of building them. A directly
    /// loaded copy of the same town gives the reference picture.
    /// </summary>
    [WindowFact]
    public void A_scene_loaded_in_the_background_has_its_tiles_ready_before_it_is_swapped_in()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            MeshRenderer? changed = null, dropped = null;
            rt.Scenes.Register(0, "before", scene =>
            {
                // Its loading screen covers the whole view: none of its own city is drawn meanwhile.
                Town(scene, out _, out var mover);
                // Made a mover so that the scene has exactly one, which the instance count is
                // checked against once the view is uncovered.
                mover.Static = false;
                scene.Render.ViewCovered = true;
            });
            rt.Scenes.Register(1, "after", scene => Town(scene, out changed, out dropped));
            rt.Scenes.LoadNow(0);
            var load = rt.Scenes.LoadAsync(1);
            // Keeps the loaded scene waiting, so the old one stays active and the renderer has
            // frames in which to prepare the new one's tiles.
            load.AllowSceneActivation = false;
            Picture? waiting = null;
            // Preparing may be spread over several frames, so the loop stops as soon as the
            // renderer reports the scene ready and gives up after ten.
            for (int i = 0; i < 10 && !w.Scene.IncomingReady; i++) waiting = Frame(w, rt);
            Assert.True(w.Scene.IncomingReady, "the waiting scene was not made ready in ten frames");
            Assert.Equal("before", rt.Scenes.Active.Name);
            for (int i = 0; i < 3; i++) waiting = Frame(w, rt);
            // The counters are those of the covered scene that is still active. Both at zero means
            // that neither its own town nor the waiting one was drawn.
            Assert.Equal((0, 0), (w.Scene.Stats.StaticChunks, w.Scene.Stats.DrawCalls));
            Assert.True(waiting!.MeanX(IsRed) < 0, "the covered scene's blocks were drawn");
            // Uncovered, it draws its one mover once: nothing piled up while it was hidden.
            rt.Scenes.Active.Render.ViewCovered = false;
            Frame(w, rt);
            Assert.Equal((1, 1), (w.Scene.Stats.Movers, w.Scene.Stats.Instances));

            // Changed after it was made ready: the swap still shows it as it is now.
            changed!.Color = new Engine.Color(0, 1, 0);
            // The colour and the enabled flag are both changed while the tiles are already built
            // but before activation, so the finished tiles are out of date at the swap.
            dropped!.Enabled = false;
            load.AllowSceneActivation = true;
            // A single frame has to do both: activate the waiting scene and show it with the late
            // changes.
            var pic = Frame(w, rt);
            Assert.Equal("after", rt.Scenes.Active.Name);
            var s = w.Scene.Stats;
            Assert.Equal((0, 2), (s.ChunkRebuilds, s.TileEdits)); // the green one cut out, the disabled one folded away
            Assert.True(s.StaticChunks >= 2, $"{s.StaticChunks} tiles");
            Assert.True(pic.MeanX(IsGreen) >= 0, "the block recoloured after the tiles were built should show green");
            Assert.True(pic.MeanX(IsRed) >= 0);

            // The same town built straight away draws the same picture.
            rt.Scenes.Register(2, "direct", scene => { Town(scene, out var c, out var d); c.Color = new Engine.Color(0, 1, 0); d.Enabled = false; });
            rt.Scenes.LoadNow(2);
            var direct = Frame(w, rt);
            // The two pictures may differ by one pixel in the mean position of each colour.
            Assert.Equal(direct.MeanX(IsRed), pic.MeanX(IsRed), 1f);
            Assert.Equal(direct.MeanX(IsGreen), pic.MeanX(IsGreen), 1f);
        });

        // Red static blocks in two tiles in front of the camera.
        static void Town(Scene scene, out MeshRenderer changed, out MeshRenderer dropped)
        {
            scene.Render.Fog = false;
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 3, -30);
            var blocks = new List<MeshRenderer>();
            // The blocks stand at x -50, -30, -10, 10, 30 and 50, all at z 20, ahead of the camera
            // at z -30.
            for (int i = 0; i < 6; i++)
            {
                var go = new GameObject("Block" + i);
                go.Transform.Position = new Vector3(-50 + i * 20, 2, 20);
                go.Transform.LocalScale = new Vector3(6, 4, 6);
                var mr = go.AddComponent<MeshRenderer>();
                mr.Color = new Engine.Color(1, 0, 0);
                mr.Unlit = true;
                mr.Static = true;
                blocks.Add(mr);
            }
            // Indexes 2 and 4 are the blocks at x -10 and x 30, so the recoloured and the disabled
            // block lie on different sides of the camera.
            changed = blocks[2];
            dropped = blocks[4];
        }

        static bool IsRed(byte r, byte g, byte b) => r > 200 && g < 60 && b < 60;
        static bool IsGreen(byte r, byte g, byte b) => g > 200 && r < 60 && b < 60;
    }

    /// <summary>
    /// Draws the same view normally and then in the merged-statics-only mode, and expects equal
    /// numbers of chunks, meshes and culled tiles. A floor that drew what the game culls would not
    /// be comparable with it.
    /// </summary>
    [WindowFact]
    public void The_benchmark_floor_is_culled_to_the_view_tile_by_tile_like_the_game()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "test", scene =>
            {
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 3, 0);
                // Blocks all round the camera, over several tiles: most of them out of view.
                for (int x = -200; x <= 200; x += 20)
                    for (int z = -200; z <= 200; z += 20)
                    {
                        // The grid has 21 by 21, so 441 blocks, with centres from -195 to 205 on
                        // both axes around a camera at the origin.
                        var go = new GameObject("Block");
                        go.Transform.Position = new Vector3(x + 5, 2, z + 5);
                        go.Transform.LocalScale = new Vector3(4, 4, 4);
                        go.AddComponent<MeshRenderer>().Static = true;
                    }
            });
            rt.Scenes.LoadNow(0);
            Frame(w, rt);
            var level = w.Scene.Stats;
            w.Scene.UseMergedStaticsOnly(rt);
            try
            {
                Frame(w, rt);
                var floor = w.Scene.Stats;
                // Checked first, because the equality below would say little about culling if
                // hardly anything had been culled.
                Assert.True(level.Culled > level.StaticMeshes, $"most tiles are out of view ({level.Culled} culled, {level.StaticMeshes} drawn)");
                Assert.Equal((level.StaticChunks, level.StaticMeshes, level.Culled), (floor.StaticChunks, floor.StaticMeshes, floor.Culled));
            }
            finally { w.Scene.FloorOnly = false; }
        });
    }

    /// <summary>
    /// Measures how much of a rectangle inside each bar has the bar's colour. The bars are placed
    /// in interface units and read back with the same numbers as pixels, so the test relies on an
    /// interface scale of 1 at this window size.
    /// </summary>
    [WindowFact]
    public void Fill_bars_fill_the_share_they_are_given_and_notices_show_as_a_toast()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "ui", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                var bar = new GameObject("Bar", canvas.Transform).AddComponent<Image>();
                bar.Anchor(0, 0);
                bar.Place(100, 100, 400, 60);
                bar.Color = new Engine.Color(1, 0.8f, 0);
                bar.Fill = FillMethod.Horizontal;
                // Half of 400 units from x 100 fills up to x 300. The two samples below, 105 to
                // 295 and 305 to 495, stay five units clear of that edge.
                bar.FillAmount = 0.5f;
                var up = new GameObject("Up", canvas.Transform).AddComponent<Image>();
                up.Anchor(0, 0);
                up.Place(700, 100, 60, 400);
                up.Color = new Engine.Color(0, 0.8f, 1);
                up.Fill = FillMethod.Vertical;
                // A quarter of 400 units is 100, filled from the bottom: the bar covers y 100 to
                // 500, so its coloured part is y 400 to 500. The samples are y 405 to 495 for the
                // filled part and y 105 to 385 for the empty one.
                up.FillAmount = 0.25f;
            });
            rt.Scenes.LoadNow(0);
            rt.ShowNotice("Link copied to the clipboard", 5);
            var pic = Frame(w, rt);
            var yellow = new Engine.Color(1, 0.8f, 0);
            Assert.True(pic.ShareNear(105, 105, 190, 50, yellow, 8) > 0.95f, "the filled half");
            Assert.True(pic.ShareNear(305, 105, 190, 50, yellow, 8) < 0.02f, "the empty half");
            var cyan = new Engine.Color(0, 0.8f, 1);
            Assert.True(pic.ShareNear(705, 405, 50, 90, cyan, 8) > 0.95f, "a vertical bar fills from the bottom");
            Assert.True(pic.ShareNear(705, 105, 50, 280, cyan, 8) < 0.02f);
            // The toast: a dark pill low in the middle of the screen.
            Assert.True(pic.ShareNear(440, 560, 400, 30, Engine.Color.Rgb(24, 28, 40), 24) > 0.3f, "the notice toast");
        });
    }

    /// <summary>
    /// Draws Count red billboards and one blue triangle through the effect canvas, so it adds Count
    /// + 1 to the number of effect quads.
    /// </summary>
    sealed class Sparks : Component, IEffectDrawer
    {
        public int Count;
        public void DrawEffects(IEffectCanvas canvas)
        {
            // Fills rows of 50, 0.06 apart, each row 0.03 above the last: spark 120 is column 20
            // of row 2, at x -3.8 and y 0.56. Being 0.1 in size the sparks overlap into one red
            // patch between x -5 and about -2.
            for (int i = 0; i < Count; i++)
                canvas.Billboard(new Vector3(-5 + (i % 50) * 0.06f, 0.5f + (i / 50) * 0.03f, 10), 0.1f, new Engine.Color(1, 0, 0));
            canvas.Triangle(new Vector3(2, 0.5f, 10), new Vector3(4, 0.5f, 10), new Vector3(3, 2.5f, 10), new Engine.Color(0, 0, 1));
        }
    }

    [WindowFact]
    public void Thousands_of_billboards_draw_in_a_few_batches_and_shadows_sit_under_their_casters()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "fx", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 6, -2);
                cam.Transform.LookAt(new Vector3(0, 0, 10));
                var ground = new GameObject("Ground");
                ground.Transform.LocalScale = new Vector3(60, 1, 60);
                var g = ground.AddComponent<MeshRenderer>();
                g.Mesh = Mesh.Plane;
                g.Color = new Engine.Color(1, 1, 1);
                // Unlit white ground, so a darker pixel on it can be put down to the shadow and
                // not to the light.
                g.Unlit = true;
                // A shadow caster floating where nothing else is drawn: only its shadow shows.
                var caster = new GameObject("Caster");
                caster.AddComponent<ShadowCaster>().Radius = Megastomp.Game.Content.ShadowSizes.Monster;
                caster.Transform.Position = new Vector3(5, 0, 5);
                new GameObject("Sparks").AddComponent<Sparks>().Count = EffectCanvas.Capacity + 904;
            });
            rt.Scenes.LoadNow(0);
            var pic = Frame(w, rt);
            var stats = w.Scene.Stats;
            // 904 more than the canvas's capacity, plus one for the triangle, which is counted
            // like a quad: none may be dropped when the count goes past the capacity.
            Assert.Equal(EffectCanvas.Capacity + 905, stats.EffectQuads);
            Assert.True(pic.MeanX((r, g, b) => r > 200 && g < 60 && b < 60) is > 0 and < 640, "the red sparks, left of centre");
            Assert.True(pic.MeanX((r, g, b) => b > 200 && r < 60 && g < 60) > 640, "the blue triangle, right of centre");
            Assert.True(RenderMath.WorldToScreen(new Vector3(5, 0, 5), w.Scene.ViewProjection, new(pic.Width, pic.Height), out var at));
            var (sr, sg, sb) = pic.At((int)at.X, (int)at.Y);
            // A shadow darkens white ground equally in all three channels, so equal values below
            // 200 mean shade and not a coloured effect.
            Assert.True(sr < 200 && sr == sg && sg == sb, $"the ground under the caster should be shaded grey, was {sr},{sg},{sb}");
            // Looks 120 rows higher in the picture, away from the shadow. Math.Max keeps the row
            // from going above the top of the picture.
            var (fr, _, _) = pic.At((int)at.X, Math.Max(0, (int)at.Y - 120));
            Assert.True(fr > 240, "the ground away from the shadow stays white");
        });
    }

    /// <summary>A window runtime with one scene loaded: no fog, a main camera at a point looking at another, and what <paramref name="build"/> adds.</summary>
    static Runtime OneScene(Vector3 camera, Vector3 lookAt, Action build)
    {
        var rt = new Runtime(new RuntimeOptions { Headless = false });
        rt.Scenes.Register(0, "test", scene =>
        {
            scene.Render.Fog = false;
            var cam = new GameObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            cam.Transform.Position = camera;
            cam.Transform.LookAt(lookAt);
            // Runs inside the scene's own builder, so the objects it makes belong to the scene
            // being loaded.
            build();
        });
        rt.Scenes.LoadNow(0);
        return rt;
    }

    /// <summary>The pixel of the last frame where a point of the world shows.</summary>
    static (byte R, byte G, byte B) PixelAt(GameWindow w, Picture p, Vector3 point)
    {
        // Uses the view matrix of the last draw, so the picture has to come from that same draw;
        // after another frame the matrix may no longer fit it. A point that cannot be projected
        // fails the test here, before a pixel is read.
        Assert.True(RenderMath.WorldToScreen(point, w.Scene.ViewProjection, new(p.Width, p.Height), out var s), $"{point} is out of view");
        return p.At((int)s.X, (int)s.Y);
    }

    /// <summary>
    /// Runs one frame and returns its picture. The draw comes before the step, so changes made just
    /// before the call are in the picture, while the step's own results appear in the next one.
    /// </summary>
    static Picture Frame(GameWindow w, Runtime rt)
    {
        Picture? pic = null;
        w.Frame(rt, rt.Step, Runtime.HeadlessFrame, () => pic = Capture());
        return pic!;
    }

    /// <summary>
    /// Moves the X pointer and presses its button for real, then waits for the game's button to
    /// pass through hovered, pressed and clicked, with the click coming on release.
    /// </summary>
    [WindowFact]
    public void A_real_mouse_click_presses_and_clicks_a_real_button()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed to move the pointer");
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var options = LaunchOptions.Parse(["--scene", "mainmenu", "--data-dir", dir.Path]).Options!;
            var host = new GameHost(options, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            void Frames(int n) { for (int i = 0; i < n; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame); }
            Frames(20);
            // The largest button is taken as the target, so its centre is well away from its
            // edges.
            var (button, r) = VisibleButtons(rt).OrderByDescending(b => b.ScreenRect.Width * b.ScreenRect.Height).First();
            bool clicked = false;
            // Put in front of the handlers already there, so the flag is set before the button's
            // own action runs.
            button.OnClick.Insert(0, () => clicked = true);

            // X delivers the fake events to the window in its own time: give each step a few frames.
            bool Until(Func<bool> condition)
            {
                var deadline = DateTime.UtcNow.AddSeconds(3);
                // The window sees input only while frames run, so waiting means running frames. A
                // frame comes before the first check, so a condition left over from before the
                // event still gets one frame to change.
                do { Frames(1); if (condition()) return true; } while (DateTime.UtcNow < deadline);
                return false;
            }
            // XTest takes positions on the whole screen, so the window's own position is added to
            // the button's pixel rectangle.
            var origin = Raylib_cs.Raylib.GetWindowPosition();
            int x = (int)(origin.X + r.X + r.Width / 2), y = (int)(origin.Y + r.Y + r.Height / 2);
            FakePointer.MoveTo(x, y);
            Assert.True(Until(() => button.IsHovered), $"'{button.Name}' should be hovered with the pointer at {x},{y}");
            FakePointer.Button(press: true);
            Assert.True(Until(() => button.IsPressed), $"'{button.Name}' should look pressed while the button is held");
            // Being held down is not yet a click; the flag may be set only after the release
            // below.
            Assert.False(clicked);
            FakePointer.Button(press: false);
            Assert.True(Until(() => clicked), $"releasing over '{button.Name}' should click it");
            // Parks the pointer in the corner and runs a frame, so the next test in this window
            // does not start with it over a button.
            FakePointer.MoveTo(0, 0);
            Frames(1);
            rt.Shutdown();
        });
    }
}

/// <summary>A data-driven window test, skipped like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // Borrows the skip reason from WindowFactAttribute, which keeps the result of its display
        // check for the process. A null reason leaves the theory to run.
        if (new WindowFactAttribute().Skip is { } skip) Skip = skip;
    }
}

/// <summary>Real input through the X server: taps shorter than a frame, and the pointer's visibility.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    readonly WindowFixture _fx;

    public WindowInputTests(WindowFixture fx) => _fx = fx;

    /// <summary>A bare runtime with one big button in the middle of the window.</summary>
    static (Runtime Rt, Button Button) ButtonScene()
    {
        var rt = new Runtime(new RuntimeOptions { Headless = false });
        Button? button = null;
        rt.Scenes.Register(0, "taps", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            button = new GameObject("Big", canvas.Transform).AddComponent<Button>();
            button.Anchor(0, 0);
            // Covers x 440 to 840 and y 160 to 560, so its centre is (640, 360), the point the tap
            // test moves the pointer to.
            button.Place(440, 160, 400, 400);
        });
        // LoadNow runs the builder before it returns, so the button is set when it is handed back
        // below.
        rt.Scenes.LoadNow(0);
        return (rt, button!);
    }

    /// <summary>
    /// The action runs after each frame, not once at the end, so it can catch a state such as
    /// GetKeyDown that lasts for one frame.
    /// </summary>
    static void Frames(GameWindow w, Runtime rt, int n, Action? each = null)
    {
        for (int i = 0; i < n; i++) { w.Frame(rt, rt.Step, Runtime.HeadlessFrame); each?.Invoke(); }
    }

    /// <summary>
    /// Runs at least one frame, then goes on until the condition holds or three seconds have
    /// passed, because X delivers the faked events in its own time.
    /// </summary>
    static bool Until(GameWindow w, Runtime rt, Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(3);
        do { Frames(w, rt, 1); if (condition()) return true; } while (DateTime.UtcNow < deadline);
        return false;
    }

    /// <summary>
    /// Takes interface units, scales them to pixels and adds the window's position on the screen,
    /// which is what XTest expects.
    /// </summary>
    static void PointerTo(Runtime rt, float x, float y)
    {
        var origin = Raylib_cs.Raylib.GetWindowPosition();
        float s = rt.UI.Scale;
        FakePointer.MoveTo((int)(origin.X + x * s), (int)(origin.Y + y * s));
    }

    /// <summary>
    /// Press and release arrive together, before the window polls again, so reading just the state
    /// at the time of the poll would miss them. Three rounds show that one tap leaves nothing
    /// behind that spoils the next.
    /// </summary>
    [WindowFact]
    public void A_key_tap_and_a_click_shorter_than_a_frame_each_count_exactly_once()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var (rt, button) = ButtonScene();
            int clicks = 0;
            button.OnClick.Add(() => clicks++);
            PointerTo(rt, 640, 360);
            Assert.True(Until(w, rt, () => button.IsHovered), "the pointer should reach the button");

            for (int round = 0; round < 3; round++)
            {
                int downs = 0;
                FakePointer.TapKey('j');
                // Counts the frames that report the key as newly pressed. Zero would mean a lost
                // tap and two a tap reported twice; six frames give the event time to arrive.
                Frames(w, rt, 6, () => { if (rt.Input.GetKeyDown(KeyCode.J)) downs++; });
                Assert.Equal(1, downs);

                int before = clicks;
                FakePointer.Click();
                Frames(w, rt, 6);
                Assert.Equal(before + 1, clicks);
            }
            PointerTo(rt, 0, 0);
            Frames(w, rt, 1);
            rt.Shutdown();
        });
    }

    [WindowFact]
    public void Every_F11_tap_switches_fullscreen_and_Alt_Enter_switches_it_without_pressing_the_focused_button()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        const uint F11 = 0xFFC8, Return = 0xFF0D, AltL = 0xFFE9;
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var (rt, button) = ButtonScene();
            // With keyboard navigation on, Enter presses the focused button. Without it, the later
            // check that Alt+Enter causes no click would prove nothing.
            button.GetComponentInParent<Canvas>()!.KeyboardNavigation = true;
            int toggles = 0, clicks = 0;
            // The window's action is swapped for a counter, so the shared window keeps its size
            // and mode while the keys are tested. The finally puts the action back.
            var toggle = w.ToggleFullscreen;
            w.ToggleFullscreen = () => toggles++;
            try
            {
                button.OnClick.Add(() => clicks++);
                Frames(w, rt, 2);
                rt.UI.Focus(button, visible: true);
                var settings = PlayerSettings.Of(rt);
                // Three taps, an odd number, end in the other mode: windowed to fullscreen, back,
                // and to fullscreen again. Frames run between the taps so that each is handled
                // separately.
                for (int i = 0; i < 3; i++) { FakePointer.TapKey(F11); Frames(w, rt, 3); }
                Assert.Equal(3, toggles);
                // The DISPLAY page (and the next start) see the mode the keys left the window in.
                Assert.Equal("fullscreen", settings.DisplayMode);
                FakePointer.Chord(AltL, Return);
                Frames(w, rt, 6);
                // The fourth toggle comes from Alt+Enter, and no click: the Enter in the chord
                // must not reach the focused button.
                Assert.Equal((4, 0), (toggles, clicks));
                Assert.Equal("windowed", settings.DisplayMode);
                // Enter alone is still the menu's key.
                FakePointer.TapKey(Return);
                Frames(w, rt, 6);
                // The toggle count stays at four and the click count rises to one, so the key is
                // withheld from the menu only as part of the chord.
                Assert.Equal((4, 1), (toggles, clicks));
            }
            finally
            {
                w.ToggleFullscreen = toggle;
                rt.Shutdown();
            }
        });
    }

    [WindowFact]
    public void The_pointer_shows_on_menus_and_in_the_level_and_hides_only_while_the_mouse_turns_the_camera()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            // Each scene gets a host of its own, started and shut down within the loop, with the
            // same data folder.
            foreach (var scene in new[] { "mainmenu", "level" })
            {
                var options = LaunchOptions.Parse(["--scene", scene, "--level", "1", "--data-dir", dir.Path]).Options!;
                var host = new GameHost(options, w.Platform, w.Audio);
                w.Attach(host.Runtime);
                host.Start();
                var rt = host.Runtime;
                for (int i = 0; i < 40; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                Assert.False(Raylib_cs.Raylib.IsCursorHidden(), $"{scene}: the pointer should show");
                if (scene == "level")
                {
                    // The right button turns the camera anywhere; dragging it hides the pointer.
                    PointerTo(rt, 600, 300);
                    for (int i = 0; i < 3; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                    // In X, button 3 is the right mouse button.
                    FakePointer.Button(press: true, button: 3);
                    for (int i = 0; i < 3; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                    Assert.False(Raylib_cs.Raylib.IsCursorHidden(), "a press alone keeps the pointer");
                    bool hidden = false;
                    // Drags 10 units to the right per frame, up to 100, and stops at the first
                    // frame that hides the pointer, so the distance needed to start a drag is not
                    // fixed here.
                    for (int step = 1; step <= 10 && !hidden; step++)
                    {
                        PointerTo(rt, 600 + step * 10, 300);
                        w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                        hidden = Raylib_cs.Raylib.IsCursorHidden();
                    }
                    Assert.True(hidden, "dragging the camera hides the pointer");
                    FakePointer.Button(press: false, button: 3);
                    for (int i = 0; i < 3; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                    // Also matters for what follows, since a pointer left hidden would carry over
                    // into the shared window.
                    Assert.False(Raylib_cs.Raylib.IsCursorHidden(), "letting go shows it again");
                    PointerTo(rt, 0, 0);
                }
                rt.Shutdown();
            }
        });
    }
}

/// <summary>
/// Rules that need the live window beside the widget tree or scene: the kept display connection,
/// the overlay's place, the framing of the menu, the notices and the key glyphs.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowDetailTests
{
    readonly WindowFixture _fx;

    public WindowDetailTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void The_display_check_keeps_its_connection_while_the_window_lives()
    {
        // An X server started for the game alone resets when its last client leaves; the check must
        // not be that client just before the window connects.
        _fx.Run(() =>
        {
            // Reading the property throws, with the reason, when no window could be opened, so the
            // checks below run only while one is alive.
            _ = _fx.Window;
            Assert.NotEqual(0, DisplayCheck.Connection);
            // Runs the check once more: it has to find no problem and still leave its connection
            // open, which the next line confirms.
            Assert.Null(DisplayCheck.Problem());
            Assert.NotEqual(0, DisplayCheck.Connection);
        });
    }

    [WindowFact]
    public void The_frame_time_overlay_covers_no_label_or_button_of_the_level()
    {
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var options = LaunchOptions.Parse(["--scene", "level", "--level", "1", "--data-dir", dir.Path]).Options!;
            var host = new GameHost(options, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            for (int i = 0; i < 30; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
            // The overlay's rectangle is worked out from the window size alone, so it need not be
            // switched on for this test.
            var fps = GameWindow.FpsOverlayRect(w.Width, w.Height);
            float s = rt.UI.Scale;
            int checkedWidgets = 0;
            foreach (var wdg in rt.UI.DrawList)
            {
                // Only widgets with something to cover count: active buttons, and labels whose
                // text is not empty.
                if (!wdg.IsActiveAndEnabled || wdg is not (Label { Text.Length: > 0 } or Button)) continue;
                var r = wdg.GetRect(rt.UI.ScreenSize);
                var px = new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
                checkedWidgets++;
                // Two rectangles overlap when each begins before the other ends, on both axes. The
                // comparisons are strict, so a widget that starts exactly where the overlay ends
                // does not count as covered.
                bool overlaps = px.X < fps.Right && fps.X < px.Right && px.Y < fps.Bottom && fps.Y < px.Bottom;
                Assert.False(overlaps, $"the overlay {fps} covers '{wdg.Name}' at {px}");
            }
            // Guards against an empty draw list, with which the loop would pass without having
            // compared anything.
            Assert.True(checkedWidgets > 3);
            rt.Shutdown();
        });
    }

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(720, 720)]
    [InlineData(480, 900)]
    public void The_menu_monster_stays_whole_in_view_however_narrow_the_window(int width, int height)
    {
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var options = LaunchOptions.Parse(["--scene", "mainmenu", "--data-dir", dir.Path]).Options!;
            var host = new GameHost(options, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            var rt = host.Runtime;
            for (int i = 0; i < 20; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
            // The scene is drawn directly, between raylib's own begin and end calls, because Draw
            // takes the width and height to frame for. The narrow shapes are tested this way
            // without resizing the shared window.
            Raylib_cs.Raylib.BeginDrawing();
            w.Scene.Draw(rt, width, height);
            Raylib_cs.Raylib.EndDrawing();
            var vp = w.Scene.ViewProjection;
            var show = GameObject.Find("Showcase");
            Assert.NotNull(show);
            int parts = 0;
            var renderers = new List<MeshRenderer>();
            show!.GetComponentsInChildren(renderers);
            foreach (var r in renderers)
            {
                // Every corner of every part's box lands inside the picture.
                var m = r.Transform.LocalToWorld;
                for (int c = 0; c < 8; c++)
                {
                    // The three bits of c choose the corner of a unit box: c = 5 is binary 101,
                    // giving (0.5, -0.5, 0.5). The part's matrix then places that corner in the
                    // world.
                    var corner = Vector3.Transform(new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f), m);
                    var clip = Vector4.Transform(new Vector4(corner, 1), vp);
                    // After division by W, the picture spans -1 to 1 on both axes. W has to be
                    // positive as well, because a point behind the camera changes sign in the
                    // division and could seem to land inside.
                    Assert.True(clip.W > 0 && MathF.Abs(clip.X / clip.W) <= 1f && MathF.Abs(clip.Y / clip.W) <= 1f,
                        $"{width}x{height}: part '{r.GameObject.Name}' leaves the picture at {clip.X / clip.W:0.00},{clip.Y / clip.W:0.00}");
                }
                parts++;
            }
            // Makes sure that a monster with several parts was there to check, since the loop
            // passes on an empty list.
            Assert.True(parts > 5);
            rt.Shutdown();
        });
    }

    [WindowFact]
    public void The_no_browser_notice_fits_the_window_and_covers_neither_button_of_the_privacy_notice()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            // The opener belongs to the shared window's platform, so it is remembered here and
            // restored in the finally.
            var opener = w.Platform.Opener;
            w.Platform.Opener = "/nonexistent/megastomp-opener";
            var host = _fx.StartHost(dir.Path, "--scene", "startup");
            var rt = host.Runtime;
            try
            {
                void Frames(int n) { for (int i = 0; i < n; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame); }
                Frames(10);
                // Finds an active button by its name. First throws when there is none, so a
                // renamed button fails here and not in a later step.
                Button B(string name)
                {
                    var all = new List<Button>();
                    rt.Scenes.FindObjectsOfType(all);
                    return all.First(b => b.Name == name && b.IsActiveAndEnabled);
                }
                var policy = B("PolicyButton");
                var accept = B("AcceptButton");
                float s = rt.UI.Scale;
                var origin = Raylib_cs.Raylib.GetWindowPosition();
                var c = policy.Rect.Center * s;
                FakePointer.MoveTo((int)(origin.X + c.X), (int)(origin.Y + c.Y));
                Frames(3);
                FakePointer.Click();
                var deadline = DateTime.UtcNow.AddSeconds(3);
                while (rt.Notice is null && DateTime.UtcNow < deadline) Frames(1);
                Assert.NotNull(rt.Notice);
                FakePointer.MoveTo(0, 0);
                Picture? pic = null;
                w.Frame(rt, host.Frame, Runtime.HeadlessFrame, () =>
                {
                    var (pw, ph, px) = GameWindow.CapturePixels();
                    pic = new Picture(pw, ph, px);
                    // Writes the frame as a PNG to the path in this environment variable, for
                    // looking at by eye; unset or empty, nothing is written.
                    if (Environment.GetEnvironmentVariable("MEGASTOMP_LOOK") is { Length: > 0 } look) File.WriteAllBytes(look, GameWindow.CapturePng());
                });
                // Compared directly with the window's width and height, so this rectangle is in
                // pixels, while the buttons' rectangles are in interface units and are multiplied
                // by the scale below.
                var box = w.Interface.NoticeRect;
                Assert.True(box.X >= 0 && box.Right <= w.Width && box.Y >= 0 && box.Bottom <= w.Height, $"the notice at {box} runs off the window");
                foreach (var (b, colour) in new[] { (policy, Ui.Blue), (accept, Ui.Green) })
                {
                    // The band read below starts 14 units above the button's bottom, is 8 high,
                    // and leaves out 30 units at either side: on a button 200 wide it is 140 wide.
                    var r = b.Rect;
                    // The lower band of each button still shows the button's own colour.
                    float share = pic!.ShareNear(r.X * s + 30, (r.Bottom - 14) * s, (r.Width - 60) * s, 8 * s, colour, 40);
                    Assert.True(share > 0.5f, $"'{b.Name}' is covered by the notice ({share:0.00} of its lower band shows)");
                }
            }
            finally
            {
                w.Platform.Opener = opener;
                rt.Shutdown();
            }
        });
    }

    [WindowFact]
    public void A_link_with_no_opener_on_the_system_shows_its_address_and_copies_it()
    {
        _fx.Run(() =>
        {
            // A platform of its own, so the missing opener does not affect the one the shared
            // window uses.
            var platform = new Megastomp.Desktop.Platform.DesktopPlatform { Opener = "/nonexistent/megastomp-opener" };
            var rt = new Runtime(new RuntimeOptions { Headless = false }, platform);
            // Application.OpenURL is a static call with no runtime passed in, so this runtime is
            // made the current one for the notice to appear on it.
            rt.MakeCurrent();
            const string link = "https://example.org/privacy";
            Assert.False(Application.OpenURL(link));
            Assert.Contains(link, rt.Notice);
            // Read back through raylib, so the link has to have reached the window's real
            // clipboard and not just the notice.
            Assert.Equal(link, Raylib_cs.Raylib.GetClipboardText_());
            rt.Shutdown();
        });
    }
    /// <summary>
    /// Compares the letters on four buttons and the pixels of one glyph before and while a pad is
    /// in use, then checks that a key press brings the letters back.
    /// </summary>
    [WindowFact]
    public void Key_glyphs_name_the_keys_and_turn_into_pad_buttons_while_the_pad_is_used()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var options = LaunchOptions.Parse(["--scene", "level", "--level", "1", "--monster", "2", "--data-dir", dir.Path, "--mute"]).Options!;
            var host = new GameHost(options, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            // Read by the step below in each frame, so changing this variable is enough to plug
            // the pretend pad in or out.
            bool pad = false;
            // The pad's state goes in after the devices were read, as a real pad's would be.
            Action<float> step = dt => { host.Runtime.Input.Raw.PadActive |= pad; host.Frame(dt); };
            Picture? pic = null;
            void Frames(int n)
            {
                for (int i = 1; i <= n; i++) w.Frame(host.Runtime, step, Runtime.HeadlessFrame, i == n ? (Action)(() => { var (pw, ph, rgba) = GameWindow.CapturePixels(); pic = new Picture(pw, ph, rgba); }) : null);
            }
            KeyGlyph On(string button)
            {
                // Single throws when no glyph, or more than one, has a parent of that name, so a
                // duplicate glyph on a button fails the test as well.
                var all = new List<KeyGlyph>();
                host.Runtime.Scenes.FindObjectsOfType(all);
                return all.Single(g => g.Transform.Parent!.GameObject.Name == button);
            }
            Frames(45);
            string[] buttons = ["PunchButton2", "SpecialButton2", "PauseButton", "TimeButton"];
            // The data folder is new, so no saved key bindings replace the default letters.
            Assert.Equal(["J", "K", "P", "T"], buttons.Select(b => On(b).Text));
            var cap = On("PunchButton2").cap!;
            float s = host.Runtime.UI.Scale;
            var r = cap.GetRect(host.Runtime.UI.ScreenSize);
            // Keeps the picture with the keyboard letters, because the next call to Frames puts a
            // new one in pic.
            var keyboard = pic!;

            pad = true;
            Frames(3);
            Assert.Equal(["X", "Y", "START", "LT"], buttons.Select(b => On(b).Text));
            // The cap is drawn anew: its pixels change with its letter.
            int changed = 0;
            for (int y = (int)(r.Y * s); y < (int)((r.Y + r.Height) * s); y++)
                for (int x = (int)(r.X * s); x < (int)((r.X + r.Width) * s); x++)
                    if (keyboard.At(x, y) != pic!.At(x, y)) changed++;
            // More than 20 changed pixels inside the cap show that it was drawn again; the text
            // property alone could change without that.
            Assert.True(changed > 20, $"only {changed} pixels of the punch glyph changed");

            pad = false;
            // Any key shows that the keyboard is in use again; Q is none of the four letters
            // checked above.
            FakePointer.TapKey('q');
            Frames(3);
            Assert.Equal("J", On("PunchButton2").Text);
            host.Runtime.Shutdown();
        });
    }
}
