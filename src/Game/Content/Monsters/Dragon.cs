/*
 * Dresses the biped rig as a dragon, with horns, wings, a fire breath and burning claws, and gives
 * it two attack clips of its own. The breath is a row of glowing spheres with one trigger capsule
 * over them, parented to the head so that the neck's movement aims it. The fire object and the
 * hand flames are handed to the attack component, and events in the fire clip call its methods to
 * start and stop them. The wings are joints like any other, keyed by name in the fire and slam
 * clips.
 */
using static Megastomp.Game.Content.MonsterBuilder;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Monster 4, a dragon: fire breath and flaming claws on its main button, and a wing-beating ground slam.</summary>
internal static class Dragon
{
    public static GameObject Build(MonsterDefinition def, Transform parent)
    {
        var (root, attack, animator, b) = BipedRoot(def, parent);
        Part("HornL", b.Head, Mesh.Box, new Vector3(-0.45f, 1.1f, -0.2f), new Vector3(0.22f, 1.1f, 0.22f), def.Look!.Belly, X(-35));
        Part("HornR", b.Head, Mesh.Box, new Vector3(0.45f, 1.1f, -0.2f), new Vector3(0.22f, 1.1f, 0.22f), def.Look!.Belly, X(-35));
        var wingColor = Color.Rgb(236, 132, 54);
        // The joint is the wing's hinge at the back. The membrane is 5.2 wide and shifted 2.6
        // outward, so its inner edge meets the hinge and the whole wing beats from there. WingR
        // mirrors it with x, yaw and roll negated, which is why the clips key the two wings with
        // opposite signs.
        var wingL = Joint("WingL", b.Chest, new Vector3(-0.9f, 1.1f, -1.0f), new Vector3(0, 20, 25));
        Part("MembraneL", wingL, Mesh.Box, new Vector3(-2.6f, 0, -0.4f), new Vector3(5.2f, 0.12f, 2.6f), wingColor);
        Part("BoneL", wingL, Mesh.Capsule, new Vector3(-2.6f, 0.05f, 0.9f), new Vector3(0.3f, 5.4f, 0.3f), def.Accent, new Vector3(0, 0, 90));
        var wingR = Joint("WingR", b.Chest, new Vector3(0.9f, 1.1f, -1.0f), new Vector3(0, -20, -25));
        Part("MembraneR", wingR, Mesh.Box, new Vector3(2.6f, 0, -0.4f), new Vector3(5.2f, 0.12f, 2.6f), wingColor);
        Part("BoneR", wingR, Mesh.Capsule, new Vector3(2.6f, 0.05f, 0.9f), new Vector3(0.3f, 5.4f, 0.3f), def.Accent, new Vector3(0, 0, 90));
        Strikers(attack, b, handRadius: 1.2f);
        JumpAttackGear(root, attack, b, new Color(1f, 0.55f, 0.15f));

        // Fire breath from the mouth, flames on the claws.
        // On the head, not the jaw: the flames go where the dragon looks, however wide it opens.
        // Angled down (about 40° with the neck's dip while it breathes) so that from nine units up
        // they wash over the street before it, where soldiers and tanks stand, not over their heads.
        var fire = new GameObject("FireBreath", b.Head);
        fire.Transform.LocalPosition = new Vector3(0, 0.2f, 2.2f);
        // While the dragon breathes, the fire clip adds 12° at the neck and 5° at the head, which
        // makes 22 + 12 + 5 = 39° downward. Changing any of the three moves where the flames land.
        fire.Transform.LocalRotation = Mathf.Euler(22, 0, 0);
        for (int i = 0; i < 6; i++)
        {
            // Makes the breath a widening cone: the first flame is at z = 1.2 with size 0.8, the
            // last at z = 12.2 with size 4.55. The colour runs with it from pale yellow to red, i
            // / 5f reaching exactly 1 at the sixth flame.
            float z = 1.2f + i * 2.2f, s = 0.8f + i * 0.75f;
            var flame = Glow("Flame" + i, fire.Transform, Mesh.Sphere, new Vector3(0, 0, z), new Vector3(s, s, s * 1.4f),
                Color.Lerp(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.25f, 0.05f, 0.8f), i / 5f));
            flame.AddComponent<Flicker>();
        }
        // The flames break what they wash over, like a special attack's projectile.
        var reach = fire.AddComponent<CapsuleCollider>();
        reach.Direction = 2;
        // Centre and height make the capsule run from z = 1 to z = 14, enough to take in the row
        // of flames. Lengthening the row means adjusting both.
        reach.Center = new Vector3(0, 0, 7.5f);
        reach.Height = 13f;
        reach.Radius = 2.6f;
        // A trigger reports what it overlaps without pushing it, so the breath passes through
        // things instead of shoving them.
        reach.IsTrigger = true;
        fire.AddComponent<collisionEffects>();
        fire.AddComponent<FlameContact>();
        attack.fireparticles = fire;
        attack.handfire = [HandFlame(b.HandL), HandFlame(b.HandR)];

        // Draws back, then holds the jaw wide from 0.5 to 1.9 s while the neck turns from 25° on
        // one side to 25° on the other, sweeping the fire across the street. The flame events at
        // 0.45 and 1.95 s bracket that open-mouthed stretch, so fire never pours from a closing
        // mouth; stop_fire follows at 2.3 s, just before the clip ends.
        var fireClip = new AnimationClip("fire", 2.4f)
            .Move("Body", (0f, Z), (0.35f, new Vector3(0, 0.2f, -0.5f)), (0.5f, new Vector3(0, -0.1f, 0.6f)), (1.9f, new Vector3(0, -0.1f, 0.6f)), (2.4f, Z))
            .Rotate("Neck", (0f, Z), (0.35f, X(-35)), (0.5f, X(12)), (1.2f, new Vector3(12, -25, 0)), (1.9f, new Vector3(12, 25, 0)), (2.4f, Z))
            .Rotate("Head", (0f, Z), (0.35f, X(-20)), (0.5f, X(5)), (1.9f, X(5)), (2.4f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(10)), (0.5f, X(45)), (1.9f, X(45)), (2.2f, Z))
            .Rotate("WingL", (0f, Z), (0.35f, new Vector3(0, 0, 30)), (0.5f, new Vector3(0, 0, -20)), (1.9f, Z))
            .Rotate("WingR", (0f, Z), (0.35f, new Vector3(0, 0, -30)), (0.5f, new Vector3(0, 0, 20)), (1.9f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.5f, new Vector3(-60, 0, -30)), (1.9f, new Vector3(-60, 0, -30)), (2.4f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.5f, new Vector3(-60, 0, 30)), (1.9f, new Vector3(-60, 0, 30)), (2.4f, Z))
            .Event(0.45f, nameof(attackplayer.activefireparticles))
            .Event(1.95f, nameof(attackplayer.disabelfireparticles))
            .Event(2.3f, nameof(attackplayer.stop_fire));
        // The slam: beat the wings to rise, come down with both fists.
        var slam = new AnimationClip("special", 2.3f)
            .Move("Body", (0f, Z), (0.25f, Y(-0.8f)), (0.8f, Y(3.0f)), (1.05f, Y(3.2f)), (1.2f, Y(-1.2f)), (1.7f, Y(-0.6f)), (2.3f, Z))
            .Rotate("WingL", (0f, Z), (0.4f, new Vector3(0, 0, 50)), (0.6f, new Vector3(0, 0, -40)), (0.8f, new Vector3(0, 0, 50)),
                (1.0f, new Vector3(0, 0, -40)), (1.2f, new Vector3(0, 0, 30)), (2.3f, Z))
            .Rotate("WingR", (0f, Z), (0.4f, new Vector3(0, 0, -50)), (0.6f, new Vector3(0, 0, 40)), (0.8f, new Vector3(0, 0, -50)),
                (1.0f, new Vector3(0, 0, 40)), (1.2f, new Vector3(0, 0, -30)), (2.3f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.8f, new Vector3(-170, 0, -10)), (1.2f, X(-50)), (1.8f, X(-40)), (2.3f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.8f, new Vector3(-170, 0, 10)), (1.2f, X(-50)), (1.8f, X(-40)), (2.3f, Z))
            .Rotate("Chest", (0f, Z), (0.8f, X(-15)), (1.2f, X(35)), (1.8f, X(20)), (2.3f, Z))
            .Rotate("HipL", (0f, Z), (0.25f, X(-35)), (0.8f, X(10)), (1.2f, X(-35)), (2.3f, Z))
            .Rotate("HipR", (0f, Z), (0.25f, X(-35)), (0.8f, X(10)), (1.2f, X(-35)), (2.3f, Z))
            .Rotate("KneeL", (0f, Z), (0.25f, X(60)), (0.8f, X(10)), (1.2f, X(60)), (2.3f, Z))
            .Rotate("KneeR", (0f, Z), (0.25f, X(60)), (0.8f, X(10)), (1.2f, X(60)), (2.3f, Z))
            .Event(1.2f, nameof(attackplayer.grounddragonp4))
            .Event(1.9f, nameof(attackplayer.stopspecialattackp4))
            .Event(2.15f, nameof(attackplayer.stoppunchp4));
        // The slam fills the special slot and the breath the extra one after it. In the slam,
        // grounddragonp4 fires at 1.2 s, on the key where the body is lowest, and the two stopping
        // events follow at 1.9 and 2.15 s, before the clip ends at 2.3 s.
        animator.Controller = Controller("dragon", new MonsterClips(
            BipedClips.Idle(0.12f, 12), BipedClips.Gait("walk", 1.3f, 26, 38, 12, 0.25f), BipedClips.Gait("run", 0.75f, 40, 58, 24, 0.45f),
            BipedClips.PunchCombo(), BipedClips.JumpAttack(), BipedClips.HeliGrab(), slam, fireClip));
        return root;
    }

    /// <summary>
    /// Makes one flickering flame around a fist and returns it switched off. Being a child of the
    /// hand joint it follows the claws, and the attack component holds the reference through
    /// handfire.
    /// </summary>
    static GameObject HandFlame(Transform hand)
    {
        var go = Glow("HandFlame", hand, Mesh.Sphere, new Vector3(0, -0.3f, 0.2f), new Vector3(1.1f, 1.5f, 1.1f), new Color(1f, 0.5f, 0.1f, 0.85f));
        go.AddComponent<Flicker>();
        // Starts unlit; without this the claws would burn from the moment the dragon is built.
        go.SetActive(false);
        return go;
    }
}
