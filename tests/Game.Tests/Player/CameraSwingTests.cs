using Megastomp.Engine;
using Megastomp.Engine.Controllers;

namespace Megastomp.Game.Tests.Player;

public class CameraSwingTests
{
    /// <summary>A monster body with its input and a camera; frames of 1 ms run exactly one camera step each.</summary>
    sealed class Rig : IDisposable
    {
        public readonly Runtime Runtime = new(new RuntimeOptions { Headless = true });
        public readonly MonsterInput Input;
        public readonly ThirdPersonCamera Camera;

        public Rig(float x, float y)
        {
            TestGame.ResetStatics();
            Camera = new GameObject("cam").AddComponent<ThirdPersonCamera>();
            Camera.XSensitivity = Camera.YSensitivity = 1f;
            Camera.PitchMin = -1000; Camera.PitchMax = 1000;
            var body = new GameObject("monster");
            body.AddComponent<ThirdPersonController>();
            Input = new MonsterInput { x_move_value = x, y_move_value = y };
            body.AddComponent(Input);
            // Time stands still: no physics steps, so each frame runs exactly one (late) camera step.
            Runtime.Clock.TimeScale = 0f;
            CameraStep(); // Start captures the scene values
        }

        public void CameraStep() => Runtime.Step(0.001f);
        public void Dispose() => TestGame.ResetStatics();
    }

    [Fact]
    public void Outward_phase_turns_less_and_less_then_leaves_the_value_negated()
    {
        using var rig = new Rig(3f, 0.5f);
        var input = rig.Input;
        Assert.Equal(3f, input.defualtx);
        var before = rig.Camera.TurnReceived;
        input.is_move = true;
        int steps = 0;
        while (input.is_move && steps < 1000) { rig.CameraStep(); steps++; }
        Assert.InRange(steps, 149, 151); // 3 / 0.02
        Assert.Equal(-3f, input.x_move_value);
        Assert.Equal(0.5f, input.y_move_value);
        var turned = rig.Camera.TurnReceived - before;
        // Σ (3 − 0.02k) over the steps, the last one by the reset value −3.
        Assert.InRange(turned.X, 3f * 149 / 2 - 3 - 3, 3f * 151 / 2 - 3 + 3);
        Assert.Equal(0.5f * steps, turned.Y, 2);
    }

    [Fact]
    public void Return_phase_unwinds_exactly_the_swing_and_restores_the_values()
    {
        using var rig = new Rig(3f, 0.5f);
        var input = rig.Input;
        rig.Camera.Yaw = 30f;
        rig.Camera.Pitch = 12f;
        input.is_move = true;
        while (input.is_move) rig.CameraStep();
        Assert.True(MathF.Abs(rig.Camera.SwingYaw) > 100f, $"swung {rig.Camera.SwingYaw}");
        Assert.Equal(30f, rig.Camera.Yaw); // the player's heading is not the swing's
        input.once = true;
        input.is_move = true;
        int steps = 0;
        while (input.is_move && steps < 1000) { rig.CameraStep(); steps++; }
        Assert.InRange(steps, 2, 400);
        Assert.False(input.once);
        Assert.Equal(3f, input.x_move_value);
        Assert.Equal(0.5f, input.y_move_value);
        Assert.Equal(0f, rig.Camera.SwingYaw);
        Assert.Equal(0f, rig.Camera.SwingPitch);
        Assert.Equal(30f, rig.Camera.Yaw);
    }

    [Theory]
    [InlineData(10)]  // asked for while the outward phase still runs
    [InlineData(0)]   // asked for with no swing at all: nothing to unwind, done at once
    public void A_return_at_any_point_comes_back_to_the_heading(int outwardSteps)
    {
        using var rig = new Rig(3f, 0f);
        var input = rig.Input;
        if (outwardSteps > 0)
        {
            input.is_move = true;
            for (int i = 0; i < outwardSteps; i++) rig.CameraStep();
        }
        input.once = true;
        input.is_move = true;
        int steps = 0;
        while (input.is_move && steps < 1000) { rig.CameraStep(); steps++; }
        Assert.InRange(steps, 1, outwardSteps + 1);
        Assert.Equal(0f, rig.Camera.SwingYaw);
        Assert.Equal(3f, input.x_move_value);

        input.x_move_value = -3f; // left over from an outward phase without a return
        input.is_move = true;
        var before = rig.Camera.TurnReceived;
        rig.CameraStep();
        Assert.False(input.is_move);
        Assert.Equal(-3f, (rig.Camera.TurnReceived - before).X, 3);
    }

    [Fact]
    public void While_swinging_the_players_drag_is_ignored()
    {
        using var rig = new Rig(3f, 0f);
        rig.Runtime.Input.Raw.PadLook = new Vector2(1, 0); // a steady drag
        rig.CameraStep();
        float withDrag = rig.Camera.TurnReceived.X;
        Assert.True(withDrag > 0);
        rig.Input.is_move = true;
        var before = rig.Camera.TurnReceived.X;
        rig.CameraStep();
        Assert.Equal(3f - 0.02f, rig.Camera.TurnReceived.X - before, 3);
    }
}
