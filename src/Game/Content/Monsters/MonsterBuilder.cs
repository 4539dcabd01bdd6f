using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>
/// The five monsters, built from primitives on animated rigs: 1 a bipedal dinosaur (jump attack with a
/// cool-down bar), 2 a great ape (throws a boulder), 3 a four-legged beast (pounce with a camera pull-out
/// and swing), 4 a dragon (fire breath and a ground slam), 5 an armoured lizard with an axe (charge and
/// beam breath). Each stands about 9–11 units tall, towering over small buildings.
/// </summary>
public static class MonsterBuilder
{
    static readonly Vector3 Z = Vector3.Zero;
    static Vector3 X(float d) => new(d, 0, 0);
    static Vector3 Y(float d) => new(0, d, 0);

    public static GameObject Build(int number, Transform parent) => number switch
    {
        1 => Dinosaur(parent),
        2 => Ape(parent),
        3 => Beast(parent),
        4 => Dragon(parent),
        _ => Lizard(parent),
    };

    /// <summary>
    /// A display copy of monster <paramref name="number"/> for menus: the same look, breathing in its idle
    /// animation, but with no controls, body, attacks or health, and not tagged "Player".
    /// </summary>
    public static GameObject BuildShowcase(int number, Transform parent)
    {
        // Built as a template, so nothing wakes before the gameplay parts are switched off.
        var prefab = new Prefab("Showcase" + number, p =>
        {
            var m = Build(number, p ?? parent);
            m.Name = "Showcase" + number;
            m.Tag = GameObject.Untagged;
            var parts = new List<Component>();
            m.GetComponentsInChildren(parts, includeInactive: true);
            foreach (var c in parts)
                if (c is not (Animator or MeshRenderer or Flicker)) c.Enabled = false;
            return m;
        });
        var go = prefab.Instantiate(parent.Position, parent.Rotation, parent);
        go.Transform.LocalPosition = Vector3.Zero;
        go.Transform.LocalRotation = Quaternion.Identity;
        return go;
    }

    // ------------------------------------------------------------------ 1: bipedal dinosaur

    static GameObject Dinosaur(Transform parent)
    {
        var (root, attack, _, animator) = Root(1, parent, new Body(Health: 400, WalkSpeed: 7, SprintSpeed: 13, Radius: 2.2f, Height: 10, CamDistance: 20));
        var look = new BipedLook(
            Skin: Monsters.Get(1).Skin, Belly: Color.Rgb(206, 214, 150), Accent: Monsters.Get(1).Accent,
            HipHeight: 3.9f, LegWidth: 0.95f, HipGap: 0.95f,
            Torso: new Vector3(2.6f, 3.6f, 3.2f), ChestUp: 1.5f, ShoulderGap: 1.05f,
            ArmLength: 1.7f, ArmWidth: 0.45f, HandSize: new Vector3(0.5f),
            NeckLength: 1.1f, HeadSize: new Vector3(1.8f, 1.5f, 3.0f), Lean: 28f,
            TailLength: 6.5f, TailWidth: 1.4f);
        var b = Biped.Build(root.Transform, look);
        for (int i = 0; i < 5; i++)
            Part("Spike" + i, b.Chest, Mesh.Box, new Vector3(0, 1.4f - i * 0.7f, -1.5f), new Vector3(0.25f, 0.9f, 0.7f), look.Accent, X(-20));
        // Its bite and tail sweep are the heavy blows: a block goes in two of them.
        Strikers(attack, b, handRadius: 1.0f);
        Striker("StrikerJaw", b.Jaw, new Vector3(0, 0, 1.6f), 1.6f, hitsToBreak: 2);
        Striker("StrikerTail", b.Tail3!, new Vector3(0, 0, -1.2f), 1.4f, hitsToBreak: 2);
        JumpAttackGear(root, attack, b, new Color(0.55f, 1f, 0.35f), 10f);

        var punch = new AnimationClip("punch", 1.6f)
            .Move("Body", (0f, Z), (0.25f, new Vector3(0, -0.3f, -0.4f)), (0.45f, new Vector3(0, -0.6f, 1.4f)), (0.8f, new Vector3(0, -0.2f, 0.6f)), (1.2f, Z), (1.6f, Z))
            .Rotate("Body", (0f, Z), (0.45f, X(12)), (0.8f, Y(-40)), (1.05f, Y(55)), (1.35f, Y(0)), (1.6f, Z))
            .Rotate("Neck", (0f, Z), (0.25f, X(-20)), (0.45f, X(30)), (0.8f, Z), (1.6f, Z))
            .Rotate("Jaw", (0f, Z), (0.3f, X(40)), (0.45f, X(-5)), (0.6f, X(35)), (0.75f, Z), (1.6f, Z))
            .Rotate("Tail1", (0f, Z), (0.8f, Y(50)), (1.05f, Y(-70)), (1.35f, Y(-20)), (1.6f, Z))
            .Rotate("Tail2", (0f, Z), (0.8f, Y(30)), (1.05f, Y(-50)), (1.35f, Y(-10)), (1.6f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.45f, X(-70)), (0.8f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.45f, X(-70)), (0.8f, Z))
            .Event(0.05f, "nextpunchattack").Event(0.8f, "nextpunchattack").Event(1.6f, "stop_attack");
        animator.Controller = Controller("dinosaur", new MonsterClips(
            BipedClips.Idle(), BipedClips.Gait("walk", 1.3f, 28, 40, 10, 0.25f), BipedClips.Gait("run", 0.75f, 42, 60, 25, 0.45f),
            punch, BipedClips.JumpAttack(), BipedClips.HeliGrab(), Special: null));
        return root;
    }

    // ------------------------------------------------------------------ 2: great ape

    static GameObject Ape(Transform parent)
    {
        var (root, attack, _, animator) = Root(2, parent, new Body(Health: 500, WalkSpeed: 6.5f, SprintSpeed: 12, Radius: 2.6f, Height: 10.5f, CamDistance: 20));
        var look = new BipedLook(
            Skin: Monsters.Get(2).Skin, Belly: Color.Rgb(176, 136, 104), Accent: Monsters.Get(2).Accent,
            HipHeight: 2.9f, LegWidth: 1.05f, HipGap: 1.05f,
            Torso: new Vector3(3.8f, 3.9f, 2.7f), ChestUp: 2.0f, ShoulderGap: 2.3f,
            ArmLength: 5.4f, ArmWidth: 1.05f, HandSize: new Vector3(1.4f, 1.1f, 1.4f),
            NeckLength: 0.45f, HeadSize: new Vector3(2.3f, 2.1f, 2.0f), Lean: 14f,
            TailLength: 0, TailWidth: 0);
        var b = Biped.Build(root.Transform, look);
        Part("Brow", b.Head, Mesh.Box, new Vector3(0, 1.25f, 0.95f), new Vector3(2.0f, 0.4f, 0.5f), look.Accent);
        Part("Muzzle", b.Head, Mesh.Sphere, new Vector3(0, 0.45f, 1.0f), new Vector3(1.3f, 0.9f, 0.8f), look.Belly);
        Part("ChestPlate", b.Chest, Mesh.Box, new Vector3(0, 0.4f, 1.2f), new Vector3(2.6f, 1.8f, 0.4f), look.Belly);
        Strikers(attack, b, handRadius: 1.5f, hitsToBreak: 3); // the ape's fists break blocks faster
        JumpAttackGear(root, attack, b, new Color(1f, 0.7f, 0.3f), 10f);

        // The special: scoop up a boulder, lift it overhead and hurl it.
        var boulderColor = Color.Rgb(120, 112, 104);
        var rock = Part("HeldBoulder", b.HandR, Mesh.Sphere, new Vector3(0, -0.6f, 0.4f), new Vector3(1.8f), boulderColor);
        rock.SetActive(false);
        var thrower = root.AddComponent<MonsterThrow>();
        thrower.hand = b.HandR;
        thrower.boulder = Boulder(boulderColor);
        root.AddComponent<HeldProp>().prop = rock;
        var special = new AnimationClip("special", 2.3f)
            .Move("Body", (0f, Z), (0.4f, Y(-1.2f)), (0.9f, Y(0.3f)), (1.25f, new Vector3(0, 0, 0.8f)), (2.3f, Z))
            .Rotate("Chest", (0f, Z), (0.4f, X(40)), (0.9f, X(-25)), (1.25f, X(30)), (1.7f, X(10)), (2.3f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.4f, X(-50)), (0.9f, new Vector3(-175, 0, 10)), (1.25f, X(-70)), (1.7f, X(-40)), (2.3f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.4f, X(-50)), (0.9f, new Vector3(-160, 0, -10)), (1.25f, X(-60)), (2.3f, Z))
            .Rotate("ElbowR", (0f, Z), (0.9f, X(-70)), (1.25f, X(-5)), (2.3f, Z))
            .Rotate("Jaw", (0f, Z), (0.9f, X(20)), (1.25f, X(40)), (1.7f, Z))
            .Event(0.4f, "showprop")
            .Event(1.25f, "hideprop")
            .Event(1.25f, "throwboulder")
            .Event(2.1f, "stopspecialattack");
        animator.Controller = Controller("ape", new MonsterClips(
            BipedClips.Idle(0.15f).Tailless(), ApeGait("walk", 1.4f, 22, 35), ApeGait("run", 0.8f, 36, 55),
            BipedClips.PunchCombo(1.2f).Tailless(), BipedClips.JumpAttack().Tailless(), BipedClips.HeliGrab().Tailless(), special));
        return root;
    }

    /// <summary>Knuckle-walk: the long arms swing with the legs.</summary>
    static AnimationClip ApeGait(string name, float len, float leg, float arm)
    {
        return BipedClips.Gait(name, len, leg, leg * 1.4f, arm, 0.3f, 6f).Tailless();
    }

    static Prefab Boulder(Color color) => new("Boulder", parent =>
    {
        var go = new GameObject("Boulder", parent);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = 1.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 40f;
        rb.AngularVelocity = new Vector3(4, 0, 2);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Sphere;
        mr.Color = color;
        go.Transform.LocalScale = new Vector3(2.2f);
        go.AddComponent<ThrownBoulder>();
        go.AddComponent<collisionEffects>();
        return go;
    });

    // ------------------------------------------------------------------ 3: four-legged beast

    static GameObject Beast(Transform parent)
    {
        var (root, attack, input, animator) = Root(3, parent, new Body(Health: 420, WalkSpeed: 8, SprintSpeed: 15, Radius: 2.6f, Height: 8, CamDistance: 22));
        var skin = Monsters.Get(3).Skin;
        var mane = Monsters.Get(3).Accent;
        var claw = Color.Rgb(236, 226, 250);
        var t = root.Transform;
        var body = Joint("Body", t, new Vector3(0, 4.6f, 0));
        var trunk = Part("Trunk", body, Mesh.Capsule, Vector3.Zero, new Vector3(3.0f, 7.6f, 3.0f), skin, X(90));
        var maneTop = Part("Mane", body, Mesh.Sphere, new Vector3(0, 0.6f, 2.6f), new Vector3(3.8f, 3.6f, 2.8f), mane);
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

        var paws = new List<Transform>();
        Transform Leg(string name, float x, float z, bool front)
        {
            var leg = Joint(name, body, new Vector3(x, -0.6f, z));
            Part("Upper", leg, Mesh.Capsule, new Vector3(0, -1.0f, 0), new Vector3(1.1f, 2.6f, 1.2f), skin);
            var knee = Joint(name + "Knee", leg, new Vector3(0, -2.0f, front ? 0.1f : -0.1f));
            Part("Lower", knee, Mesh.Capsule, new Vector3(0, -0.9f, 0), new Vector3(0.9f, 2.2f, 0.9f), skin.Scaled(0.9f));
            paws.Add(Part("Paw", knee, Mesh.Box, new Vector3(0, -1.85f, 0.3f), new Vector3(1.2f, 0.5f, 1.5f), mane).Transform);
            for (int i = 0; i < 3; i++)
                Part("Claw" + i, knee, Mesh.Box, new Vector3((i - 1) * 0.35f, -1.9f, 1.1f), new Vector3(0.12f, 0.25f, 0.4f), claw);
            return knee;
        }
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
        HoldsHalvesIn(root, pawL, pawR);
        attack.groundhitposition = GroundHitPoint(t, 4.5f);
        attack.groundhitParticles = GroundHit(new Color(0.85f, 0.45f, 1f), 10f);
        attack.handsparticles = [HandGlow(pawL, new Color(0.9f, 0.5f, 1f), 1.6f), HandGlow(pawR, new Color(0.9f, 0.5f, 1f), 1.6f)];

        // Legs and tail belong to the four-legged animator; the main one moves body, neck and head.
        var lion = body.GameObject.AddComponent<Animator>();
        lion.Controller = LionController();
        input.is_Lion = true;
        input.lionAnimator = lion;

        var punch = new AnimationClip("punch", 1.5f)
            .Move("Body", (0f, Z), (0.3f, new Vector3(0, -0.5f, -0.6f)), (0.55f, new Vector3(0, 0.6f, 2.0f)), (0.9f, new Vector3(0, -0.3f, 1.2f)), (1.5f, Z))
            .Rotate("Body", (0f, Z), (0.3f, X(8)), (0.55f, X(-18)), (0.9f, X(10)), (1.2f, Y(25)), (1.5f, Z))
            .Rotate("Neck", (0f, Z), (0.3f, X(-25)), (0.6f, X(25)), (1.0f, X(5)), (1.5f, Z))
            .Rotate("Jaw", (0f, Z), (0.4f, X(45)), (0.6f, X(-5)), (0.9f, X(40)), (1.05f, Z), (1.5f, Z))
            .Event(0.05f, "nextpunchattack").Event(0.9f, "nextpunchattack").Event(1.5f, "stop_attack");
        var jump = new AnimationClip("jumpattack", 1.45f)
            .Move("Body", (0f, Z), (0.1f, Y(-1.0f)), (0.35f, Y(0.4f)), (0.95f, Y(0.2f)), (1.0f, Y(-1.2f)), (1.45f, Z))
            .Rotate("Body", (0f, Z), (0.1f, X(10)), (0.35f, X(-25)), (0.85f, X(5)), (1.0f, X(20)), (1.45f, Z))
            .Rotate("Neck", (0f, Z), (0.35f, X(-30)), (1.0f, X(30)), (1.45f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(45)), (1.0f, X(50)), (1.45f, Z))
            .Event(1.0f, "jumpattackcomplete");
        var heli = new AnimationClip("heli", 1.9f)
            .Move("Body", (0f, Z), (0.5f, new Vector3(0, 1.6f, -0.8f)), (1.2f, new Vector3(0, 1.4f, -0.6f)), (1.9f, Z))
            .Rotate("Body", (0f, Z), (0.5f, X(-45)), (1.2f, X(-40)), (1.6f, X(-10)), (1.9f, Z))
            .Rotate("Neck", (0f, Z), (0.5f, X(-30)), (0.85f, X(10)), (1.2f, Y(-40)), (1.5f, Y(40)), (1.9f, Z))
            .Rotate("Jaw", (0f, Z), (0.7f, X(50)), (0.85f, Z), (1.9f, Z))
            .Event(1.85f, "helidestroystop");
        // Rear up with a roar, then pounce: the camera pulls out and swings round meanwhile, and the
        // landing shakes down what stands round it, as the dragon's slam does.
        var special = new AnimationClip("special", 2.7f)
            .Move("Body", (0f, Z), (0.6f, new Vector3(0, 1.8f, -1.0f)), (1.3f, new Vector3(0, 1.6f, -0.8f)), (1.7f, new Vector3(0, 0.8f, 3.5f)),
                (2.0f, new Vector3(0, -0.6f, 3.8f)), (2.7f, Z))
            .Rotate("Body", (0f, Z), (0.6f, X(-50)), (1.3f, X(-45)), (1.7f, X(-5)), (2.0f, X(20)), (2.7f, Z))
            .Rotate("Neck", (0f, Z), (0.6f, X(-35)), (1.3f, X(-40)), (2.0f, X(25)), (2.7f, Z))
            .Rotate("Jaw", (0f, Z), (0.6f, X(55)), (1.3f, X(55)), (1.6f, X(10)), (2.0f, X(45)), (2.7f, Z))
            .Event(2.0f, "grounddragonp4")
            .Event(2.55f, "stopspecialattackp3");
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
        AnimationClip Stride(string name, float len, float swing, float knee)
        {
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
        var swipe = new AnimationClip("attack", 0.8f)
            .Rotate("LegFR", (0f, Z), (0.3f, X(-80)), (0.5f, X(-20)), (0.8f, Z));
        var c = new AnimatorController("four-legged").AddBool("idle", true).AddBool("walk").AddBool("attack").AddBool("run");
        var idle = c.AddState("idle", idleClip);
        var walk = c.AddState("walk", Stride("walk", 1.1f, 28, 35));
        var run = c.AddState("run", Stride("run", 0.6f, 45, 55));
        var attack = c.AddState("attack", swipe);
        c.AddTransition(idle, walk).When("walk");
        c.AddTransition(walk, idle).When("walk", false);
        c.AddTransition(walk, run).When("run");
        c.AddTransition(idle, run).When("run").When("walk");
        c.AddTransition(run, walk).When("run", false);
        c.AddTransition(run, idle).When("walk", false);
        c.AddAnyStateTransition(attack).When("attack");
        c.AddTransition(attack, idle).AtEnd();
        return c;
    }

    // ------------------------------------------------------------------ 4: dragon

    static GameObject Dragon(Transform parent)
    {
        var (root, attack, _, animator) = Root(4, parent, new Body(Health: 450, WalkSpeed: 6.5f, SprintSpeed: 12, Radius: 2.3f, Height: 11, CamDistance: 20));
        var look = new BipedLook(
            Skin: Monsters.Get(4).Skin, Belly: Color.Rgb(240, 184, 96), Accent: Monsters.Get(4).Accent,
            HipHeight: 3.7f, LegWidth: 0.9f, HipGap: 0.95f,
            Torso: new Vector3(2.5f, 3.5f, 2.5f), ChestUp: 1.6f, ShoulderGap: 1.35f,
            ArmLength: 3.0f, ArmWidth: 0.6f, HandSize: new Vector3(0.75f),
            NeckLength: 2.5f, HeadSize: new Vector3(1.3f, 1.1f, 2.3f), Lean: 8f,
            TailLength: 7f, TailWidth: 1.0f);
        var b = Biped.Build(root.Transform, look);
        Part("HornL", b.Head, Mesh.Box, new Vector3(-0.45f, 1.1f, -0.2f), new Vector3(0.22f, 1.1f, 0.22f), look.Belly, X(-35));
        Part("HornR", b.Head, Mesh.Box, new Vector3(0.45f, 1.1f, -0.2f), new Vector3(0.22f, 1.1f, 0.22f), look.Belly, X(-35));
        var wingColor = Color.Rgb(236, 132, 54);
        var wingL = Joint("WingL", b.Chest, new Vector3(-0.9f, 1.1f, -1.0f), new Vector3(0, 20, 25));
        Part("MembraneL", wingL, Mesh.Box, new Vector3(-2.6f, 0, -0.4f), new Vector3(5.2f, 0.12f, 2.6f), wingColor);
        Part("BoneL", wingL, Mesh.Capsule, new Vector3(-2.6f, 0.05f, 0.9f), new Vector3(0.3f, 5.4f, 0.3f), look.Accent, new Vector3(0, 0, 90));
        var wingR = Joint("WingR", b.Chest, new Vector3(0.9f, 1.1f, -1.0f), new Vector3(0, -20, -25));
        Part("MembraneR", wingR, Mesh.Box, new Vector3(2.6f, 0, -0.4f), new Vector3(5.2f, 0.12f, 2.6f), wingColor);
        Part("BoneR", wingR, Mesh.Capsule, new Vector3(2.6f, 0.05f, 0.9f), new Vector3(0.3f, 5.4f, 0.3f), look.Accent, new Vector3(0, 0, 90));
        Strikers(attack, b, handRadius: 1.2f);
        JumpAttackGear(root, attack, b, new Color(1f, 0.55f, 0.15f), 10f);

        // Fire breath from the mouth, flames on the claws.
        // On the head, not the jaw: the flames go where the dragon looks, however wide it opens.
        // Angled down (about 40° with the neck's dip while it breathes) so that from nine units up
        // they wash over the street before it, where soldiers and tanks stand, not over their heads.
        var fire = new GameObject("FireBreath", b.Head);
        fire.Transform.LocalPosition = new Vector3(0, 0.2f, 2.2f);
        fire.Transform.LocalRotation = Mathf.Euler(22, 0, 0);
        for (int i = 0; i < 6; i++)
        {
            float z = 1.2f + i * 2.2f, s = 0.8f + i * 0.75f;
            var flame = Glow("Flame" + i, fire.Transform, Mesh.Sphere, new Vector3(0, 0, z), new Vector3(s, s, s * 1.4f),
                Color.Lerp(new Color(1f, 0.95f, 0.5f), new Color(1f, 0.25f, 0.05f, 0.8f), i / 5f));
            flame.AddComponent<Flicker>();
        }
        // The flames break what they wash over, like a special attack's projectile.
        var reach = fire.AddComponent<CapsuleCollider>();
        reach.Direction = 2;
        reach.Center = new Vector3(0, 0, 7.5f);
        reach.Height = 13f;
        reach.Radius = 2.6f;
        reach.IsTrigger = true;
        fire.AddComponent<collisionEffects>();
        fire.AddComponent<FlameContact>();
        attack.fireparticles = fire;
        attack.handfire = [HandFlame(b.HandL), HandFlame(b.HandR)];

        var fireClip = new AnimationClip("fire", 2.4f)
            .Move("Body", (0f, Z), (0.35f, new Vector3(0, 0.2f, -0.5f)), (0.5f, new Vector3(0, -0.1f, 0.6f)), (1.9f, new Vector3(0, -0.1f, 0.6f)), (2.4f, Z))
            .Rotate("Neck", (0f, Z), (0.35f, X(-35)), (0.5f, X(12)), (1.2f, new Vector3(12, -25, 0)), (1.9f, new Vector3(12, 25, 0)), (2.4f, Z))
            .Rotate("Head", (0f, Z), (0.35f, X(-20)), (0.5f, X(5)), (1.9f, X(5)), (2.4f, Z))
            .Rotate("Jaw", (0f, Z), (0.35f, X(10)), (0.5f, X(45)), (1.9f, X(45)), (2.2f, Z))
            .Rotate("WingL", (0f, Z), (0.35f, new Vector3(0, 0, 30)), (0.5f, new Vector3(0, 0, -20)), (1.9f, Z))
            .Rotate("WingR", (0f, Z), (0.35f, new Vector3(0, 0, -30)), (0.5f, new Vector3(0, 0, 20)), (1.9f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.5f, new Vector3(-60, 0, -30)), (1.9f, new Vector3(-60, 0, -30)), (2.4f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.5f, new Vector3(-60, 0, 30)), (1.9f, new Vector3(-60, 0, 30)), (2.4f, Z))
            .Event(0.45f, "activefireparticles")
            .Event(1.95f, "disabelfireparticles")
            .Event(2.3f, "stop_fire");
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
            .Event(1.2f, "grounddragonp4")
            .Event(1.9f, "stopspecialattackp4")
            .Event(2.15f, "stoppunchp4");
        animator.Controller = Controller("dragon", new MonsterClips(
            BipedClips.Idle(0.12f, 12), BipedClips.Gait("walk", 1.3f, 26, 38, 12, 0.25f), BipedClips.Gait("run", 0.75f, 40, 58, 24, 0.45f),
            BipedClips.PunchCombo(), BipedClips.JumpAttack(), BipedClips.HeliGrab(), slam, fireClip));
        return root;
    }

    static GameObject HandFlame(Transform hand)
    {
        var go = Glow("HandFlame", hand, Mesh.Sphere, new Vector3(0, -0.3f, 0.2f), new Vector3(1.1f, 1.5f, 1.1f), new Color(1f, 0.5f, 0.1f, 0.85f));
        go.AddComponent<Flicker>();
        go.SetActive(false);
        return go;
    }

    // ------------------------------------------------------------------ 5: armoured lizard

    static GameObject Lizard(Transform parent)
    {
        var (root, attack, _, animator) = Root(5, parent, new Body(Health: 600, WalkSpeed: 6, SprintSpeed: 11, Radius: 2.4f, Height: 9, CamDistance: 15));
        var look = new BipedLook(
            Skin: Monsters.Get(5).Skin, Belly: Color.Rgb(190, 228, 214), Accent: Monsters.Get(5).Accent,
            HipHeight: 3.2f, LegWidth: 1.05f, HipGap: 1.15f,
            Torso: new Vector3(3.0f, 3.4f, 3.4f), ChestUp: 1.4f, ShoulderGap: 1.65f,
            ArmLength: 3.5f, ArmWidth: 0.85f, HandSize: new Vector3(0.95f, 0.85f, 0.95f),
            NeckLength: 0.9f, HeadSize: new Vector3(1.7f, 1.2f, 2.5f), Lean: 24f,
            TailLength: 5.5f, TailWidth: 1.5f);
        var b = Biped.Build(root.Transform, look);
        var armour = look.Accent;
        for (int i = 0; i < 4; i++)
            Part("Plate" + i, b.Chest, Mesh.Box, new Vector3(0, 1.3f - i * 0.8f, -1.55f), new Vector3(2.4f - i * 0.2f, 0.7f, 0.35f), armour, X(-15));
        Part("PauldronL", b.ShoulderL, Mesh.Box, new Vector3(-0.2f, 0.3f, 0), new Vector3(1.6f, 0.5f, 1.6f), armour, new Vector3(0, 0, 15));
        Part("PauldronR", b.ShoulderR, Mesh.Box, new Vector3(0.2f, 0.3f, 0), new Vector3(1.6f, 0.5f, 1.6f), armour, new Vector3(0, 0, -15));
        Part("Helm", b.Head, Mesh.Box, new Vector3(0, 0.95f, 0.5f), new Vector3(1.8f, 0.35f, 2.0f), armour);
        foreach (var tail in new[] { b.Tail1, b.Tail2 })
            Part("TailPlate", tail!, Mesh.Box, new Vector3(0, look.TailWidth * 0.45f, -1.2f), new Vector3(0.3f, 0.6f, 1.6f), armour);
        Strikers(attack, b, handRadius: 1.3f);
        Striker("StrikerTail", b.Tail3!, new Vector3(0, 0, -1.3f), 1.5f);
        JumpAttackGear(root, attack, b, new Color(0.3f, 1f, 0.95f), 10f);

        // The axe rides on the back and moves to the hand for the combination; its blade leaves a trail.
        var back = Joint("AxeBack", b.Chest, new Vector3(0.3f, 0.4f, -1.9f), new Vector3(0, 0, 35));
        var grip = Joint("AxeHand", b.HandR, new Vector3(0, -0.2f, 0), X(90));
        var axe = new GameObject("Axe", back);
        Part("Haft", axe.Transform, Mesh.Cylinder, new Vector3(0, 0, 0), new Vector3(0.3f, 5.0f, 0.3f), Color.Rgb(96, 66, 40));
        Part("Blade", axe.Transform, Mesh.Box, new Vector3(0.9f, 2.1f, 0), new Vector3(1.8f, 1.5f, 0.2f), Color.Rgb(214, 222, 232));
        var tip = new GameObject("BladeEdge", axe.Transform);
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
        var spin = Joint("Spin", charge.Transform, new Vector3(0, 0, -1.2f));
        for (int i = 0; i < 6; i++)
        {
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
        var shaft = Glow("Shaft", beam.Transform, Mesh.Box, new Vector3(0, 0, 20), new Vector3(0.9f, 0.9f, 40), new Color(0.55f, 1f, 1f, 0.9f));
        Glow("Core", shaft.Transform, Mesh.Box, Vector3.Zero, new Vector3(0.5f, 0.5f, 1.02f), Color.White);
        var breath = beam.AddComponent<BeamBreath>();
        breath.shaft = shaft.Transform;
        beam.AddComponent<collisionEffects>();
        attack.fireparticlesp5 = beam;

        var axePunch = BipedClips.PunchCombo(1.0f).Event(0.02f, "righthandpos").Event(1.65f, "backhandpos");

        var special = new AnimationClip("special", 3.0f)
            .Move("Body", (0f, Z), (0.5f, new Vector3(0, 0.4f, -0.6f)), (0.9f, new Vector3(0, 0.1f, 0.2f)), (2.6f, new Vector3(0, 0.1f, 0.2f)), (3.0f, Z))
            .Rotate("Body", (0f, Z), (0.5f, X(-22)), (0.9f, X(-5)), (2.6f, X(-5)), (3.0f, Z))
            .Rotate("Neck", (0f, Z), (0.5f, X(-30)), (0.9f, X(8)), (1.7f, new Vector3(8, -20, 0)), (2.5f, new Vector3(8, 20, 0)), (3.0f, Z))
            .Rotate("Jaw", (0f, Z), (0.5f, X(15)), (0.9f, X(50)), (2.6f, X(50)), (2.9f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.5f, new Vector3(20, 0, -40)), (2.6f, new Vector3(10, 0, -30)), (3.0f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.5f, new Vector3(20, 0, 40)), (2.6f, new Vector3(10, 0, 30)), (3.0f, Z))
            .Rotate("Tail1", (0f, Z), (0.5f, X(-20)), (2.6f, X(-15)), (3.0f, Z))
            .Event(0.15f, "animationeffectstart")
            .Event(0.9f, "activefireparticlesp5")
            .Event(2.5f, "stopspecielattackp5")
            .Event(2.75f, "stopactivefireparticlesp5")
            .Event(2.9f, "stopanimationeffect");
        animator.Controller = Controller("lizard", new MonsterClips(
            BipedClips.Idle(0.1f, 10), BipedClips.Gait("walk", 1.4f, 24, 36, 10, 0.22f), BipedClips.Gait("run", 0.8f, 38, 55, 22, 0.4f),
            axePunch, BipedClips.JumpAttack(), BipedClips.HeliGrab(), special));
        return root;
    }

    // ------------------------------------------------------------------ shared gear

    static void Strikers(attackplayer attack, Biped b, float handRadius, int? hitsToBreak = null)
    {
        Striker("HandHitL", b.HandL, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        Striker("HandHitR", b.HandR, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        HoldsHalvesIn(attack.GameObject, b.HandL, b.HandR);
    }

    static void JumpAttackGear(GameObject root, attackplayer attack, Biped b, Color glow, float ringRadius)
    {
        attack.groundhitposition = GroundHitPoint(root.Transform, 3.5f);
        attack.groundhitParticles = GroundHit(glow, ringRadius);
        attack.handsparticles = [HandGlow(b.HandL, glow, 1.6f), HandGlow(b.HandR, glow, 1.6f)];
    }
}
