/*
 * Builds the fight's actors in code, as trees of named joints with primitive parts hung on them,
 * plus the components that drive them. The methods returning a Prefab wrap a recipe that takes a
 * parent, while Pedestrian and TrafficCar build their object at once and return it. Police car,
 * soldier and tank start from GroundRoot, and the helicopter sets up its own root because it
 * follows a spline. Armed units get their muzzle from MuzzleWithFlash and must then join the
 * returned flash to their gun's onShot. Speeds, ranges, damage and ammunition come from the
 * FightTuning passed in, and joint names matter because the soldier's animation clips address
 * them.
 */
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>
/// The city's defenders and people, built from primitives: police cars, soldiers, tanks and
/// helicopters with their guns, bullets and effects; pedestrians and traffic cars.
/// </summary>
public static class EnemyBuilder
{
    /// <summary>
    /// Static fields are set in textual order, so this constructor runs before the colours below
    /// have their values. The recipes read those colours only when they run, which is why a prefab
    /// may be created this early.
    /// </summary>
    public static readonly FightTuning Tuning = new();

    static readonly Color Olive = Color.Rgb(92, 104, 62), DarkOlive = Color.Rgb(64, 72, 44), Skin = Color.Rgb(224, 182, 148);
    static readonly Color Steel = Color.Rgb(70, 74, 80), Tyre = Color.Rgb(28, 28, 30), Glass = Color.Rgb(120, 170, 210);
    static readonly Color PoliceBlue = Color.Rgb(30, 52, 140), White = Color.Rgb(236, 238, 242), Yellow = Color.Rgb(255, 220, 90);
    static readonly Color Flash = Color.Rgb(255, 236, 140);

    /// <summary>
    /// Short for the zero vector, used both as "at the parent's origin" and as "no rotation" in
    /// animation keys.
    /// </summary>
    static Vector3 Z => Vector3.Zero;

    // ------------------------------------------------------------------ bullets and effects

    public static Prefab Bullet(string name, float damage, float lifetime, float size, Color color, float impact) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        var s = go.AddComponent<SphereCollider>();
        // The collider is wider than the streak that is drawn: for size 0.5 the radius is 0.4,
        // while the tracer's cross-section is scaled to 0.3.
        s.Radius = size * 0.8f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 0.05f;
        // Stretched fifteen times longer along local z than it is wide, so a bullet only looks
        // right when its z axis points along its flight.
        var tracer = Glow("Tracer", go.Transform, Mesh.Box, Z, new Vector3(size * 0.6f, size * 0.6f, size * 9f), color);
        tracer.Name = "Tracer";
        var trail = go.AddComponent<TrailRenderer>();
        // Takes the tracer's colour but its own alpha, so the trail stays fainter than the streak
        // whatever alpha the caller passed.
        trail.Color = new Color(color.R, color.G, color.B, 0.55f);
        trail.Time = 0.12f;
        trail.StartWidth = size * 0.7f;
        go.AddComponent<Tracer>();
        // Lifetime, damage and impact are captured from the Bullet call, so every bullet made from
        // one prefab carries the same three values.
        var b = go.AddComponent<destroyMe>();
        b.destryAfter = lifetime;
        b.bulletDemage = damage;
        b.impact = impact;
        return go;
    });

    /// <summary>A burst of the fight's particles where it is made, with a sound: a blast where an enemy dies.</summary>
    public static Prefab Burst(string name, FightEffect effect, float amount, FightSound? sound = null) => new(name, parent =>
    {
        var go = new GameObject(name, parent);
        var b = go.AddComponent<BurstOnStart>();
        b.effect = effect;
        b.amount = amount;
        // Stays null when the caller named no sound.
        b.sound = sound;
        return go;
    });

    /// <summary>A crushed pedestrian: a red splash and a stain that stays.</summary>
    public static Prefab Splat() => new("Splat", parent =>
    {
        var go = new GameObject("Splat", parent);
        // A thin disc lifted 0.06 above the object's origin, so that it does not lie in the same
        // plane as ground at that height.
        var stain = Part("Stain", go.Transform, Mesh.Cylinder, new Vector3(0, 0.06f, 0), new Vector3(1.6f, 0.02f, 1.6f), Color.Rgb(120, 16, 16));
        stain.Name = "Stain";
        // A nested prefab made and instantiated on the spot. Instantiate is given only the parent,
        // so the height of 0.8 is set in a second step, relative to the splat.
        var burst = Burst("Splash", FightEffect.Splash, 1f, FightSound.Crush).Instantiate(go.Transform);
        burst.Transform.LocalPosition = new Vector3(0, 0.8f, 0);
        return go;
    });

    /// <summary>
    /// Makes the point a gun fires from, with its flash and aim. The caller must assign flash.Shot
    /// to its gun's onShot, since nothing here links the two. The callers also give bulletSpeed to
    /// the gun itself; keep both the same, or the aim will work with another speed than the bullet
    /// has.
    /// </summary>
    static GameObject MuzzleWithFlash(Transform parent, Vector3 at, float flashSize, FightSound sound, out MuzzleFlash flash, float bulletSpeed)
    {
        var point = Joint("bulletpoint", parent, at).GameObject;
        // The glow is pushed forward along the muzzle's z and stretched the same way: a flashSize
        // of 1.2 puts its centre 0.72 ahead and scales it to 2.88 in length.
        var f = Glow("Flash", point.Transform, Mesh.Sphere, new Vector3(0, 0, flashSize * 0.6f), new Vector3(flashSize * 1.3f, flashSize * 1.3f, flashSize * 2.4f), Flash);
        // Only the child glow is switched off. The MuzzleFlash component sits on the parent point,
        // so it stays active and can show the glow when a shot comes.
        f.SetActive(false);
        flash = point.AddComponent<MuzzleFlash>();
        flash.flash = f;
        flash.sound = sound;
        point.AddComponent<MuzzleAim>().bulletspeed = bulletSpeed;
        return point;
    }

    /// <summary>The city's people and machines are drawn a little larger than life, so that they read beside a giant.</summary>
    public const float Scale = 1.35f;

    /// <summary>
    /// The common root of police car, soldier and tank: tag, shadow, scale, kinematic body, box
    /// collider and navigation agent. Sizes are passed in unscaled model units, the same units the
    /// parts are laid out in.
    /// </summary>
    static (GameObject root, NavMeshAgent agent) GroundRoot(string name, Transform? parent, Vector3 colliderSize, float agentRadius)
    {
        var go = new GameObject(name, parent) { Tag = Tags.Enemy };
        go.AddComponent<ShadowCaster>().Radius = ShadowSizes.GroundEnemy;
        go.Transform.LocalScale = new Vector3(Scale);
        // The agent's radius is enlarged by hand to match the scaled model: the police car's 1.8
        // becomes 2.43. The collider size below is left unscaled because it is given in the root's
        // local space.
        agentRadius *= Scale;
        var rb = go.AddComponent<Rigidbody>();
        // Kinematic, so physics forces do not push the enemy about; its movement comes from the
        // agent and scripts.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = colliderSize;
        // Raises the box by half its height so that its underside lies at the root's origin, where
        // the feet or wheels are: the tank's 2.6 gives a centre at 1.3.
        box.Center = new Vector3(0, colliderSize.Y / 2f, 0);
        var agent = go.AddComponent<NavMeshAgent>();
        agent.Radius = agentRadius;
        agent.UpdateRotation = false; // the enemy faces the monster itself
        go.Layer = EnemyLayers.Far;
        return (go, agent);
    }

    /// <summary>
    /// Returns the hub, not the tyre. The hub itself is unrotated, so it can be rolled about its
    /// own x axis, with tyre and rim following.
    /// </summary>
    static Transform Wheel(Transform parent, string name, Vector3 at, float radius, float width)
    {
        var hub = Joint(name, parent, at);
        // The cylinder stands along y, so it is laid over by 90 degrees about z to put its axle
        // along x. Its scale is therefore diameter, width, diameter: radius 0.45 and width 0.35
        // give 0.9, 0.35, 0.9.
        Part("Tyre", hub, Mesh.Cylinder, Z, new Vector3(radius * 2, width, radius * 2), Tyre, new Vector3(0, 0, 90));
        // Slightly wider than the tyre, so it shows on both sides, and a bar rather than a disc,
        // so that the rolling can be seen.
        Part("Rim", hub, Mesh.Box, Z, new Vector3(width * 1.05f, radius * 1.1f, radius * 0.35f), Steel);
        return hub;
    }

    // ------------------------------------------------------------------ police car

    public static Prefab PoliceCar(FightTuning t) => new("PoliceCar", parent =>
    {
        var (go, agent) = GroundRoot("PoliceCar", parent, new Vector3(2.4f, 1.8f, 4.8f), 1.8f);
        agent.Acceleration = 14f;
        var body = Joint("Body", go.Transform, Z);
        Part("Chassis", body, Mesh.Box, new Vector3(0, 0.85f, 0), new Vector3(2.3f, 0.8f, 4.7f), White);
        // A little wider than the chassis (2.34 against 2.3), which leaves the blue 0.02 proud on
        // each side instead of flickering in the same plane as the white.
        Part("Doors", body, Mesh.Box, new Vector3(0, 0.8f, 0.1f), new Vector3(2.34f, 0.42f, 2.2f), PoliceBlue);
        Part("Cabin", body, Mesh.Box, new Vector3(0, 1.55f, -0.2f), new Vector3(2.0f, 0.7f, 2.4f), White);
        // The cabin's front face is at z = -0.2 + 1.2 = 1.0 and this pane reaches 1.06, so it
        // stands out from the wall. Move the cabin and both panes must move with it.
        Part("Windscreen", body, Mesh.Box, new Vector3(0, 1.55f, 1.02f), new Vector3(1.9f, 0.55f, 0.08f), Glass);
        Part("RearWindow", body, Mesh.Box, new Vector3(0, 1.55f, -1.42f), new Vector3(1.9f, 0.55f, 0.08f), Glass);
        Part("Bumper", body, Mesh.Box, new Vector3(0, 0.55f, 2.38f), new Vector3(2.3f, 0.3f, 0.15f), Steel);
        // The lamps are kept as renderers because the light components below work on those. The
        // null-forgiving mark relies on Glow giving its object a MeshRenderer.
        var headL = Glow("HeadlightL", body, Mesh.Box, new Vector3(-0.75f, 0.9f, 2.36f), new Vector3(0.4f, 0.2f, 0.06f), Yellow).GetComponent<MeshRenderer>()!;
        var headR = Glow("HeadlightR", body, Mesh.Box, new Vector3(0.75f, 0.9f, 2.36f), new Vector3(0.4f, 0.2f, 0.06f), Yellow).GetComponent<MeshRenderer>()!;
        var lampL = Glow("LampL", body, Mesh.Box, new Vector3(-0.45f, 2.0f, -0.2f), new Vector3(0.7f, 0.25f, 0.45f), Color.Rgb(255, 40, 40)).GetComponent<MeshRenderer>()!;
        var lampR = Glow("LampR", body, Mesh.Box, new Vector3(0.45f, 2.0f, -0.2f), new Vector3(0.7f, 0.25f, 0.45f), Color.Rgb(40, 90, 255)).GetComponent<MeshRenderer>()!;
        // The hubs sit at a height equal to the wheel radius, 0.45, so the tyres just reach the
        // ground. The same number goes to Gait below and has to change with it.
        var wheels = new[]
        {
            Wheel(body, "WheelFL", new Vector3(-1.1f, 0.45f, 1.5f), 0.45f, 0.35f), Wheel(body, "WheelFR", new Vector3(1.1f, 0.45f, 1.5f), 0.45f, 0.35f),
            Wheel(body, "WheelRL", new Vector3(-1.1f, 0.45f, -1.5f), 0.45f, 0.35f), Wheel(body, "WheelRR", new Vector3(1.1f, 0.45f, -1.5f), 0.45f, 0.35f),
        };
        var ai = go.AddComponent<AIMovement>();
        ai.is_policecar = true;
        ai.minidistancetoattack = t.PoliceRadius;
        ai.movespeed = t.PoliceSpeed;
        ai.playerdemage = t.PoliceRam;
        ai.hitparticles = t.Blast;
        var gait = go.AddComponent<Gait>();
        gait.wheels = wheels;
        gait.wheelRadius = 0.45f;
        var bar = go.AddComponent<LightBar>();
        // The light bar is given the car's AIMovement as well as its two lamps, so it can follow
        // what the car is doing.
        bar.left = lampL; bar.right = lampR; bar.car = ai;
        // The two roof lamps are in this list and in the light bar too, so both components hold
        // the same renderers.
        go.AddComponent<EnemyLights>().lamps = [headL, headR, lampL, lampR];
        // Nothing here starts the siren; the looping source is handed to the light bar.
        var siren = go.AddComponent<AudioSource>();
        siren.Clip = FightSounds.Siren();
        siren.Loop = true;
        bar.siren = siren;
        return go;
    });

    // ------------------------------------------------------------------ soldier

    // Every soldier of a run shares one controller.
    sealed record SoldierMoves(AnimatorController Controller);

    /// <summary>
    /// The first soldier of a run builds the controller and stores it in the runtime's services,
    /// and later ones get the stored one. Being kept there and not in a static field, it belongs to
    /// the current runtime. The private record gives the entry a type of its own.
    /// </summary>
    static AnimatorController SoldierController() =>
        Runtime.Current.Services.GetOrAdd(static () => new SoldierMoves(MakeSoldierController())).Controller;

    /// <summary>
    /// The tracks name the joints they turn, so Torso, Arms, HipL, HipR, KneeL and KneeR must match
    /// the names used in Soldier. Each looping track ends on the value it began with, so the loop
    /// has no jump.
    /// </summary>
    static AnimatorController MakeSoldierController()
    {
        var stand = new AnimationClip("stand", 1.6f, loop: true)
            .Rotate("Torso", (0f, Z), (0.8f, new Vector3(2, 0, 0)), (1.6f, Z));
        // The hips swing in opposite phase, 30 against -30 degrees, and change over at 0.35 s. The
        // torso rises at 0.175 and 0.525 s, as the legs pass each other, which makes two bobs per
        // cycle.
        var walk = new AnimationClip("walk", 0.7f, loop: true)
            .Rotate("HipL", (0f, new Vector3(30, 0, 0)), (0.35f, new Vector3(-30, 0, 0)), (0.7f, new Vector3(30, 0, 0)))
            .Rotate("HipR", (0f, new Vector3(-30, 0, 0)), (0.35f, new Vector3(30, 0, 0)), (0.7f, new Vector3(-30, 0, 0)))
            .Rotate("Arms", (0f, new Vector3(20, 0, 0)), (0.35f, new Vector3(30, 0, 0)), (0.7f, new Vector3(20, 0, 0)))
            .Move("Torso", (0f, Z), (0.175f, new Vector3(0, 0.06f, 0)), (0.35f, Z), (0.525f, new Vector3(0, 0.06f, 0)), (0.7f, Z));
        // Kneeling with the rifle at the shoulder, kicking back with each shot.
        var aim = new AnimationClip("idleshooting", 0.5f, loop: true)
            .Rotate("HipL", (0f, new Vector3(-80, 0, 0)), (0.5f, new Vector3(-80, 0, 0)))
            .Rotate("KneeL", (0f, new Vector3(80, 0, 0)), (0.5f, new Vector3(80, 0, 0)))
            .Rotate("HipR", (0f, new Vector3(-10, 0, 0)), (0.5f, new Vector3(-10, 0, 0)))
            .Rotate("KneeR", (0f, new Vector3(95, 0, 0)), (0.5f, new Vector3(95, 0, 0)))
            .Move("Torso", (0f, new Vector3(0, -0.55f, 0)), (0.5f, new Vector3(0, -0.55f, 0)))
            .Rotate("Arms", (0f, new Vector3(-8, 0, 0)), (0.06f, new Vector3(-16, 0, 0)), (0.2f, new Vector3(-8, 0, 0)), (0.5f, new Vector3(-8, 0, 0)));
        var c = new AnimatorController("soldier").AddBool("idleshooting").AddBool("walking");
        var sStand = c.AddState("stand", stand);
        var sWalk = c.AddState("walk", walk);
        var sAim = c.AddState("idleshooting", aim);
        // Needs idleshooting to be false as well, so a soldier who is told to walk and shoot at
        // once does not start walking.
        c.AddTransition(sStand, sWalk).When("walking").When("idleshooting", false);
        c.AddTransition(sWalk, sStand).When("walking", false);
        // Shooting is entered from any state but left only through stand. When it ends with
        // walking still set, the soldier goes from aim to stand and then to walk.
        c.AddAnyStateTransition(sAim).When("idleshooting");
        c.AddTransition(sAim, sStand).When("idleshooting", false);
        return c;
    }

    public static Prefab Soldier(FightTuning t) => new("Soldier", parent =>
    {
        var (go, agent) = GroundRoot("Soldier", parent, new Vector3(1.0f, 2.4f, 1.0f), 0.9f);
        agent.Acceleration = 10f;
        // The hips hang from the torso, so lowering this joint to kneel brings the legs down too.
        // At rest the heights add up to the ground: hip 1.15, knee 0.57, boot centre 0.01.
        var torso = Joint("Torso", go.Transform, new Vector3(0, 1.25f, 0));
        Part("Chest", torso, Mesh.Box, new Vector3(0, 0.35f, 0), new Vector3(0.8f, 0.8f, 0.45f), Olive);
        Part("Belt", torso, Mesh.Box, new Vector3(0, -0.05f, 0), new Vector3(0.82f, 0.14f, 0.47f), DarkOlive);
        Part("Head", torso, Mesh.Sphere, new Vector3(0, 0.98f, 0), new Vector3(0.42f), Skin);
        Part("Helmet", torso, Mesh.Sphere, new Vector3(0, 1.08f, 0), new Vector3(0.52f, 0.34f, 0.56f), DarkOlive);
        Part("Pack", torso, Mesh.Box, new Vector3(0, 0.4f, -0.33f), new Vector3(0.6f, 0.6f, 0.25f), DarkOlive);
        foreach (bool left in new[] { true, false })
        {
            // Mirrors the leg in x: the left hip lies at -0.2 and the right one at 0.2.
            float s = left ? -1 : 1;
            var hip = Joint(left ? "HipL" : "HipR", torso, new Vector3(s * 0.2f, -0.1f, 0));
            Part("Thigh", hip, Mesh.Box, new Vector3(0, -0.3f, 0), new Vector3(0.3f, 0.6f, 0.32f), Olive);
            var knee = Joint(left ? "KneeL" : "KneeR", hip, new Vector3(0, -0.58f, 0));
            Part("Shin", knee, Mesh.Box, new Vector3(0, -0.28f, 0), new Vector3(0.28f, 0.56f, 0.3f), DarkOlive);
            Part("Boot", knee, Mesh.Box, new Vector3(0, -0.56f, 0.08f), new Vector3(0.3f, 0.14f, 0.45f), Tyre);
        }
        // Both arms hold the rifle out in front.
        var arms = Joint("Arms", torso, new Vector3(0, 0.6f, 0.05f));
        Part("ArmL", arms, Mesh.Box, new Vector3(-0.3f, -0.12f, 0.3f), new Vector3(0.2f, 0.2f, 0.65f), Olive, new Vector3(10, 20, 0));
        Part("ArmR", arms, Mesh.Box, new Vector3(0.34f, -0.12f, 0.2f), new Vector3(0.2f, 0.2f, 0.55f), Olive, new Vector3(10, -10, 0));
        Part("Rifle", arms, Mesh.Box, new Vector3(0.05f, -0.05f, 0.55f), new Vector3(0.12f, 0.18f, 1.2f), Tyre);
        // Hung from the arms, so the muzzle moves with the rifle when a clip turns them. The rifle
        // ends at z = 0.55 + 0.6 = 1.15 and the point lies 0.1 beyond it.
        var point = MuzzleWithFlash(arms, new Vector3(0.05f, -0.02f, 1.25f), 0.45f, FightSound.Gunfire, out var flash, t.RifleSpeed);
        var lamp = go.AddComponent<EnemyLights>();
        lamp.size = 1.2f;
        lamp.lamps = [Glow("HelmetLamp", torso, Mesh.Sphere, new Vector3(0, 1.12f, 0.27f), new Vector3(0.14f), Color.Rgb(255, 236, 170)).GetComponent<MeshRenderer>()!];

        // One animator serves both the gun and the gait below; they must share it, as shooting and
        // walking are states of the same controller.
        var animator = go.AddComponent<Animator>();
        animator.Controller = SoldierController();
        var ai = go.AddComponent<AIMovement>();
        ai.is_human = true;
        ai.minidistancetoattack = t.SoldierRadius;
        ai.movespeed = t.SoldierSpeed;
        ai.playerdemage = t.SoldierTouch;
        ai.hitparticles = t.SmallBlast;
        var gun = go.AddComponent<AIShooting>();
        gun.aianimator = animator;
        gun.minimumdistancetoshoot = t.SoldierClose;
        gun.maximumdistancetoshoot = t.SoldierFar;
        gun.bullet = t.RifleBullet;
        gun.bulletpoint = point.Transform;
        gun.bulletspeed = t.RifleSpeed;
        gun.bulletspowntime = t.RifleCadence;
        // Bound to this soldier's own flash, so a shot lights only his muzzle.
        gun.onShot = flash.Shot;
        go.AddComponent<Gait>().animator = animator;
        return go;
    });

    // ------------------------------------------------------------------ tank

    public static Prefab Tank(FightTuning t) => new("Tank", parent =>
    {
        var (go, agent) = GroundRoot("Tank", parent, new Vector3(3.6f, 2.6f, 6.0f), 2.6f);
        agent.Acceleration = 4f;
        var hull = Joint("Hull", go.Transform, Z);
        Part("HullBody", hull, Mesh.Box, new Vector3(0, 1.1f, 0), new Vector3(3.0f, 1.0f, 5.6f), Olive);
        Part("Glacis", hull, Mesh.Box, new Vector3(0, 1.25f, 2.75f), new Vector3(2.9f, 0.6f, 0.8f), Olive, new Vector3(35, 0, 0));
        var wheels = new List<Transform>();
        foreach (bool left in new[] { true, false })
        {
            // Mirrors track, skirt and wheels in x: -1 for the left side, 1 for the right.
            float s = left ? -1 : 1;
            Part("Track", hull, Mesh.Box, new Vector3(s * 1.55f, 0.55f, 0), new Vector3(0.8f, 1.1f, 6.0f), Tyre);
            Part("Skirt", hull, Mesh.Box, new Vector3(s * 1.6f, 1.05f, 0), new Vector3(0.85f, 0.25f, 6.1f), DarkOlive);
            // Five wheels a side, at z = -2.2, -1.1, 0, 1.1 and 2.2. At x = 1.98 they stand just
            // outside the track, whose outer face is at 1.95, and so remain visible.
            for (int i = 0; i < 5; i++)
                wheels.Add(Wheel(hull, "RoadWheel" + (left ? "L" : "R") + i, new Vector3(s * 1.98f, 0.5f, -2.2f + i * 1.1f), 0.42f, 0.1f));
        }
        // Barrel, mantlet and muzzle are children of this joint, so turning it turns the whole gun
        // without the hull.
        var turret = Joint("Turret", hull, new Vector3(0, 1.6f, -0.3f));
        Part("TurretBody", turret, Mesh.Box, new Vector3(0, 0.4f, 0), new Vector3(2.2f, 0.8f, 2.6f), DarkOlive);
        Part("Hatch", turret, Mesh.Cylinder, new Vector3(-0.5f, 0.85f, -0.4f), new Vector3(0.7f, 0.15f, 0.7f), Olive);
        Part("Mantlet", turret, Mesh.Box, new Vector3(0, 0.4f, 1.4f), new Vector3(0.8f, 0.6f, 0.4f), DarkOlive);
        // Laid along z by a quarter turn about x. It runs from 1.5, inside the mantlet, to 4.3,
        // and the muzzle point follows at 4.4. Change the length and the point must be moved as
        // well.
        Part("Barrel", turret, Mesh.Cylinder, new Vector3(0, 0.4f, 2.9f), new Vector3(0.3f, 2.8f, 0.3f), Steel, new Vector3(90, 0, 0));
        var point = MuzzleWithFlash(turret, new Vector3(0, 0.4f, 4.4f), 1.2f, FightSound.TankShot, out var flash, t.ShellSpeed);
        go.AddComponent<EnemyLights>().lamps =
        [
            Glow("HeadlightL", hull, Mesh.Box, new Vector3(-1.0f, 1.45f, 2.85f), new Vector3(0.35f, 0.2f, 0.08f), Yellow).GetComponent<MeshRenderer>()!,
            Glow("HeadlightR", hull, Mesh.Box, new Vector3(1.0f, 1.45f, 2.85f), new Vector3(0.35f, 0.2f, 0.08f), Yellow).GetComponent<MeshRenderer>()!,
        ];
        // MuzzleWithFlash has already added this component, so it is fetched here rather than
        // added a second time, just to set the spread.
        var aim = point.GetComponent<MuzzleAim>()!;
        aim.spread = 0.8f;

        var ai = go.AddComponent<AIMovement>();
        ai.is_tank = true;
        ai.minidistancetoattack = t.TankRadius;
        ai.movespeed = t.TankSpeed;
        ai.playerdemage = t.TankTouch;
        ai.hitparticles = t.Blast;
        var gun = go.AddComponent<AIShooting>();
        gun.minimumdistancetoshoot = t.TankClose;
        gun.maximumdistancetoshoot = t.TankFar;
        gun.bullet = t.Shell;
        gun.bulletpoint = point.Transform;
        gun.bulletspeed = t.ShellSpeed;
        gun.bulletspowntime = t.ShellCadence;
        gun.onShot = flash.Shot;
        var gait = go.AddComponent<Gait>();
        gait.wheels = wheels.ToArray();
        // The same 0.42 as the road wheels were built with, so that their roll fits the distance
        // driven.
        gait.wheelRadius = 0.42f;
        return go;
    });

    // ------------------------------------------------------------------ helicopter

    public static Prefab Helicopter(FightTuning t, SplinePath path, float startAt) => new("Helicopter", parent =>
    {
        // Does not use GroundRoot: the helicopter has its own tag, takes no navigation agent and
        // is carried by a SplineFollower.
        var go = new GameObject("Helicopter", parent) { Tag = Tags.Heli };
        go.AddComponent<ShadowCaster>().Radius = ShadowSizes.Helicopter;
        go.Transform.LocalScale = new Vector3(Scale);
        go.Layer = EnemyLayers.Far;
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(3f, 3f, 6f); // the cabin; the nose gun fires from outside it
        var follower = go.AddComponent<SplineFollower>();
        follower.Path = path;
        follower.Speed = t.HeliSpeed;
        // The starting distance along the path, so helicopters that share one path can be spaced
        // out by giving each another value.
        follower.Distance = startAt;
        // Pitched 18 degrees and placed beside innerheli rather than under it, so tilting the
        // visible machine does not disturb this pose.
        var attack = Joint("attackposition", go.Transform, Z, new Vector3(18, 0, 0));
        var inner = Joint("innerheli", go.Transform, Z);
        var camo = Color.Rgb(58, 78, 60);
        Part("Cabin", inner, Mesh.Sphere, new Vector3(0, 0, 0.6f), new Vector3(2.6f, 2.4f, 4.4f), camo);
        Part("Canopy", inner, Mesh.Sphere, new Vector3(0, 0.2f, 2.1f), new Vector3(1.8f, 1.5f, 1.8f), Glass);
        Part("Boom", inner, Mesh.Box, new Vector3(0, 0.4f, -3.2f), new Vector3(0.5f, 0.5f, 4.6f), camo);
        Part("Fin", inner, Mesh.Box, new Vector3(0, 1.1f, -5.3f), new Vector3(0.15f, 1.5f, 0.9f), camo);
        Part("Stub", inner, Mesh.Box, new Vector3(0, -0.4f, 0.6f), new Vector3(3.6f, 0.2f, 0.8f), Steel);
        Part("PodL", inner, Mesh.Cylinder, new Vector3(-1.8f, -0.6f, 0.8f), new Vector3(0.45f, 1.4f, 0.45f), Steel, new Vector3(90, 0, 0));
        Part("PodR", inner, Mesh.Cylinder, new Vector3(1.8f, -0.6f, 0.8f), new Vector3(0.45f, 1.4f, 0.45f), Steel, new Vector3(90, 0, 0));
        Part("SkidL", inner, Mesh.Box, new Vector3(-0.9f, -1.4f, 0.5f), new Vector3(0.15f, 0.15f, 3.6f), Steel);
        Part("SkidR", inner, Mesh.Box, new Vector3(0.9f, -1.4f, 0.5f), new Vector3(0.15f, 0.15f, 3.6f), Steel);
        Part("Mast", inner, Mesh.Cylinder, new Vector3(0, 1.35f, 0.4f), new Vector3(0.3f, 0.5f, 0.3f), Steel);
        var rotor = Joint("Rotor", inner, new Vector3(0, 1.65f, 0.4f));
        Part("BladeA", rotor, Mesh.Box, Z, new Vector3(10f, 0.06f, 0.45f), Tyre);
        Part("BladeB", rotor, Mesh.Box, Z, new Vector3(0.45f, 0.06f, 10f), Tyre);
        // The spin is on the joint, so both crossed blades turn together. The main rotor lies flat
        // and turns about y; the tail blade stands in the y-z plane and turns about x.
        var spin = rotor.GameObject.AddComponent<rotating>();
        spin.yAngle = 29f;
        spin.is_self = true;
        var tail = Joint("TailRotor", inner, new Vector3(0.2f, 1.1f, -5.4f));
        Part("TailBlade", tail, Mesh.Box, Z, new Vector3(0.05f, 1.8f, 0.2f), Tyre);
        var tspin = tail.GameObject.AddComponent<rotating>();
        tspin.xAngle = 37f;
        tspin.is_self = true;
        // The box collider reaches z = 3 and the muzzle is at 3.6, so bullets start in front of
        // the helicopter's own collider. Keep that gap when changing either.
        var point = MuzzleWithFlash(inner, new Vector3(0, -1.0f, 3.6f), 0.7f, FightSound.Gunfire, out var flash, t.HeliBulletSpeed);
        var beacon = go.AddComponent<EnemyLights>();
        beacon.blink = true;
        beacon.size = 3f;
        beacon.lamps =
        [
            Glow("BeaconTop", inner, Mesh.Sphere, new Vector3(0, 1.2f, -1.2f), new Vector3(0.35f), Color.Rgb(255, 50, 40)).GetComponent<MeshRenderer>()!,
            Glow("BeaconTail", inner, Mesh.Sphere, new Vector3(0, 1.9f, -5.6f), new Vector3(0.3f), Color.Rgb(255, 50, 40)).GetComponent<MeshRenderer>()!,
        ];

        // An empty, inactive child with nothing drawn on it; Helicontrols is given the reference
        // below.
        var stand = new GameObject("helibutton", go.Transform);
        stand.SetActive(false);
        // The object carries two audio sources, this one for the gun and a looping one for the
        // rotor. Each is handed over by reference, because looking up an AudioSource by type could
        // not tell them apart.
        var fire = go.AddComponent<AudioSource>();
        fire.Clip = MonsterSounds.HeliFire();
        var heli = go.AddComponent<Helicontrols>();
        heli.shooting_distance = t.HeliRadius;
        heli.heli_btn_distance = t.HeliGrabDistance;
        heli.helibutton = stand;
        heli.attackposition = attack;
        heli.innerheli = inner;
        heli.bullet = t.HeliBullet;
        heli.bulletpoint = point.Transform;
        heli.bulletspeed = t.HeliBulletSpeed;
        heli.bulletspowntime = t.HeliCadence;
        // Both the interval and the wait take the same cadence, so tuning HeliCadence changes the
        // two together.
        heli.bulletfirewaittime = t.HeliCadence;
        heli.bulletsource = fire;
        heli.onShot = flash.Shot;
        var rotorSound = go.AddComponent<AudioSource>();
        rotorSound.Clip = FightSounds.Rotor();
        rotorSound.Loop = true;
        go.AddComponent<LoopByDistance>().source = rotorSound;
        return go;
    });

    // ------------------------------------------------------------------ pedestrians and traffic

    static readonly Color[] Clothes =
    [
        Color.Rgb(200, 60, 60), Color.Rgb(60, 110, 200), Color.Rgb(230, 200, 70), Color.Rgb(90, 170, 90),
        Color.Rgb(170, 90, 180), Color.Rgb(240, 240, 240), Color.Rgb(60, 60, 70), Color.Rgb(230, 130, 50),
    ];

    /// <summary>
    /// Builds one walker at once. The look number picks clothes and pace, so equal numbers give
    /// equal people; it must not be negative, since the remainder would then be a negative index.
    /// </summary>
    public static GameObject Pedestrian(Transform parent, Vector3[] route, int look, Prefab splat)
    {
        var go = new GameObject("Pedestrian", parent);
        go.Transform.LocalScale = new Vector3(Scale * 0.9f);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.4f;
        cap.Height = 1.8f;
        cap.Center = new Vector3(0, 0.9f, 0);
        var shirt = Clothes[look % Clothes.Length];
        // Moves on only once every three looks and starts five colours along, so shirts and
        // trousers combine in varied ways: look 10 gives shirt 2 and trousers (3 + 5) % 8 = 0.
        var trousers = Clothes[(look / 3 + 5) % Clothes.Length];
        Part("Body", go.Transform, Mesh.Capsule, new Vector3(0, 1.2f, 0), new Vector3(0.55f, 0.8f, 0.4f), shirt);
        Part("Head", go.Transform, Mesh.Sphere, new Vector3(0, 1.78f, 0), new Vector3(0.36f), Skin);
        // The joint is at the hip and the leg hangs below it, so turning the joint swings the
        // foot. The leg's lower end comes to about 0.005 above the ground.
        var legL = Joint("LegL", go.Transform, new Vector3(-0.14f, 0.85f, 0));
        Part("Leg", legL, Mesh.Box, new Vector3(0, -0.42f, 0), new Vector3(0.2f, 0.85f, 0.22f), trousers);
        var legR = Joint("LegR", go.Transform, new Vector3(0.14f, 0.85f, 0));
        Part("Leg", legR, Mesh.Box, new Vector3(0, -0.42f, 0), new Vector3(0.2f, 0.85f, 0.22f), trousers);
        var walk = go.AddComponent<PedestrianWalker>();
        walk.route = route;
        walk.legL = legL; walk.legR = legR;
        // Five paces from 1.1 to 1.58, so that walkers with different looks do not move in step.
        walk.walkSpeed = 1.1f + (look % 5) * 0.12f;
        go.AddComponent<peopledestroy>().hitparticles = splat;
        return go;
    }

    /// <summary>
    /// Builds one car at once along the given route. As with pedestrians, look must be zero or more
    /// because it ends up as an array index.
    /// </summary>
    public static GameObject TrafficCar(Transform parent, Vector3[] route, int look, Prefab wreck)
    {
        var go = new GameObject("TrafficCar", parent);
        go.Transform.LocalScale = new Vector3(Scale);
        var rb = go.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.1f, 1.6f, 4.2f);
        box.Center = new Vector3(0, 0.8f, 0);
        // Steps through the colours in threes. As 3 and 8 have no common factor, eight looks in a
        // row give eight different paints: 1, 4, 7, 2, 5, 0, 3, 6.
        var paint = Clothes[(look * 3 + 1) % Clothes.Length];
        Part("Chassis", go.Transform, Mesh.Box, new Vector3(0, 0.75f, 0), new Vector3(2.0f, 0.7f, 4.1f), paint);
        Part("Cabin", go.Transform, Mesh.Box, new Vector3(0, 1.35f, -0.2f), new Vector3(1.8f, 0.6f, 2.1f), paint);
        Part("Glass", go.Transform, Mesh.Box, new Vector3(0, 1.35f, 0.86f), new Vector3(1.7f, 0.45f, 0.06f), Glass);
        var wheels = new[]
        {
            Wheel(go.Transform, "WheelFL", new Vector3(-0.95f, 0.4f, 1.3f), 0.4f, 0.3f), Wheel(go.Transform, "WheelFR", new Vector3(0.95f, 0.4f, 1.3f), 0.4f, 0.3f),
            Wheel(go.Transform, "WheelRL", new Vector3(-0.95f, 0.4f, -1.3f), 0.4f, 0.3f), Wheel(go.Transform, "WheelRR", new Vector3(0.95f, 0.4f, -1.3f), 0.4f, 0.3f),
        };
        var drive = go.AddComponent<TrafficDriver>();
        drive.route = route;
        // Whole-number speeds from 6 to 9, repeating every four looks.
        drive.speed = 6f + look % 4;
        var gait = go.AddComponent<Gait>();
        gait.wheels = wheels;
        gait.wheelRadius = 0.4f;
        // The same component that pedestrians carry, told apart by the is_trafic flag, with the
        // wreck prefab in place of the splat.
        var crush = go.AddComponent<peopledestroy>();
        crush.is_trafic = true;
        crush.hitparticles = wreck;
        return go;
    }
}
