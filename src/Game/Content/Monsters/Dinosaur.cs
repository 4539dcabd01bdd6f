using static Megastomp.Game.Content.MonsterBuilder;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Monster 1, a bipedal dinosaur: its special is the jump key, a leap that smashes the ground, with a cool-down bar; its bite and tail sweep are heavy blows.</summary>
internal static class Dinosaur
{
    public static GameObject Build(MonsterDefinition def, Transform parent)
    {
        var (root, attack, animator, b) = BipedRoot(def, parent);
        for (int i = 0; i < 5; i++)
            Part("Spike" + i, b.Chest, Mesh.Box, new Vector3(0, 1.4f - i * 0.7f, -1.5f), new Vector3(0.25f, 0.9f, 0.7f), def.Accent, X(-20));
        // Its bite and tail sweep are the heavy blows: a block goes in two of them.
        Strikers(attack, b, handRadius: 1.0f);
        Striker("StrikerJaw", b.Jaw, new Vector3(0, 0, 1.6f), 1.6f, hitsToBreak: 2);
        Striker("StrikerTail", b.Tail3!, new Vector3(0, 0, -1.2f), 1.4f, hitsToBreak: 2);
        JumpAttackGear(root, attack, b, new Color(0.55f, 1f, 0.35f));

        var punch = new AnimationClip("punch", 1.6f)
            .Move("Body", (0f, Z), (0.25f, new Vector3(0, -0.3f, -0.4f)), (0.45f, new Vector3(0, -0.6f, 1.4f)), (0.8f, new Vector3(0, -0.2f, 0.6f)), (1.2f, Z), (1.6f, Z))
            .Rotate("Body", (0f, Z), (0.45f, X(12)), (0.8f, Y(-40)), (1.05f, Y(55)), (1.35f, Y(0)), (1.6f, Z))
            .Rotate("Neck", (0f, Z), (0.25f, X(-20)), (0.45f, X(30)), (0.8f, Z), (1.6f, Z))
            .Rotate("Jaw", (0f, Z), (0.3f, X(40)), (0.45f, X(-5)), (0.6f, X(35)), (0.75f, Z), (1.6f, Z))
            .Rotate("Tail1", (0f, Z), (0.8f, Y(50)), (1.05f, Y(-70)), (1.35f, Y(-20)), (1.6f, Z))
            .Rotate("Tail2", (0f, Z), (0.8f, Y(30)), (1.05f, Y(-50)), (1.35f, Y(-10)), (1.6f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.45f, X(-70)), (0.8f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.45f, X(-70)), (0.8f, Z))
            .Event(0.05f, nameof(attackplayer.nextpunchattack)).Event(0.8f, nameof(attackplayer.nextpunchattack)).Event(1.6f, nameof(attackplayer.stop_attack));
        animator.Controller = Controller("dinosaur", new MonsterClips(
            BipedClips.Idle(), BipedClips.Gait("walk", 1.3f, 28, 40, 10, 0.25f), BipedClips.Gait("run", 0.75f, 42, 60, 25, 0.45f),
            punch, BipedClips.JumpAttack(), BipedClips.HeliGrab(), Special: null));
        return root;
    }
}
