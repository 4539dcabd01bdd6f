/*
 * Assembles the ape on the shared two-legged rig: BipedRoot supplies the joints, and Build hangs
 * the face, chest plate, strikers and boulder gear on them before giving the animator its clips.
 * The special clip drives the throw through its events: the boulder appears in the right hand at
 * 0.4 s, and at 1.25 s it is hidden and the throw is called. The other motions come from
 * BipedClips with their tail tracks taken out.
 */
using static Megastomp.Game.Content.MonsterBuilder;
using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>Monster 2, a great ape: long arms that knuckle-walk, fists that break blocks faster, and a boulder it scoops up and hurls.</summary>
internal static class Ape
{
    public static GameObject Build(MonsterDefinition def, Transform parent)
    {
        var (root, attack, animator, b) = BipedRoot(def, parent);
        Part("Brow", b.Head, Mesh.Box, new Vector3(0, 1.25f, 0.95f), new Vector3(2.0f, 0.4f, 0.5f), def.Accent);
        // Look is read with no null check, so the ape's definition must carry one.
        Part("Muzzle", b.Head, Mesh.Sphere, new Vector3(0, 0.45f, 1.0f), new Vector3(1.3f, 0.9f, 0.8f), def.Look!.Belly);
        Part("ChestPlate", b.Chest, Mesh.Box, new Vector3(0, 0.4f, 1.2f), new Vector3(2.6f, 1.8f, 0.4f), def.Look!.Belly);
        Strikers(attack, b, handRadius: 1.5f, hitsToBreak: 3); // the ape's fists break blocks faster
        JumpAttackGear(root, attack, b, new Color(1f, 0.7f, 0.3f));

        // The special: scoop up a boulder, lift it overhead and hurl it.
        var boulderColor = Color.Rgb(120, 112, 104);
        var rock = Part("HeldBoulder", b.HandR, Mesh.Sphere, new Vector3(0, -0.6f, 0.4f), new Vector3(1.8f), boulderColor);
        // Starts hidden, so the hand is empty until ShowProp runs 0.4 s into the special.
        rock.SetActive(false);
        var thrower = root.AddComponent<MonsterThrow>();
        thrower.hand = b.HandR;
        thrower.boulder = Boulder(boulderColor);
        root.AddComponent<HeldProp>().prop = rock;
        // HideProp and ThrowBoulder share the 1.25 s mark, where the right arm whips forward;
        // moving one without the other would show two boulders or none.
        var special = new AnimationClip("special", 2.3f)
            .Move("Body", (0f, Z), (0.4f, Y(-1.2f)), (0.9f, Y(0.3f)), (1.25f, new Vector3(0, 0, 0.8f)), (2.3f, Z))
            .Rotate("Chest", (0f, Z), (0.4f, X(40)), (0.9f, X(-25)), (1.25f, X(30)), (1.7f, X(10)), (2.3f, Z))
            .Rotate("ShoulderR", (0f, Z), (0.4f, X(-50)), (0.9f, new Vector3(-175, 0, 10)), (1.25f, X(-70)), (1.7f, X(-40)), (2.3f, Z))
            .Rotate("ShoulderL", (0f, Z), (0.4f, X(-50)), (0.9f, new Vector3(-160, 0, -10)), (1.25f, X(-60)), (2.3f, Z))
            .Rotate("ElbowR", (0f, Z), (0.9f, X(-70)), (1.25f, X(-5)), (2.3f, Z))
            .Rotate("Jaw", (0f, Z), (0.9f, X(20)), (1.25f, X(40)), (1.7f, Z))
            .Event(0.4f, nameof(HeldProp.ShowProp))
            .Event(1.25f, nameof(HeldProp.HideProp))
            .Event(1.25f, nameof(MonsterThrow.ThrowBoulder))
            .Event(2.1f, nameof(attackplayer.stopspecialattack));
        animator.Controller = Controller("ape", new MonsterClips(
            BipedClips.Idle(0.15f).Tailless(), ApeGait("walk", 1.4f, 22, 35), ApeGait("run", 0.8f, 36, 55),
            BipedClips.PunchCombo(1.2f).Tailless(), BipedClips.JumpAttack().Tailless(), BipedClips.HeliGrab().Tailless(), special));
        return root;
    }

    /// <summary>Knuckle-walk: the long arms swing with the legs.</summary>
    static AnimationClip ApeGait(string name, float len, float leg, float arm)
    {
        // The knee bend follows from the leg swing: the walk's 22° gives 22 * 1.4 = 30.8°. The
        // shoulders swing wider than the hips, 35° against 22°.
        return BipedClips.Gait(name, len, leg, leg * 1.4f, arm, 0.3f, 6f).Tailless();
    }

    static Prefab Boulder(Color color) => new("Boulder", parent =>
    {
        var go = new GameObject("Boulder", parent);
        var s = go.AddComponent<SphereCollider>();
        s.Radius = 1.1f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 40f;
        // Starts the boulder tumbling as it flies.
        rb.AngularVelocity = new Vector3(4, 0, 2);
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Sphere;
        mr.Color = color;
        go.Transform.LocalScale = new Vector3(2.2f);
        go.AddComponent<ThrownBoulder>();
        go.AddComponent<collisionEffects>();
        return go;
    });
}
