/*
 * Builds the four-legged beast from its own joints instead of the biped rig, and splits its motion
 * between two animators. The one on the root plays the MonsterClips, which key only Body, Neck and
 * Jaw; a second one on Body plays LionController, which keys only the legs and tail. Thus the
 * beast can keep striding under whatever the main animator plays, as long as no joint is keyed by
 * both. Clips find joints by name, so the names given to Joint and those in the clips must change
 * together.
 */
using static Megastomp.Game.Content.MonsterBuilder;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Monster 3, a four-legged beast: it rears up and pounces, with a camera pull-out and swing.</summary>
internal static class Beast
{
    public static GameObject Build(MonsterDefinition def, Transform parent)
    {
        var (root, attack, input, animator) = Root(def, parent);
        var skin = def.Skin;
        var mane = def.Accent;
        var claw = Color.Rgb(236, 226, 250);
        var t = root.Transform;
        var body = Joint("Body", t, new Vector3(0, 4.6f, 0));
        // The quarter turn lays the capsule along the body, so its 7.6 length runs from chest to
        // hips.
        var trunk = Part("Trunk", body, Mesh.Capsule, Vector3.Zero, new Vector3(3.0f, 7.6f, 3.0f), skin, X(90));
        var maneTop = Part("Mane", body, Mesh.Sphere, new Vector3(0, 0.6f, 2.6f), new Vector3(3.8f, 3.6f, 2.8f), mane);
        // Spaces the stripes 1.1 apart along the back, at z = -2.2, -1.1, 0 and 1.1.
        for (int i = 0; i < 4; i++)
            Part("Stripe" + i, body, Mesh.Box, new Vector3(0, 1.45f, -2.2f + i * 1.1f), new Vector3(2.2f, 0.12f, 0.4f), mane);
        var neck = Joint("Neck", body, new Vector3(0, 1.0f, 3.4f));
        var head = Joint("Head", neck, new Vector3(0, 0.6f, 1.0f));
        var skull = Part("Skull", head, Mesh.Box, new Vector3(0, 0.2f, 0.7f), new Vector3(2.0f, 1.7f, 2.2f), skin);
        Part("Snout", head, Mesh.Box, new Vector3(0, -0.1f, 1.9f), new Vector3(1.3f, 0.9f, 1.0f), skin.Scaled(1.15f));
        Part("EyeL", head, Mesh.Sphere, new Vector3(-0.6f, 0.6f, 1.8f), new Vector3(0.35f), new Color(1f, 0.3f, 0.9f), unlit: true);
        Part("EyeR", head, Mesh.Sphere, new Vector3(0.6f, 0.6f, 1.8f), new Vector3(0.35f), new Color(1f, 0.3f, 0.9f), unlit: true);
        Part("EarL", head, Mesh.Box, new Vector3(-0.8f, 1.2f, 0.2f), new Vector3(0.4f, 0.9f, 0.3f), mane, new Vector3(0, 0, 20));
        Part("EarR", head, Mesh.Box, new Vector3(0.8f, 1.2f, 0.2f), new Vector3(0.4f, 0.9f, 0.3f), mane, new Vector3(0, 0, -20));
        var jaw = Joint("Jaw", head, new Vector3(0, -0.5f, 0.9f));
        Part("LowerJaw", jaw, Mesh.Box, new Vector3(0, -0.15f, 0.8f), new Vector3(1.2f, 0.4f, 1.4f), claw.Scaled(0.8f));

        // Filled by Leg in call order, which fixes the indices: 0 and 1 are the front left and
        // right paws, 2 and 3 the hind ones. ViewPoints below relies on that order to use front
        // paws as hands and hind paws as feet.
        var paws = new List<Transform>();
        // Builds one leg under Body, adds its paw to the list and returns the knee joint, not the
        // paw, so that the caller can hang things on the lowest part that moves. The knee is named
        // after the leg ("LegFL" gives "LegFLKnee"), which is the name the strides key.
        Transform Leg(string name, float x, float z, bool front)
        {
            var leg = Joint(name, body, new Vector3(x, -0.6f, z));
            Part("Upper", leg, Mesh.Capsule, new Vector3(0, -1.0f, 0), new Vector3(1.1f, 2.6f, 1.2f), skin);
            var knee = Joint(name + "Knee", leg, new Vector3(0, -2.0f, front ? 0.1f : -0.1f));
            Part("Lower", knee, Mesh.Capsule, new Vector3(0, -0.9f, 0), new Vector3(0.9f, 2.2f, 0.9f), skin.Scaled(0.9f));
            paws.Add(Part("Paw", knee, Mesh.Box, new Vector3(0, -1.85f, 0.3f), new Vector3(1.2f, 0.5f, 1.5f), mane).Transform);
            // Sets three claws side by side, at x = -0.35, 0 and 0.35.
            for (int i = 0; i < 3; i++)
                Part("Claw" + i, knee, Mesh.Box, new Vector3((i - 1) * 0.35f, -1.9f, 1.1f), new Vector3(0.12f, 0.25f, 0.4f), claw);
            return knee;
        }
        // Despite the names, pawL and pawR hold the front knee joints. Strikers placed on them
        // therefore need an offset of about -1.8 in y to sit at the paw, whose centre is 1.85
        // below the knee.
        var pawL = Leg("LegFL", -1.2f, 2.6f, true);
        var pawR = Leg("LegFR", 1.2f, 2.6f, true);
        Leg("LegBL", -1.2f, -2.6f, false);
        Leg("LegBR", 1.2f, -2.6f, false);
        var tail1 = Joint("Tail1", body, new Vector3(0, 0.6f, -3.8f), X(-30));
        Part("TailA", tail1, Mesh.Capsule, new Vector3(0, 0, -1.2f), new Vector3(0.6f, 2.8f, 0.6f), skin, X(90));
        var tail2 = Joint("Tail2", tail1, new Vector3(0, 0, -2.4f));
        Part("TailTuft", tail2, Mesh.Sphere, new Vector3(0, 0, -0.6f), new Vector3(1.1f, 1.1f, 1.6f), mane);
        // Kept in sight: head, chest (the mane), hips (the trunk), front paws for hands, hind paws for feet.
        root.AddComponent<ViewPoints>().Points = [skull.Transform, maneTop.Transform, trunk.Transform, paws[0], paws[1], paws[2], paws[3]];

        // Paws and jaws strike; the halves of a helicopter hang from the front paws.
        // A pouncing beast's paws and jaws are heavy blows: a block goes in three of them.
        var hitL = Striker("HandHitL", pawL, new Vector3(0, -1.8f, 0.6f), 1.3f, hitsToBreak: 3);
        var hitR = Striker("HandHitR", pawR, new Vector3(0, -1.8f, 0.6f), 1.3f, hitsToBreak: 3);
        Striker("StrikerJaw", jaw, new Vector3(0, 0, 1.2f), 1.6f, hitsToBreak: 2);
        _ = hitL; _ = hitR;
        // Hung on the front knees, so the halves follow the forelegs as the body rears in the heli
        // clip.
        HoldsHalvesIn(root, pawL, pawR);
        attack.groundhitposition = GroundHitPoint(t, 4.5f);
        attack.groundhitParticles = GroundHit(new Color(0.85f, 0.45f, 1f), 10f);
        attack.handsparticles = [HandGlow(pawL, new Color(0.9f, 0.5f, 1f), 1.6f), HandGlow(pawR, new Color(0.9f, 0.5f, 1f), 1.6f)];

        // Legs and tail belong to the four-legged animator; the main one moves body, neck and head.
        var lion = body.GameObject.AddComponent<Animator>();
        // This animator sits on Body, the parent of the legs and tail, so its poses ride on
        // whatever the main animator does to Body. The input component is handed a reference to
        // it, and is_Lion marks the monster as having this second animator.
        lion.Controller = LionController();
        input.is_Lion = true;
        input.lionAnimator = lion;

        // One lunging bite, then a second as the body turns. nextpunchattack fires as the clip
        // begins and again at 0.9 s, when the jaw has reopened for the second bite; stop_attack
        // falls on the clip's last moment, so changing the 1.5 s length means moving that event
        // too.
        var punch = new AnimationClip("punch", 1.5f)
            .Move("Body", (0f, Z), (0.3f, new Vector3(0, -0.5f, -0.6f)), (0.55f, new Vector3(0, 0.6f, 2.0f)), (0.9f, new Vector3(0, -0.3f, 1.2f)), (1.5f, Z))
            .Rotate("Body", (0f, Z), (0.3f, X(8)), (0.55f, X(-18)), (0.9f, X(10)), (1.2f, Y(25)), (1.5f, Z))
            .Rotate("Neck", (0f, Z), (0.3f, X(-25)), (0.6f, X(25)), (1.0f, X(5)), (1.5f, Z))
            .Rotate("Jaw", (0f, Z), (0.4f, X(45)), (0.6f, X(-5)), (0.9f, X(40)), (1.05f, Z), (1.5f, Z))
            .Event(0.05f, nameof(attackplayer.nextpunchattack)).Event(0.9f, nameof(attackplayer.nextpunchattack)).Event(1.5f, nameof(attackplayer.stop_attack));
        // The body drops to its lowest point at 1.0 s, and jumpattackcomplete fires on that same
        // key so the impact matches the pose. The last 0.45 s only bring the beast back to rest.
        var jump = new AnimationClip("jumpattack", 1.45f)
            .Move("Body", (0f, Z), (0.1f, Y(-1.0f)), (0.35f, Y(0.4f)), (0.95f, Y(0.2f)), (1.0f, Y(-1.2f)), (1.45f, Z))
            .Rotate("Body", (0f, Z), (0.1f, X(10)), (0.35f, X(-25)), (0.85f, X(5)), (1.0f, X(20)), (1.45f, Z))
            .Rotate("Neck", (0f, Z), (0.35f, X(-30)), (1.0f, X(30)), (1.45f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(45)), (1.0f, X(50)), (1.45f, Z))
            .Event(1.0f, nameof(attackplayer.jumpattackcomplete));
        // Rears up 45° to bring jaws and forepaws to the helicopter, snaps the jaw shut at 0.85 s
        // and shakes the neck from side to side. helidestroystop fires 0.05 s before the end, when
        // the body is nearly level again.
        var heli = new AnimationClip("heli", 1.9f)
            .Move("Body", (0f, Z), (0.5f, new Vector3(0, 1.6f, -0.8f)), (1.2f, new Vector3(0, 1.4f, -0.6f)), (1.9f, Z))
            .Rotate("Body", (0f, Z), (0.5f, X(-45)), (1.2f, X(-40)), (1.6f, X(-10)), (1.9f, Z))
            .Rotate("Neck", (0f, Z), (0.5f, X(-30)), (0.85f, X(10)), (1.2f, Y(-40)), (1.5f, Y(40)), (1.9f, Z))
            .Rotate("Jaw", (0f, Z), (0.7f, X(50)), (0.85f, Z), (1.9f, Z))
            .Event(1.85f, nameof(attackplayer.helidestroystop));
        // Rear up with a roar, then pounce: the camera pulls out and swings round meanwhile, and the
        // landing shakes down what stands round it, as the dragon's slam does.
        var special = new AnimationClip("special", 2.7f)
            .Move("Body", (0f, Z), (0.6f, new Vector3(0, 1.8f, -1.0f)), (1.3f, new Vector3(0, 1.6f, -0.8f)), (1.7f, new Vector3(0, 0.8f, 3.5f)),
                (2.0f, new Vector3(0, -0.6f, 3.8f)), (2.7f, Z))
            .Rotate("Body", (0f, Z), (0.6f, X(-50)), (1.3f, X(-45)), (1.7f, X(-5)), (2.0f, X(20)), (2.7f, Z))
            .Rotate("Neck", (0f, Z), (0.6f, X(-35)), (1.3f, X(-40)), (2.0f, X(25)), (2.7f, Z))
            .Rotate("Jaw", (0f, Z), (0.6f, X(55)), (1.3f, X(55)), (1.6f, X(10)), (2.0f, X(45)), (2.7f, Z))
            .Event(2.0f, nameof(attackplayer.grounddragonp4))
            .Event(2.55f, nameof(attackplayer.stopspecialattackp3));
        // The walk and run clips only nod the neck, because the strides come from LionController.
        // Keying a leg here would set both animators on the same joint. The clips are passed by
        // position, so their order matters.
        var main = new MonsterClips(
            new AnimationClip("idle", 2.4f, loop: true).Rotate("Neck", (0f, Z), (1.2f, new Vector3(4, 5, 0)), (2.4f, Z))
                .Rotate("Jaw", (0f, Z), (1.6f, X(10)), (1.9f, Z), (2.4f, Z)),
            new AnimationClip("walk", 1.0f, loop: true).Rotate("Neck", (0f, X(-4)), (0.5f, X(4)), (1.0f, X(-4))),
            new AnimationClip("run", 0.6f, loop: true).Rotate("Neck", (0f, X(-8)), (0.3f, X(8)), (0.6f, X(-8))),
            punch, jump, heli, special);
        animator.Controller = Controller("beast", main);
        return root;
    }

    /// <summary>Four-legged locomotion on the flags the movement and sprint steps set.</summary>
    static AnimatorController LionController()
    {
        // Makes a trotting loop in which diagonal legs move together: front left with back right,
        // and the other pair half a cycle behind. Front and hind knees bend in opposite
        // directions, hence the differing signs. The first and last keys of a track are equal, so
        // the loop closes without a jump.
        AnimationClip Stride(string name, float len, float swing, float knee)
        {
            // A quarter of the cycle. For the walk, 1.1 / 4 = 0.275 s: the first diagonal pair
            // bends its knees most at 0.275 s and the second at 3 * 0.275 = 0.825 s.
            float q = len / 4f;
            return new AnimationClip(name, len, loop: true)
                .Rotate("LegFL", (0f, X(-swing)), (2 * q, X(swing)), (len, X(-swing)))
                .Rotate("LegBR", (0f, X(-swing)), (2 * q, X(swing)), (len, X(-swing)))
                .Rotate("LegFR", (0f, X(swing)), (2 * q, X(-swing)), (len, X(swing)))
                .Rotate("LegBL", (0f, X(swing)), (2 * q, X(-swing)), (len, X(swing)))
                .Rotate("LegFLKnee", (0f, Z), (q, X(-knee)), (2 * q, Z), (len, Z))
                .Rotate("LegBRKnee", (0f, Z), (q, X(knee)), (2 * q, Z), (len, Z))
                .Rotate("LegFRKnee", (0f, Z), (2 * q, Z), (3 * q, X(-knee)), (len, Z))
                .Rotate("LegBLKnee", (0f, Z), (2 * q, Z), (3 * q, X(knee)), (len, Z))
                .Rotate("Tail1", (0f, Y(-15)), (2 * q, Y(15)), (len, Y(-15)));
        }
        var idleClip = new AnimationClip("idle", 2.4f, loop: true)
            .Rotate("Tail1", (0f, Y(-20)), (1.2f, Y(20)), (2.4f, Y(-20)))
            .Rotate("Tail2", (0f, X(-10)), (1.2f, X(10)), (2.4f, X(-10)));
        // Only the front right leg is keyed; the lunge and bite of an attack come from the main
        // animator's punch clip.
        var swipe = new AnimationClip("attack", 0.8f)
            .Rotate("LegFR", (0f, Z), (0.3f, X(-80)), (0.5f, X(-20)), (0.8f, Z));
        // Idle starts true to match the state the beast begins in; the transitions below test only
        // walk, run and attack.
        var c = new AnimatorController("four-legged").AddBool("idle", true).AddBool("walk").AddBool("attack").AddBool("run");
        var idle = c.AddState("idle", idleClip);
        var walk = c.AddState("walk", Stride("walk", 1.1f, 28, 35));
        var run = c.AddState("run", Stride("run", 0.6f, 45, 55));
        var attack = c.AddState("attack", swipe);
        c.AddTransition(idle, walk).When("walk");
        c.AddTransition(walk, idle).When("walk", false);
        c.AddTransition(walk, run).When("run");
        // Needs both flags. With run alone the beast would enter the run state and at once leave
        // it again, since run goes back to idle whenever walk is false.
        c.AddTransition(idle, run).When("run").When("walk");
        c.AddTransition(run, walk).When("run", false);
        // If walk and run are cleared together, both ways out of run are open; either one ends in
        // idle, because walk also leaves for idle once its flag is false.
        c.AddTransition(run, idle).When("walk", false);
        c.AddAnyStateTransition(attack).When("attack");
        // The swipe returns to idle when its clip is over, whatever came before it; a beast still
        // moving then passes from idle to walk or run by its flags.
        c.AddTransition(attack, idle).AtEnd();
        return c;
    }
}
