using Megastomp.Engine;

namespace Megastomp.Game.Content;

/// <summary>Pieces every scene carries.</summary>
public static class SceneCommon
{
    /// <summary>The sound player with its clips and audio source.</summary>
    public static interactivesound SoundPlayer()
    {
        var go = new GameObject("SoundPlayer");
        go.AddComponent<AudioSource>();
        var s = go.AddComponent<interactivesound>();
        s.clicksound = GameSounds.Click();
        MonsterSounds.Assign(s);
        return s;
    }

    public static void DaySky(Scene scene)
    {
        var r = scene.Render;
        r.Sky = new SkyMaterial("day", Color.Rgb(70, 130, 220), Color.Rgb(196, 222, 246), Color.Rgb(120, 126, 120));
        r.AmbientColor = Color.Rgb(120, 132, 150);
        r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
        r.SunColor = Color.Rgb(255, 244, 224);
        r.Fog = true;
        r.FogColor = Color.Rgb(196, 222, 246);
        r.FogDensity = 0.007f;
    }

    public static Engine.Camera Camera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Engine.Camera>();
    }

    public static GameObject Box(string name, Transform? parent, Vector3 position, Vector3 size, Color color, bool isStatic = false, string? tag = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Box;
        mr.Color = color;
        mr.Static = isStatic;
        if (tag is not null) go.Tag = tag;
        // Buildings are solid: the monster walks round them and its strikes touch them.
        if (tag is "Building" or "SmallBuilding") go.AddComponent<Engine.Physics.BoxCollider>();
        return go;
    }

    public static GameObject Shape(string name, Transform? parent, Mesh mesh, Vector3 position, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = size;
        if (rotation is { } r) go.Transform.LocalRotation = r;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = color;
        return go;
    }

    /// <summary>A ground plane with a cross of streets and a few blocks of placeholder buildings.</summary>
    public static void PlaceholderTown(int seed, float clearRadius)
    {
        var root = new GameObject("Town");
        Shape("Ground", root.Transform, Mesh.Plane, Vector3.Zero, new Vector3(320, 1, 320), Color.Rgb(86, 112, 78))
            .GetComponent<MeshRenderer>()!.Static = true;
        for (int i = -2; i <= 2; i++)
        {
            Box("Street X" + i, root.Transform, new Vector3(0, 0.02f, i * 40), new Vector3(320, 0.04f, 10), Color.Rgb(54, 56, 62), true);
            Box("Street Z" + i, root.Transform, new Vector3(i * 40, 0.03f, 0), new Vector3(10, 0.04f, 320), Color.Rgb(54, 56, 62), true);
        }
        var rng = new System.Random(seed);
        Color[] palette =
        [
            Color.Rgb(196, 184, 164), Color.Rgb(150, 160, 176), Color.Rgb(206, 150, 112), Color.Rgb(120, 134, 150),
            Color.Rgb(226, 214, 190), Color.Rgb(168, 110, 96), Color.Rgb(110, 140, 160),
        ];
        for (int bx = -3; bx < 3; bx++)
        for (int bz = -3; bz < 3; bz++)
        {
            // Each block between the streets holds a 2×2 group of buildings.
            for (int k = 0; k < 4; k++)
            {
                float x = bx * 40 + 20 + (k % 2 == 0 ? -7.5f : 7.5f);
                float z = bz * 40 + 20 + (k / 2 == 0 ? -7.5f : 7.5f);
                if (MathF.Sqrt(x * x + z * z) < clearRadius) continue;
                float h = 6 + (float)rng.NextDouble() * 22;
                float w = 9 + (float)rng.NextDouble() * 3;
                bool small = h < 10;
                Box(small ? "SmallBuilding" : "Building", root.Transform, new Vector3(x, h / 2, z), new Vector3(w, h, w),
                    palette[rng.Next(palette.Length)], true, small ? "SmallBuilding" : "Building");
            }
        }
    }
}
