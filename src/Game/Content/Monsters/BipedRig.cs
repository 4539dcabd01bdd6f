/*
 * Builds the skeleton and primitive body shared by the two-legged monsters, and the clips that
 * move it. Biped.Build works outward from Body through chest, neck, head and jaw, then the arms,
 * legs and optional tail, scaling nearly everything from a BipedLook. BipedClips makes new clips
 * on each call and holds no state. The two halves meet only through joint names, so a joint
 * renamed in the rig must be renamed in the clips as well. Tailless fits the clips to a rig whose
 * TailLength is zero.
 */
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Proportions and belly colour of a two-legged monster (skin and accent are the monster's own).</summary>
internal sealed record BipedLook(
    Color Belly,
    float HipHeight, float LegWidth, float HipGap,
    Vector3 Torso, float ChestUp, float ShoulderGap,
    float ArmLength, float ArmWidth, Vector3 HandSize,
    float NeckLength, Vector3 HeadSize, float Lean,
    float TailLength, float TailWidth);

/// <summary>The joints of a biped rig, by the names its clips key.</summary>
internal sealed class Biped
{
    /// <summary>
    /// Null until Build assigns them, so take a Biped from Build and not from its constructor.
    /// </summary>
    public Transform Body = null!, Chest = null!, Neck = null!, Head = null!, Jaw = null!;
    public Transform ShoulderL = null!, ShoulderR = null!, ElbowL = null!, ElbowR = null!, HandL = null!, HandR = null!;
    public Transform HipL = null!, HipR = null!, KneeL = null!, KneeR = null!;
    /// <summary>
    /// Stay null when TailLength is zero or less; code that hangs something on the tail must know
    /// that its monster has one.
    /// </summary>
    public Transform? Tail1, Tail2, Tail3;

    /// <summary>Builds the rig and its primitive body under <paramref name="root"/>.</summary>
    public static Biped Build(Transform root, BipedLook k, Color skin, Color accent)
    {
        var b = new Biped();
        // Body sits at hip height and carries the forward lean, which its children inherit. The
        // neck, shoulders, hips and tail below each turn back by some or all of it, so a change to
        // how Lean is applied here must be carried through to them.
        b.Body = Joint("Body", root, new Vector3(0, k.HipHeight, 0), new Vector3(k.Lean, 0, 0));
        var pelvis = Part("Pelvis", b.Body, Mesh.Sphere, new Vector3(0, 0.2f, 0), new Vector3(k.Torso.X * 0.95f, k.Torso.Y * 0.45f, k.Torso.Z * 0.9f), skin);
        b.Chest = Joint("Chest", b.Body, new Vector3(0, k.ChestUp, 0));
        var torso = Part("Torso", b.Chest, Mesh.Capsule, new Vector3(0, 0, 0), k.Torso, skin);
        Part("Belly", b.Chest, Mesh.Capsule, new Vector3(0, -0.2f, k.Torso.Z * 0.28f), k.Torso * new Vector3(0.7f, 0.85f, 0.5f), k.Belly);

        // Neck and head
        b.Neck = Joint("Neck", b.Chest, new Vector3(0, k.Torso.Y * 0.42f, k.Torso.Z * 0.2f), new Vector3(-k.Lean * 0.8f, 0, 0));
        Part("NeckPart", b.Neck, Mesh.Capsule, new Vector3(0, k.NeckLength * 0.5f, 0), new Vector3(k.HeadSize.X * 0.6f, k.NeckLength + 0.6f, k.HeadSize.X * 0.6f), skin);
        b.Head = Joint("Head", b.Neck, new Vector3(0, k.NeckLength, 0));
        var skull = Part("Skull", b.Head, Mesh.Box, new Vector3(0, k.HeadSize.Y * 0.35f, k.HeadSize.Z * 0.3f), k.HeadSize, skin);
        Part("EyeL", b.Head, Mesh.Sphere, new Vector3(-k.HeadSize.X * 0.42f, k.HeadSize.Y * 0.62f, k.HeadSize.Z * 0.45f), new Vector3(0.32f), new Color(1f, 0.85f, 0.1f), unlit: true);
        Part("EyeR", b.Head, Mesh.Sphere, new Vector3(k.HeadSize.X * 0.42f, k.HeadSize.Y * 0.62f, k.HeadSize.Z * 0.45f), new Vector3(0.32f), new Color(1f, 0.85f, 0.1f), unlit: true);
        // The jaw hinges near the back of the head, and the lower jaw and teeth are its children,
        // so they open with it when a clip turns this joint.
        b.Jaw = Joint("Jaw", b.Head, new Vector3(0, 0, k.HeadSize.Z * 0.1f));
        Part("LowerJaw", b.Jaw, Mesh.Box, new Vector3(0, -0.15f, k.HeadSize.Z * 0.35f), new Vector3(k.HeadSize.X * 0.85f, k.HeadSize.Y * 0.3f, k.HeadSize.Z * 0.8f), k.Belly);
        for (int i = 0; i < 4; i++)
        {
            // Centres four teeth on the jaw: i - 1.5 gives -1.5, -0.5, 0.5 and 1.5, so a head 2
            // wide has teeth at x = -0.66, -0.22, 0.22 and 0.66.
            float x = (i - 1.5f) * k.HeadSize.X * 0.22f;
            Part("Tooth" + i, b.Jaw, Mesh.Box, new Vector3(x, 0.12f, k.HeadSize.Z * 0.72f), new Vector3(0.16f, 0.3f, 0.16f), Color.White);
        }

        // Arms hang from the shoulders; elbows and hands below.
        Arm(b, k, skin, accent, left: true);
        Arm(b, k, skin, accent, left: false);

        // Legs
        float thigh = k.HipHeight * 0.52f, shin = k.HipHeight * 0.48f;
        // The feet are parts, not joints, so Biped has no field for them; they are kept here, left
        // first, only for the view points.
        var feet = new Transform[2];
        foreach (bool left in new[] { true, false })
        {
            // Mirrors the leg: the left side lies at negative x, the right at positive.
            float s = left ? -1 : 1;
            // Turns back the full lean, so the legs hang straight down however far the torso tips
            // forward.
            var hip = Joint(left ? "HipL" : "HipR", b.Body, new Vector3(s * k.HipGap, 0, 0), new Vector3(k.Lean * -1f, 0, 0));
            Part("Thigh", hip, Mesh.Capsule, new Vector3(0, -thigh * 0.5f, 0.1f), new Vector3(k.LegWidth * 1.2f, thigh + 0.6f, k.LegWidth * 1.3f), skin);
            var knee = Joint(left ? "KneeL" : "KneeR", hip, new Vector3(0, -thigh, 0.15f));
            Part("Shin", knee, Mesh.Capsule, new Vector3(0, -shin * 0.5f, -0.1f), new Vector3(k.LegWidth, shin + 0.4f, k.LegWidth), skin.Scaled(0.9f));
            feet[left ? 0 : 1] = Part("Foot", knee, Mesh.Box, new Vector3(0, -shin + 0.2f, 0.45f), new Vector3(k.LegWidth * 1.3f, 0.45f, k.LegWidth * 2.2f), accent).Transform;
            if (left) { b.HipL = hip; b.KneeL = knee; } else { b.HipR = hip; b.KneeR = knee; }
        }

        if (k.TailLength > 0)
        {
            // Three equal segments, each jointed at the end of the one before: a tail 9 long has
            // joints 3 apart. The capsules are made a little longer than a segment so that they
            // overlap and leave no gap when the tail bends.
            float seg = k.TailLength / 3f;
            // Cancels the body's lean and adds 18° more, so the tail droops 18° below level
            // whatever the lean: for a lean of 10° the joint turns by -28°, and the body's own 10°
            // leaves -18°.
            b.Tail1 = Joint("Tail1", b.Body, new Vector3(0, 0.1f, -k.Torso.Z * 0.4f), new Vector3(-(k.Lean + 18f), 0, 0));
            Part("TailA", b.Tail1, Mesh.Capsule, new Vector3(0, 0, -seg * 0.5f), new Vector3(k.TailWidth, seg + 0.8f, k.TailWidth), skin, new Vector3(90, 0, 0));
            b.Tail2 = Joint("Tail2", b.Tail1, new Vector3(0, 0, -seg));
            Part("TailB", b.Tail2, Mesh.Capsule, new Vector3(0, 0, -seg * 0.5f), new Vector3(k.TailWidth * 0.75f, seg + 0.6f, k.TailWidth * 0.75f), skin, new Vector3(90, 0, 0));
            b.Tail3 = Joint("Tail3", b.Tail2, new Vector3(0, 0, -seg));
            Part("TailC", b.Tail3, Mesh.Capsule, new Vector3(0, 0, -seg * 0.5f), new Vector3(k.TailWidth * 0.5f, seg + 0.4f, k.TailWidth * 0.5f), accent, new Vector3(90, 0, 0));
        }
        // What the camera keeps in sight: head, chest, hips, hands, feet.
        root.GameObject.AddComponent<ViewPoints>().Points =
            [skull.Transform, torso.Transform, pelvis.Transform, b.HandL, b.HandR, feet[0], feet[1]];
        return b;
    }

    /// <summary>
    /// Builds one arm under the chest and stores its three joints in the fields for that side. It
    /// needs b.Chest, so Build must have made the chest first.
    /// </summary>
    static void Arm(Biped b, BipedLook k, Color skin, Color accent, bool left)
    {
        float s = left ? -1 : 1;
        // Upper arm and forearm are each half the arm, which puts the hand joint a full ArmLength
        // along the arm from the shoulder.
        float upper = k.ArmLength * 0.5f, fore = k.ArmLength * 0.5f;
        // Takes the lean back out so the arm hangs down, then spreads it 8° away from the body;
        // the sign of s makes both arms tilt outward.
        var shoulder = Joint(left ? "ShoulderL" : "ShoulderR", b.Chest, new Vector3(s * k.ShoulderGap, k.Torso.Y * 0.28f, k.Torso.Z * 0.1f), new Vector3(-k.Lean, 0, s * 8f));
        Part("Deltoid", shoulder, Mesh.Sphere, Vector3.Zero, new Vector3(k.ArmWidth * 1.5f), skin);
        Part("UpperArm", shoulder, Mesh.Capsule, new Vector3(0, -upper * 0.5f, 0), new Vector3(k.ArmWidth, upper + 0.5f, k.ArmWidth), skin);
        // A resting bend of 15° that brings the forearm slightly forward.
        var elbow = Joint(left ? "ElbowL" : "ElbowR", shoulder, new Vector3(0, -upper, 0), new Vector3(-15, 0, 0));
        Part("Forearm", elbow, Mesh.Capsule, new Vector3(0, -fore * 0.5f, 0), new Vector3(k.ArmWidth * 0.9f, fore + 0.4f, k.ArmWidth * 0.9f), skin.Scaled(0.92f));
        var hand = Joint(left ? "HandL" : "HandR", elbow, new Vector3(0, -fore, 0));
        Part("Fist", hand, Mesh.Box, Vector3.Zero, k.HandSize, accent);
        for (int i = 0; i < 3; i++)
            Part("Claw" + i, hand, Mesh.Box, new Vector3((i - 1) * k.HandSize.X * 0.3f, -k.HandSize.Y * 0.55f, k.HandSize.Z * 0.3f), new Vector3(0.12f, 0.35f, 0.12f), Color.Rgb(240, 236, 220));
        if (left) { b.ShoulderL = shoulder; b.ElbowL = elbow; b.HandL = hand; }
        else { b.ShoulderR = shoulder; b.ElbowR = elbow; b.HandR = hand; }
    }
}

/// <summary>The shared motions of two-legged monsters, scaled by each one's build.</summary>
internal static class BipedClips
{
    /// <summary>
    /// A roll about the z axis, in degrees, used to spread the arms sideways.
    /// </summary>
    static Vector3 Zr(float d) => new(0, 0, d);

    /// <summary>The clip without the tail's tracks, for a rig built with no tail.</summary>
    public static AnimationClip Tailless(this AnimationClip clip) => clip.Without("Tail1").Without("Tail2").Without("Tail3");

    public static AnimationClip Idle(float bob = 0.12f, float sway = 8f)
    {
        // One slow breath: the body sinks by bob and the arms roll slightly outward or inward with
        // it, reaching their furthest at 1.2 s. Tail1 and Tail2 both turn by sway, and as one
        // hangs from the other the turns add up, so the default 8° swings the second segment 16°.
        // Start and end keys match to keep the loop smooth.
        var c = new AnimationClip("idle", 2.4f, loop: true)
            .Move("Body", (0f, Z), (1.2f, Y(-bob)), (2.4f, Z))
            .Rotate("Chest", (0f, Z), (1.2f, X(-3)), (2.4f, Z))
            .Rotate("Head", (0f, Z), (0.8f, new Vector3(4, 6, 0)), (1.6f, new Vector3(-2, -6, 0)), (2.4f, Z))
            .Rotate("Jaw", (0f, Z), (1.8f, X(8)), (2.1f, Z), (2.4f, Z))
            .Rotate("ShoulderL", (0f, Z), (1.2f, Zr(-4)), (2.4f, Z))
            .Rotate("ShoulderR", (0f, Z), (1.2f, Zr(4)), (2.4f, Z))
            .Rotate("Tail1", (0f, Y(-sway)), (1.2f, Y(sway)), (2.4f, Y(-sway)))
            .Rotate("Tail2", (0f, Y(-sway)), (1.2f, Y(sway)), (2.4f, Y(-sway)));
        return c;
    }

    /// <summary>A stride: legs and arms swing opposite, the body bobs twice per cycle.</summary>
    public static AnimationClip Gait(string name, float length, float leg, float knee, float arm, float bob, float sway = 10f)
    {
        // A quarter of the cycle, on which all keys are placed. The legs run half a cycle apart,
        // and each knee bends most while its own leg swings forward. With length 1.4, q is 0.35 s:
        // the right knee reaches its full bend at 0.35 s and the left at 1.05 s. A new track needs
        // equal keys at 0 and length, or the loop will jerk.
        float q = length / 4f;
        return new AnimationClip(name, length, loop: true)
            .Rotate("HipL", (0f, X(-leg)), (q, Z), (2 * q, X(leg)), (3 * q, Z), (length, X(-leg)))
            .Rotate("HipR", (0f, X(leg)), (q, Z), (2 * q, X(-leg)), (3 * q, Z), (length, X(leg)))
            .Rotate("KneeL", (0f, X(knee * 0.3f)), (q, Z), (2 * q, X(knee * 0.2f)), (3 * q, X(knee)), (length, X(knee * 0.3f)))
            .Rotate("KneeR", (0f, X(knee * 0.2f)), (q, X(knee)), (2 * q, X(knee * 0.3f)), (3 * q, Z), (length, X(knee * 0.2f)))
            .Rotate("ShoulderL", (0f, X(arm)), (2 * q, X(-arm)), (length, X(arm)))
            .Rotate("ShoulderR", (0f, X(-arm)), (2 * q, X(arm)), (length, X(-arm)))
            .Rotate("Chest", (0f, Y(-sway * 0.5f)), (2 * q, Y(sway * 0.5f)), (length, Y(-sway * 0.5f)))
            .Move("Body", (0f, Z), (q, Y(-bob)), (2 * q, Z), (3 * q, Y(-bob)), (length, Z))
            .Rotate("Tail1", (0f, Y(sway)), (2 * q, Y(-sway)), (length, Y(sway)))
            .Rotate("Tail2", (0f, Y(sway)), (2 * q, Y(-sway)), (length, Y(sway)))
            .Rotate("Head", (0f, Y(sway * -0.3f)), (2 * q, Y(sway * 0.3f)), (length, Y(sway * -0.3f)));
    }

    /// <summary>Right hook, left hook, two-handed smash; the hands stay dangerous from the first swing.</summary>
    public static AnimationClip PunchCombo(float lunge = 0.8f)
    {
        // nextpunchattack fires three times, at 0.05, 0.55 and 0.95 s, each time ahead of a blow
        // that lands at about 0.35, 0.75 and 1.3 s. Retiming a swing means moving its event as
        // well. lunge is how far the body moves forward on each blow, and stop_attack comes on the
        // last key, when all joints are back at rest.
        return new AnimationClip("punch", 1.7f)
            .Rotate("ShoulderR", (0f, Z), (0.15f, new Vector3(40, 0, 10)), (0.35f, new Vector3(-100, -20, 0)), (0.55f, new Vector3(-60, 0, 0)),
                (1.0f, new Vector3(-170, 0, -10)), (1.3f, new Vector3(-70, 0, 0)), (1.7f, Z))
            .Rotate("ElbowR", (0f, Z), (0.15f, X(-60)), (0.35f, X(-5)), (0.55f, X(-40)), (1.0f, X(-30)), (1.3f, X(-5)), (1.7f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.45f, new Vector3(35, 0, -10)), (0.75f, new Vector3(-100, 20, 0)), (0.9f, new Vector3(-70, 0, 0)),
                (1.0f, new Vector3(-170, 0, 10)), (1.3f, new Vector3(-70, 0, 0)), (1.7f, Z))
            .Rotate("ElbowL", (0f, Z), (0.45f, X(-60)), (0.75f, X(-5)), (1.0f, X(-30)), (1.3f, X(-5)), (1.7f, Z))
            .Rotate("Chest", (0f, Z), (0.15f, Y(25)), (0.35f, new Vector3(10, -30, 0)), (0.5f, Y(20)), (0.75f, new Vector3(10, 30, 0)),
                (1.0f, X(-15)), (1.3f, X(30)), (1.7f, Z))
            .Move("Body", (0f, Z), (0.35f, new Vector3(0, 0, lunge)), (0.75f, new Vector3(0, 0, lunge)), (1.0f, new Vector3(0, 0.3f, 0)),
                (1.3f, new Vector3(0, -0.9f, lunge)), (1.7f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(25)), (0.6f, Z), (1.3f, X(30)), (1.7f, Z))
            .Event(0.05f, nameof(attackplayer.nextpunchattack))
            .Event(0.55f, nameof(attackplayer.nextpunchattack))
            .Event(0.95f, nameof(attackplayer.nextpunchattack))
            .Event(1.7f, nameof(attackplayer.stop_attack));
    }

    /// <summary>Crouch, leap with the arms up, smash down on landing (the controller does the flight).</summary>
    public static AnimationClip JumpAttack(float land = 1.0f)
    {
        // The crouch and leap keep fixed times, while the smash and recovery are set relative to
        // land. At the default 1.0 the arms start down at 0.85 s, strike at 1.0 s together with
        // jumpattackcomplete, and the clip ends at 1.45 s. land must stay above 0.7, the time of
        // the tucked-leg key, or the keys would fall out of order.
        return new AnimationClip("jumpattack", land + 0.45f)
            .Move("Body", (0f, Z), (0.1f, Y(-0.8f)), (0.3f, Y(0.2f)), (land - 0.05f, Y(0.1f)), (land, Y(-1.1f)), (land + 0.45f, Z))
            .Rotate("HipL", (0f, Z), (0.1f, X(-40)), (0.3f, X(10)), (0.7f, X(-55)), (land, X(-30)), (land + 0.45f, Z))
            .Rotate("HipR", (0f, Z), (0.1f, X(-40)), (0.3f, X(10)), (0.7f, X(-55)), (land, X(-30)), (land + 0.45f, Z))
            .Rotate("KneeL", (0f, Z), (0.1f, X(70)), (0.3f, X(5)), (0.7f, X(80)), (land, X(60)), (land + 0.45f, Z))
            .Rotate("KneeR", (0f, Z), (0.1f, X(70)), (0.3f, X(5)), (0.7f, X(80)), (land, X(60)), (land + 0.45f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.1f, X(30)), (0.35f, new Vector3(-165, 0, -15)), (land - 0.15f, new Vector3(-170, 0, -10)), (land, X(-60)), (land + 0.45f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.1f, X(30)), (0.35f, new Vector3(-165, 0, 15)), (land - 0.15f, new Vector3(-170, 0, 10)), (land, X(-60)), (land + 0.45f, Z))
            .Rotate("Chest", (0f, Z), (0.1f, X(20)), (0.35f, X(-15)), (land - 0.1f, X(-20)), (land, X(35)), (land + 0.45f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(35)), (land, X(40)), (land + 0.45f, Z))
            .Rotate("Tail1", (0f, Z), (0.35f, X(-25)), (land, X(15)), (land + 0.45f, Z))
            .Event(land, nameof(attackplayer.jumpattackcomplete));
    }

    /// <summary>Reach up, seize the helicopter, tear it in two, let go.</summary>
    public static AnimationClip HeliGrab()
    {
        // The hands close on each other at 0.8 s, where both shoulders have no roll, and pull
        // apart to 80° each by 1.2 s, which is the tearing. helidestroystop fires at 1.85 s, just
        // before the arms are back at rest. No tail joint is keyed here, so the clip suits rigs
        // with or without one.
        return new AnimationClip("heli", 1.9f)
            .Rotate("ShoulderL", (0f, Z), (0.45f, new Vector3(-170, 0, -20)), (0.8f, new Vector3(-150, 0, 0)), (1.2f, new Vector3(-100, 0, -80)),
                (1.6f, new Vector3(-90, 0, -85)), (1.9f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.45f, new Vector3(-170, 0, 20)), (0.8f, new Vector3(-150, 0, 0)), (1.2f, new Vector3(-100, 0, 80)),
                (1.6f, new Vector3(-90, 0, 85)), (1.9f, Z))
            .Rotate("ElbowL", (0f, Z), (0.8f, X(-40)), (1.2f, X(-10)), (1.9f, Z))
            .Rotate("ElbowR", (0f, Z), (0.8f, X(-40)), (1.2f, X(-10)), (1.9f, Z))
            .Rotate("Chest", (0f, Z), (0.45f, X(-20)), (0.8f, X(-10)), (1.2f, X(5)), (1.9f, Z))
            .Rotate("Head", (0f, Z), (0.45f, X(-35)), (1.2f, X(-10)), (1.9f, Z))
            .Rotate("Jaw", (0f, Z), (0.8f, X(30)), (1.2f, X(40)), (1.9f, Z))
            .Move("Body", (0f, Z), (0.45f, Y(0.4f)), (0.8f, Y(0.2f)), (1.2f, Y(-0.2f)), (1.9f, Z))
            .Event(1.85f, nameof(attackplayer.helidestroystop));
    }
}
