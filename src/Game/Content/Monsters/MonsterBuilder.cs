using static Megastomp.Game.Content.MonsterKit;

namespace Megastomp.Game.Content;

/// <summary>
/// Builds the monsters from their definitions (<see cref="Monsters"/>), each by its own builder
/// (<see cref="Dinosaur"/>, <see cref="Ape"/>, <see cref="Beast"/>, <see cref="Dragon"/>, <see cref="Lizard"/>),
/// and holds what those builders share: the biped root, the strikers and the jump-attack gear.
/// Each stands about 9–11 units tall, towering over small buildings.
/// </summary>
public static class MonsterBuilder
{
    /// <summary>Monster <paramref name="number"/> for play, by its own builder; out-of-range numbers give the nearest one.</summary>
    public static GameObject Build(int number, Transform parent)
    {
        var def = Monsters.Get(number);
        return def.Build(def, parent);
    }

    /// <summary>A two-legged monster's root and rig, in its definition's look and colours.</summary>
    internal static (GameObject root, attackplayer attack, Animator animator, Biped rig) BipedRoot(MonsterDefinition def, Transform parent)
    {
        var (root, attack, _, animator) = Root(def, parent);
        var look = def.Look ?? throw new InvalidOperationException($"monster {def.Number} is built on a biped rig but its definition has no look");
        return (root, attack, animator, Biped.Build(root.Transform, look, def.Skin, def.Accent));
    }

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

    // ------------------------------------------------------------------ shared gear

    internal static void Strikers(attackplayer attack, Biped b, float handRadius, int? hitsToBreak = null)
    {
        Striker("HandHitL", b.HandL, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        Striker("HandHitR", b.HandR, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        HoldsHalvesIn(attack.GameObject, b.HandL, b.HandR);
    }

    internal static void JumpAttackGear(GameObject root, attackplayer attack, Biped b, Color glow)
    {
        attack.groundhitposition = GroundHitPoint(root.Transform, 3.5f);
        attack.groundhitParticles = GroundHit(glow, 10f);
        attack.handsparticles = [HandGlow(b.HandL, glow, 1.6f), HandGlow(b.HandR, glow, 1.6f)];
    }
}
