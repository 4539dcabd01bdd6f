/*
 * Drives a monster-sized character and its camera through simulated keys, mouse and pad, and
 * checks movement, jumping, the pointer and camera turning. Each test creates a TestGame and
 * passes it to Monster, which builds the camera and body and runs one frame. The test then writes
 * to the game's raw input, steps frames and reads the results from the transforms, the controller
 * or the camera. Raw input keeps its value until it is changed, so a key press needs a step
 * between setting and clearing it.
 */
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;

namespace Megastomp.Engine.Tests.Controllers;

public class ThirdPersonTests
{
    /// <summary>
    /// Each override logs its name before calling the base, so Steps holds the order of the calls
    /// while the real input handling still runs.
    /// </summary>
    sealed class CountingInput : ThirdPersonInput
    {
        public readonly List<string> Steps = new();
        protected override void ExitGameInput() { Steps.Add("back"); base.ExitGameInput(); }
        protected override void CameraInput() { Steps.Add("camera"); base.CameraInput(); }
        protected override void MoveInput() { Steps.Add("move"); base.MoveInput(); }
        protected override void SprintInput() { Steps.Add("sprint"); base.SprintInput(); }
        protected override void StrafeInput() { Steps.Add("strafe"); base.StrafeInput(); }
        protected override void JumpInput() { Steps.Add("jump"); base.JumpInput(); }
    }

    /// <summary>
    /// The capsule is 9 high with its centre at 4.5, so its lower end sits at the body's origin and
    /// Position.Y reads as the height of the feet.
    /// </summary>
    static (GameObject body, ThirdPersonController cc, CountingInput input, ThirdPersonCamera cam) Monster(TestGame game)
    {
        var camGo = new GameObject("camera");
        var cam = camGo.AddComponent<ThirdPersonCamera>();
        var body = new GameObject("monster");
        var capsule = body.AddComponent<CapsuleCollider>();
        capsule.Radius = 1.5f;
        capsule.Height = 9f;
        capsule.Center = new Vector3(0, 4.5f, 0);
        body.AddComponent<Rigidbody>().IsKinematic = true;
        var cc = body.AddComponent<ThirdPersonController>();
        var input = body.AddComponent<CountingInput>();
        game.Step(1);
        return (body, cc, input, cam);
    }

    [Fact]
    public void Late_pass_runs_in_order_and_the_camera_step_also_runs_each_physics_step()
    {
        using var game = new TestGame();
        var (_, cc, input, _) = Monster(game);
        // The step inside Monster has already logged calls, which would spoil the counts below.
        input.Steps.Clear();
        game.Step(1, 0.045f); // two or three fixed steps in this frame
        // "back" opens the late pass, so its index equals the number of entries logged by physics
        // steps before it. If it were missing, IndexOf would give -1 and the range check would
        // fail.
        int fixedSteps = input.Steps.IndexOf("back");
        Assert.InRange(fixedSteps, 2, 3);
        Assert.All(input.Steps.Take(fixedSteps), s => Assert.Equal("camera", s));
        Assert.Equal(new[] { "back", "camera", "move", "sprint", "strafe", "jump" }, input.Steps.Skip(fixedSteps));
        cc.LockMovement = true;
        input.Steps.Clear();
        // The frame is kept to 1 ms so that no physics step adds a second "camera" entry; the
        // expected list has room for just the one from the late pass.
        game.Step(1, 0.001f);
        Assert.Equal(new[] { "back", "camera" }, input.Steps);
    }

    [Fact]
    public void Walks_relative_to_the_camera_and_stops_at_a_building()
    {
        using var game = new TestGame();
        var (body, _, _, cam) = Monster(game);
        var wall = new GameObject("building");
        wall.Transform.Position = new Vector3(20, 10, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10, 20, 40);
        cam.Yaw = 90f; // looking along +x: "forward" walks towards the building
        game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        game.Step(300);
        var p = body.Transform.Position;
        // The wall's centre is at 20 and its half width is 5, which puts the face at 15. The upper
        // bound works out at 13.8, and the lower bound of 10 proves that the body really walked
        // there.
        Assert.InRange(p.X, 10f, 15.1f - 1.5f + 0.2f); // against the wall face at x=15, minus the radius
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.5f);
        Assert.Equal(0f, p.Y, 2);
    }

    [Fact]
    public void Jump_leaves_the_ground_and_lands_again()
    {
        using var game = new TestGame();
        var (body, cc, _, _) = Monster(game);
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, true);
        game.Step(1);
        // The key is down for one frame, so the single landing counted at the end belongs to a
        // single press.
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, false);
        Assert.True(cc.IsJumping);
        float top = 0;
        // The peak has to be sampled after each frame, since the body is back on the ground when
        // the two seconds end.
        for (int i = 0; i < 120; i++) { game.Step(1); top = MathF.Max(top, body.Transform.Position.Y); }
        Assert.True(top > 2f, $"peak {top}");
        Assert.False(cc.IsJumping);
        Assert.True(cc.IsGrounded);
        Assert.Equal(1, cc.Landings);
    }

    [Fact]
    public void Back_key_shows_the_pointer_and_never_quits()
    {
        using var game = new TestGame();
        Monster(game);
        game.Step(1);
        Assert.False(Input.CursorVisible);
        var raw = game.Runtime.Input.Raw;
        // Press and release each get their own frame, so the input code sees both changes of the
        // key.
        raw.SetKey(KeyCode.Escape, true); game.Step(1); raw.SetKey(KeyCode.Escape, false); game.Step(1);
        Assert.True(Input.CursorVisible);
        Assert.False(game.Runtime.QuitRequested);
        // Quitting asks first; that is the game's quit dialog, not the controller's business.
        raw.SetKey(KeyCode.Escape, true); game.Step(1);
        Assert.False(game.Runtime.QuitRequested);
    }

    [Fact]
    public void Camera_keeps_its_distance_and_height_behind_the_target()
    {
        using var game = new TestGame();
        var (body, _, _, cam) = Monster(game);
        cam.Distance = 9f;
        cam.Height = 4f;
        cam.Pitch = 0f;
        game.Step(120);
        Assert.Same(cam, ThirdPersonCamera.Instance);
        // The focus lies cam.Height above the feet, so the 4 here must match the Height set above.
        var focus = body.Transform.Position + new Vector3(0, 4, 0);
        Assert.Equal(9f, Vector3.Distance(cam.Transform.Position, focus), 1);
    }

    /// <summary>Drags with the right mouse button, <paramref name="pixels"/> across in steps of 4 px, one step a frame.</summary>
    static void Drag(TestGame game, float pixels, float frameSeconds)
    {
        var raw = game.Runtime.Input.Raw;
        raw.MousePosition = new Vector2(300, 300);
        // A frame passes with the pointer in place and the button still up, so the jump to (300,
        // 300) is not taken for part of the drag.
        game.Step(1, frameSeconds);
        raw.MouseButtons[1] = true;
        game.Step(1, frameSeconds);
        // A drag of 260 px takes 65 frames and one of 40 px takes 10. A length that is not a
        // multiple of 4 would overshoot, and the per-pixel figures would come out too high.
        for (float moved = 0; moved < pixels; moved += 4f)
        {
            raw.MousePosition += new Vector2(4, 0);
            game.Step(1, frameSeconds);
        }
        raw.MouseButtons[1] = false;
        game.Step(1, frameSeconds);
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 20f)] // a slow machine: two or three physics steps a frame
    [InlineData(1f / 144f)]
    public void A_drag_turns_a_quarter_degree_a_pixel_and_the_stick_as_briskly_at_any_frame_rate(float frame)
    {
        using var game = new TestGame();
        var (_, _, _, cam) = Monster(game);
        float before = cam.Yaw;
        Drag(game, 260f, frame);
        // At a quarter degree a pixel, 260 px turn the camera by 65 degrees. Plain subtraction
        // works only while Yaw is not wrapped between the two readings.
        float perPixel = (cam.Yaw - before) / 260f;
        Assert.InRange(perPixel, 0.2f, 0.3f);

        // The right stick held over for one second turns the same at every frame rate.
        before = cam.Yaw;
        game.Runtime.Input.Raw.PadLook = new Vector2(1, 0);
        // One second is 60, 20 or 144 frames for the three cases; rounding guards against 1 /
        // frame landing just under the whole number.
        game.Step((int)MathF.Round(1f / frame), frame);
        game.Runtime.Input.Raw.PadLook = Vector2.Zero;
        Assert.InRange(cam.Yaw - before, 120f, 180f);

        // The player's sensitivity setting scales it.
        game.Runtime.Input.LookSensitivity *= 2f;
        before = cam.Yaw;
        Drag(game, 40f, frame);
        // Twice the sensitivity doubles the earlier range of 0.2 to 0.3 degrees a pixel.
        Assert.InRange((cam.Yaw - before) / 40f, 0.4f, 0.6f);
    }
}
