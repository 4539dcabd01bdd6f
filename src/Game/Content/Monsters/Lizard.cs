/*
 * Builds the lizard as one object tree on the shared biped rig: armour, strikers and jump gear
 * first, then the axe, the mouth sparks and the beam, and last the animation clips. Parts hang
 * from rig joints, so the clips carry them along. References the attacks need are stored on
 * attackplayer, and events in the clips name that component's methods at set times. The beam finds
 * its own targets by ray in BeamBreath, while the strikers are trigger volumes with contact rules.
 */
using static Megastomp.Game.Content.MonsterBuilder;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Monster 5, an armoured lizard: an axe for its punches, and a charge that ends in a beam cutting through towers.</summary>
internal static class Lizard
{
    public static GameObject Build(MonsterDefinition def, Transform parent)
    {
        var (root, attack, animator, b) = BipedRoot(def, parent);
        var armour = def.Accent;
        // Each plate sits 0.8 lower and is 0.2 narrower than the last: heights 1.3, 0.5, -0.3,
        // -1.1 and widths 2.4, 2.2, 2.0, 1.8.
        for (int i = 0; i < 4; i++)
            Part("Plate" + i, b.Chest, Mesh.Box, new Vector3(0, 1.3f - i * 0.8f, -1.55f), new Vector3(2.4f - i * 0.2f, 0.7f, 0.35f), armour, X(-15));
        Part("PauldronL", b.ShoulderL, Mesh.Box, new Vector3(-0.2f, 0.3f, 0), new Vector3(1.6f, 0.5f, 1.6f), armour, new Vector3(0, 0, 15));
        Part("PauldronR", b.ShoulderR, Mesh.Box, new Vector3(0.2f, 0.3f, 0), new Vector3(1.6f, 0.5f, 1.6f), armour, new Vector3(0, 0, -15));
        Part("Helm", b.Head, Mesh.Box, new Vector3(0, 0.95f, 0.5f), new Vector3(1.8f, 0.35f, 2.0f), armour);
        // BipedRoot has already thrown if the definition has no look, so Look is set here; the rig
        // must also have its tail joints. A tail width of 2 would put the plates 0.9 up.
        foreach (var tail in new[] { b.Tail1, b.Tail2 })
            Part("TailPlate", tail!, Mesh.Box, new Vector3(0, def.Look!.TailWidth * 0.45f, -1.2f), new Vector3(0.3f, 0.6f, 1.6f), armour);
        // Also adds the HeliGrip for helicopter halves. Without hitsToBreak the hands keep the
        // contact rules' own count, unlike the axe.
        Strikers(attack, b, handRadius: 1.3f);
        Striker("StrikerTail", b.Tail3!, new Vector3(0, 0, -1.3f), 1.5f);
        JumpAttackGear(root, attack, b, new Color(0.3f, 1f, 0.95f));

        // The axe rides on the back and moves to the hand for the combination; its blade leaves a trail.
        var back = Joint("AxeBack", b.Chest, new Vector3(0.3f, 0.4f, -1.9f), new Vector3(0, 0, 35));
        var grip = Joint("AxeHand", b.HandR, new Vector3(0, -0.2f, 0), X(90));
        // Blade, trail and striker all hang below this one unscaled object, so moving it between
        // the two joints takes them along undistorted.
        var axe = new GameObject("Axe", back);
        Part("Haft", axe.Transform, Mesh.Cylinder, new Vector3(0, 0, 0), new Vector3(0.3f, 5.0f, 0.3f), Color.Rgb(96, 66, 40));
        Part("Blade", axe.Transform, Mesh.Box, new Vector3(0.9f, 2.1f, 0), new Vector3(1.8f, 1.5f, 0.2f), Color.Rgb(214, 222, 232));
        var tip = new GameObject("BladeEdge", axe.Transform);
        // The blade's outer edge: its centre at 0.9 plus half its 1.8 width.
        tip.Transform.LocalPosition = new Vector3(1.8f, 2.1f, 0);
        var trail = tip.AddComponent<TrailRenderer>();
        trail.Emitting = false;
        trail.StartWidth = 1.2f;
        tip.AddComponent<Trails>();
        Striker("AxeHit", axe.Transform, new Vector3(0.9f, 2.1f, 0), 1.4f, hitsToBreak: 2);
        attack.axe = axe;
        attack.handtransform = grip;
        attack.backtransform = back;
        attack.trail = trail;

        // Charge: a ring of sparks spins out of the mouth; then the beam.
        var charge = new GameObject("ChargeEffect", b.Head);
        charge.Transform.LocalPosition = new Vector3(0, 0.3f, 1.6f);
        // Rests 1.6 - 1.2 = 0.4 ahead of the head joint. The charge clip addresses this joint as
        // "Spin", so the names must match.
        var spin = Joint("Spin", charge.Transform, new Vector3(0, 0, -1.2f));
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees; spark 1 lands at about (0.28, 0.48) on a ring of radius 0.55.
            float a = i * MathF.PI / 3f;
            // Small enough to hide inside the head between charges.
            Glow("Spark" + i, spin, Mesh.Box, new Vector3(MathF.Cos(a) * 0.55f, MathF.Sin(a) * 0.55f, 0), new Vector3(0.3f), new Color(0.6f, 1f, 1f));
        }
        var chargeAnim = charge.AddComponent<Animator>();
        var chargeController = new AnimatorController("charge");
        chargeController.AddState("charge", new AnimationClip("charge", 1.2f)
            .Move("Spin", (0f, Z), (0.4f, new Vector3(0, 0, 1.6f)), (0.9f, new Vector3(0, 0, 2.0f)), (1.2f, Z))
            .Rotate("Spin", (0f, Z), (0.3f, new Vector3(0, 0, 120)), (0.6f, new Vector3(0, 0, 240)), (0.9f, new Vector3(0, 0, 359)), (1.2f, new Vector3(0, 0, 120))));
        chargeAnim.Controller = chargeController;
        chargeAnim.Enabled = false;
        attack.blimeffect = chargeAnim;

        var beam = new GameObject("Beam", b.Head);
        beam.Transform.LocalPosition = new Vector3(0, 0.2f, 2.2f);
        beam.Transform.LocalRotation = Mathf.Euler(-6, 0, 0);
        // Half the length as offset puts the near end at the beam's origin. BeamBreath keeps that
        // rule as it resizes the shaft: a hit at 12 gives length 12 and offset 6, a miss 45 and
        // 22.5.
        var shaft = Glow("Shaft", beam.Transform, Mesh.Box, new Vector3(0, 0, 20), new Vector3(0.9f, 0.9f, 40), new Color(0.55f, 1f, 1f, 0.9f));
        // Sized relative to the shaft, so it stretches with it; the extra 0.02 makes its white
        // ends stand out beyond the shaft's.
        Glow("Core", shaft.Transform, Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.5f, 1.02f), Color.White);
        var breath = beam.AddComponent<BeamBreath>();
        breath.shaft = shaft.Transform;
        // BeamBreath looks for this on its own object and breaks buildings through it; without it
        // the ray would only count hits and set the shaft's length.
        beam.AddComponent<collisionEffects>();
        attack.fireparticlesp5 = beam;

        var axePunch = BipedClips.PunchCombo(1.0f).Event(0.02f, nameof(attackplayer.righthandpos)).Event(1.65f, nameof(attackplayer.backhandpos));

        // Leans back until 0.5, then comes forward with the jaw open by 0.9, when the beam event
        // fires. The neck swings to -20 degrees at 1.7 and to 20 at 2.5. Keep pose keys and events
        // in step when retiming.
        var special = new AnimationClip("special", 3.0f)
            .Move("Body", (0f, Z), (0.5f, new Vector3(0, 0.4f, -0.6f)), (0.9f, new Vector3(0, 0.1f, 0.2f)), (2.6f, new Vector3(0, 0.1f, 0.2f)), (3.0f, Z))
            .Rotate("Body", (0f, Z), (0.5f, X(-22)), (0.9f, X(-5)), (2.6f, X(-5)), (3.0f, Z))
            .Rotate("Neck", (0f, Z), (0.5f, X(-30)), (0.9f, X(8)), (1.7f, new Vector3(8, -20, 0)), (2.5f, new Vector3(8, 20, 0)), (3.0f, Z))
            .Rotate("Jaw", (0f, Z), (0.5f, X(15)), (0.9f, X(50)), (2.6f, X(50)), (2.9f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.5f, new Vector3(20, 0, -40)), (2.6f, new Vector3(10, 0, -30)), (3.0f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.5f, new Vector3(20, 0, 40)), (2.6f, new Vector3(10, 0, 30)), (3.0f, Z))
            .Rotate("Tail1", (0f, Z), (0.5f, X(-20)), (2.6f, X(-15)), (3.0f, Z))
            .Event(0.15f, nameof(attackplayer.animationeffectstart))
            .Event(0.9f, nameof(attackplayer.activefireparticlesp5))
            .Event(2.5f, nameof(attackplayer.stopspecielattackp5))
            .Event(2.75f, nameof(attackplayer.stopactivefireparticlesp5))
            .Event(2.9f, nameof(attackplayer.stopanimationeffect));
        // Fire is left out, so no fire state is made. The special waits while a grab or jump flag
        // is on, and a punch waits for the special.
        animator.Controller = Controller("lizard", new MonsterClips(
            BipedClips.Idle(0.1f, 10), BipedClips.Gait("walk", 1.4f, 24, 36, 10, 0.22f), BipedClips.Gait("run", 0.8f, 38, 55, 22, 0.4f),
            axePunch, BipedClips.JumpAttack(), BipedClips.HeliGrab(), special));
        return root;
    }
}
