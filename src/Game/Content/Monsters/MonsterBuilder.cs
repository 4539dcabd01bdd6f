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
    public static GameObject Build(int number, Transform parent) => number switch
    {
        1 => Dinosaur.Build(parent),
        2 => Ape.Build(parent),
        3 => Beast.Build(parent),
        4 => Dragon.Build(parent),
        _ => Lizard.Build(parent),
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

    // ------------------------------------------------------------------ shared gear

    internal static void Strikers(attackplayer attack, Biped b, float handRadius, int? hitsToBreak = null)
    {
        Striker("HandHitL", b.HandL, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        Striker("HandHitR", b.HandR, new Vector3(0, -0.2f, 0.2f), handRadius, hitsToBreak);
        HoldsHalvesIn(attack.GameObject, b.HandL, b.HandR);
    }

    internal static void JumpAttackGear(GameObject root, attackplayer attack, Biped b, Color glow, float ringRadius)
    {
        attack.groundhitposition = GroundHitPoint(root.Transform, 3.5f);
        attack.groundhitParticles = GroundHit(glow, ringRadius);
        attack.handsparticles = [HandGlow(b.HandL, glow, 1.6f), HandGlow(b.HandR, glow, 1.6f)];
    }
}
