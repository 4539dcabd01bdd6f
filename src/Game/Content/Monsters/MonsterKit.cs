namespace Megastomp.Game.Content;

/// <summary>
/// Pieces every monster is made of: joints and primitive parts, the body with its controller, input,
/// animator, attack controller and health, the trigger volumes that strike, the ground-hit template,
/// and the animator controller layout shared by all five.
/// </summary>
internal static class MonsterKit
{
    public static readonly Vector3 Z = Vector3.Zero;
    public static Vector3 X(float d) => new(d, 0, 0);
    public static Vector3 Y(float d) => new(0, d, 0);

    /// <summary>An empty joint: animation rotates and moves these; parts hang below them unscaled.</summary>
    public static Transform Joint(string name, Transform parent, Vector3 localPosition, Vector3? euler = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPosition;
        if (euler is { } e) go.Transform.LocalRotation = Mathf.Euler(e);
        return go.Transform;
    }

    /// <summary>A visible primitive under a joint; it carries the monster's rim light.</summary>
    public static GameObject Part(string name, Transform joint, Mesh mesh, Vector3 position, Vector3 size, Color color, Vector3? euler = null, bool unlit = false)
    {
        var go = new GameObject(name, joint);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (euler is { } e) go.Transform.LocalRotation = Mathf.Euler(e);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = color;
        mr.Unlit = unlit;
        mr.Rim = !unlit;
        return go;
    }

    public static GameObject Glow(string name, Transform joint, Mesh mesh, Vector3 position, Vector3 size, Color color, Vector3? euler = null) =>
        Part(name, joint, mesh, position, size, color, euler, unlit: true);

    /// <summary>The root every monster shares: tag, physics body, controller, input, animator, attacks, health, footsteps.</summary>
    public static (GameObject root, attackplayer attack, MonsterInput input, Animator animator) Root(MonsterDefinition def, Transform parent)
    {
        var body = def.Body;
        var root = new GameObject("Monster" + def.Number, parent) { Tag = Tags.Player };
        root.AddComponent<ShadowCaster>().Radius = ShadowSizes.Monster;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Radius = body.Radius;
        capsule.Height = body.Height;
        capsule.Center = new Vector3(0, body.Height / 2f, 0);
        var cc = root.AddComponent<ThirdPersonController>();
        cc.WalkSpeed = body.WalkSpeed;
        cc.SprintSpeed = body.SprintSpeed;
        cc.StrafeSpeed = body.WalkSpeed * 0.8f;
        var animator = root.AddComponent<Animator>();
        var input = root.AddComponent<MonsterInput>();
        input.x_move_value = body.SwingX;
        input.y_move_value = body.SwingY;
        // The jump key is one monster's special; the others ignore it.
        input.HasJumpKey = def.JumpSpecial;
        input.ReadBindings();
        var attack = root.AddComponent<attackplayer>();
        attack.camdistance = body.CamDistance;
        if (!input.HasJumpKey) attack.jumpInput = (int)KeyCode.None;
        root.AddComponent<playerhealth>().totalhealth = body.Health;
        root.AddComponent<footstep>();
        return (root, attack, input, animator);
    }

    /// <summary>
    /// A trigger volume on a striking part (hand, jaw, tail tip, axe) with the contact rules; a heavy
    /// hitter's part breaks a building in <paramref name="hitsToBreak"/> hits instead of five.
    /// </summary>
    public static GameObject Striker(string name, Transform joint, Vector3 position, float radius, int? hitsToBreak = null)
    {
        var go = new GameObject(name, joint);
        go.Transform.LocalPosition = position;
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
        var fx = go.AddComponent<collisionEffects>();
        fx.armhitpos = go.Transform;
        if (hitsToBreak is int n)
        {
            fx.is_owncount = true;
            fx.owncount = n;
        }
        return go;
    }

    /// <summary>Where the monster holds the halves of a helicopter it tears apart.</summary>
    public static void HoldsHalvesIn(GameObject root, Transform left, Transform right)
    {
        var grip = root.AddComponent<HeliGrip>();
        grip.left = Joint("HeliHoldL", left, new Vector3(0, -0.4f, 0.6f));
        grip.right = Joint("HeliHoldR", right, new Vector3(0, -0.4f, 0.6f));
    }

    /// <summary>Where the jump attack lands, in front of the feet.</summary>
    public static Transform GroundHitPoint(Transform root, float forward) => Joint("GroundHitPosition", root, new Vector3(0, 0.05f, forward));

    /// <summary>The ground-hit effect: a shock ring whose trigger breaks what it touches as it lands.</summary>
    public static Prefab GroundHit(Color ring, float radius) => new("GroundHit", parent =>
    {
        var go = new GameObject("GroundHit", parent);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = radius;
        s.IsTrigger = true;
        var visual = new GameObject("Ring", go.Transform);
        var mr = visual.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Cylinder;
        mr.Color = ring;
        mr.Unlit = true;
        visual.Transform.LocalScale = new Vector3(1f, 0.15f, 1f);
        var dust = new GameObject("Dust", go.Transform);
        var dr = dust.AddComponent<MeshRenderer>();
        dr.Mesh = Mesh.Sphere;
        dr.Color = new Color(0.62f, 0.56f, 0.48f, 0.6f);
        dust.Transform.LocalScale = new Vector3(2f, 1f, 2f);
        var fx = go.AddComponent<GroundHitEffect>();
        fx.radius = radius;
        go.AddComponent<collisionEffects>().is_groundhiteffect = true;
        return go;
    });

    /// <summary>Glowing balls on the hands shown while a jump attack is in the air.</summary>
    public static GameObject HandGlow(Transform hand, Color color, float size)
    {
        var go = Glow("HandGlow", hand, Mesh.Sphere, Vector3.Zero, new Vector3(size), color);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// The controller layout all monsters share. Locomotion follows the controller's movement
    /// (and the joystick's "walk"/"idle" flags); attacks follow the attack controller's flags and
    /// leave back to idle at the end of their clip.
    /// </summary>
    public static AnimatorController Controller(string name, MonsterClips clips)
    {
        var c = new AnimatorController(name)
            .AddBool("punch").AddBool("jumpattack").AddBool("heli").AddBool("specialattack").AddBool("fire")
            .AddBool("idle", true).AddBool("walk").AddBool("attack")
            .AddBool("IsMoving").AddBool("IsSprinting").AddBool("IsGrounded", true);
        var idle = c.AddState("idle", clips.Idle);
        var walk = c.AddState("walk", clips.Walk);
        var run = c.AddState("run", clips.Run);
        c.AddTransition(idle, walk).When("IsMoving");
        c.AddTransition(idle, walk).When("walk");
        c.AddTransition(walk, run).When("IsSprinting");
        c.AddTransition(run, walk).When("IsSprinting", false);
        c.AddTransition(walk, idle).When("IsMoving", false).When("walk", false);
        c.AddTransition(run, idle).When("IsMoving", false).When("walk", false);

        // Attacks, first match wins: a grab or a jump interrupts a punch, never the other way round.
        // Each waits while a stronger flag is still on: with two flags set at once (a punch pressed
        // mid-jump) the two states would otherwise take turns every frame, restarting their clips so
        // that neither reaches its events and both flags stay on for good.
        var stronger = new List<string>();
        void Attack(string flag, AnimationClip? clip)
        {
            if (clip is null) return;
            var st = c.AddState(flag, clip);
            var enter = c.AddAnyStateTransition(st).When(flag);
            foreach (var s in stronger) enter.When(s, false);
            enter.Blend(0.1f);
            c.AddTransition(st, idle).AtEnd().Blend(0.2f);
            stronger.Add(flag);
        }
        Attack("heli", clips.Heli);
        Attack("jumpattack", clips.JumpAttack);
        Attack("specialattack", clips.Special);
        Attack("fire", clips.Fire);
        Attack("punch", clips.Punch);
        return c;
    }
}

internal sealed record MonsterClips(
    AnimationClip Idle, AnimationClip Walk, AnimationClip Run, AnimationClip Punch, AnimationClip JumpAttack,
    AnimationClip Heli, AnimationClip? Special, AnimationClip? Fire = null);
