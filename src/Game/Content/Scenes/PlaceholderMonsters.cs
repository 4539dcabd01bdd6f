/*
 * Assembles a monster from scaled meshes under one root and, separately, turns the third-person
 * camera towards it. `Build` picks a body by number, hangs the parts on the root through
 * `SceneCommon.Shape`, then attaches the behaviour components and enlarges the whole. `Legs`
 * supplies the pair shared by the two-legged bodies. `CameraTarget` rides on the same root, so the
 * transform it hands to the camera is the one that carries all the parts.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;

namespace Megastomp.Game.Content;

/// <summary>Stand-in monsters made of coloured primitives, one silhouette per monster number.</summary>
public static class PlaceholderMonsters
{
    /// <summary>
    /// Part positions and sizes are local to the root, with height 0 at the feet and +Z at the head
    /// end. Numbers other than 1 to 4, zero and negatives included, fall through to the armoured
    /// lizard, so a body is returned for each input.
    /// </summary>
    public static GameObject Build(int number, Transform parent)
    {
        var root = new GameObject("Monster" + number, parent) { Tag = "Player" };
        var t = root.Transform;
        switch (number)
        {
            case 1: // bipedal dinosaur
            {
                var c = Color.Rgb(84, 150, 72);
                SceneCommon.Shape("Body", t, Mesh.Capsule, new(0, 2.3f, 0), new(1.6f, 2.4f, 1.8f), c);
                SceneCommon.Shape("Head", t, Mesh.Box, new(0, 3.9f, 0.9f), new(1.1f, 0.9f, 1.6f), c.Scaled(1.1f));
                SceneCommon.Shape("Tail", t, Mesh.Box, new(0, 1.6f, -1.8f), new(0.7f, 0.7f, 2.4f), c.Scaled(0.85f), Mathf.Euler(-15, 0, 0));
                Legs(t, c.Scaled(0.8f), 0.5f, 1.2f);
                break;
            }
            case 2: // great ape
            {
                var c = Color.Rgb(104, 74, 54);
                SceneCommon.Shape("Body", t, Mesh.Capsule, new(0, 2.5f, 0), new(2.2f, 2.6f, 1.6f), c);
                SceneCommon.Shape("Head", t, Mesh.Sphere, new(0, 4.1f, 0.3f), new(1.1f, 1.1f, 1.1f), c.Scaled(1.15f));
                SceneCommon.Shape("ArmL", t, Mesh.Capsule, new(-1.4f, 2.2f, 0.2f), new(0.6f, 2.4f, 0.6f), c.Scaled(0.9f));
                SceneCommon.Shape("ArmR", t, Mesh.Capsule, new(1.4f, 2.2f, 0.2f), new(0.6f, 2.4f, 0.6f), c.Scaled(0.9f));
                Legs(t, c.Scaled(0.8f), 0.6f, 1.1f);
                break;
            }
            case 3: // four-legged beast
            {
                var c = Color.Rgb(126, 80, 160);
                SceneCommon.Shape("Body", t, Mesh.Box, new(0, 2f, 0), new(1.8f, 1.4f, 3.6f), c);
                SceneCommon.Shape("Head", t, Mesh.Box, new(0, 2.5f, 2.2f), new(1.2f, 1f, 1.2f), c.Scaled(1.15f));
                // Parity picks the side and the first two indexes the front: 0 is left front, 1
                // right front, 2 left rear, 3 right rear. A leg 1.4 tall centred at 0.7 spans 0 to
                // 1.4, which overlaps the body's underside at 1.3 and leaves no gap.
                for (int i = 0; i < 4; i++)
                    SceneCommon.Shape("Leg" + i, t, Mesh.Box, new(i % 2 == 0 ? -0.7f : 0.7f, 0.7f, i < 2 ? 1.3f : -1.3f), new(0.5f, 1.4f, 0.5f), c.Scaled(0.8f));
                break;
            }
            case 4: // dragon
            {
                var c = Color.Rgb(184, 56, 48);
                SceneCommon.Shape("Body", t, Mesh.Capsule, new(0, 2.4f, 0), new(1.6f, 2.6f, 1.6f), c);
                SceneCommon.Shape("Head", t, Mesh.Box, new(0, 4.1f, 0.7f), new(0.9f, 0.8f, 1.5f), c.Scaled(1.1f));
                SceneCommon.Shape("WingL", t, Mesh.Box, new(-1.8f, 3f, -0.3f), new(2.4f, 0.1f, 1.4f), Color.Rgb(230, 140, 60), Mathf.Euler(0, 0, 20));
                SceneCommon.Shape("WingR", t, Mesh.Box, new(1.8f, 3f, -0.3f), new(2.4f, 0.1f, 1.4f), Color.Rgb(230, 140, 60), Mathf.Euler(0, 0, -20));
                Legs(t, c.Scaled(0.8f), 0.5f, 1.2f);
                break;
            }
            default: // armoured lizard
            {
                var c = Color.Rgb(52, 150, 150);
                SceneCommon.Shape("Body", t, Mesh.Capsule, new(0, 2.6f, 0), new(2f, 2.8f, 2f), c);
                SceneCommon.Shape("Head", t, Mesh.Box, new(0, 4.4f, 0.8f), new(1.2f, 1f, 1.6f), c.Scaled(1.1f));
                // Plates sit at heights 2.2, 2.8, 3.4 and 4.0. Being 0.7 tall at a 0.6 pitch,
                // neighbours overlap by 0.1 and read as one ridge down the back.
                for (int i = 0; i < 4; i++)
                    SceneCommon.Shape("Plate" + i, t, Mesh.Box, new(0, 2.2f + i * 0.6f, -1f), new(0.2f, 0.7f, 0.7f), Color.Rgb(200, 236, 236));
                Legs(t, c.Scaled(0.8f), 0.6f, 1.3f);
                break;
            }
        }
        root.AddComponent<footstep>();
        root.AddComponent<CameraTarget>();
        // Scaling the root enlarges parts and spacing together: a head at local height 3.9 ends up
        // 5.85 above the root.
        t.LocalScale = new Vector3(1.5f);
        return root;
    }

    /// <summary>
    /// Centring each leg at half its length keeps the foot at height 0 whatever length is passed,
    /// so only the top moves when a body needs longer legs.
    /// </summary>
    static void Legs(Transform t, Color c, float halfGap, float length)
    {
        SceneCommon.Shape("LegL", t, Mesh.Box, new(-halfGap, length / 2, 0), new(0.6f, length, 0.7f), c);
        SceneCommon.Shape("LegR", t, Mesh.Box, new(halfGap, length / 2, 0), new(0.6f, length, 0.7f), c);
    }
}

/// <summary>Points the level camera at a stand-in monster when it wakes (real rigs do this through their input).</summary>
public sealed class CameraTarget : Component
{
    protected override void OnEnable()
    {
        // The search covers the case where no instance is registered; with no such camera in the
        // scene, nothing is changed.
        var cam = ThirdPersonCamera.Instance ?? FindObjectOfType<ThirdPersonCamera>();
        if (cam is null) return;
        cam.Target = Transform;
        cam.Yaw = Mathf.Yaw(Transform.Rotation);
        // Snapping comes last so that it acts on the new target and yaw.
        cam.Snap();
    }
}
