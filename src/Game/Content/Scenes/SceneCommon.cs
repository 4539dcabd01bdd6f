/*
 * Creates the objects and render settings that scene builders share: sound, sky, camera, coloured
 * meshes, town and music. Apart from `DaySky`, which writes to the given scene's render settings,
 * the methods create objects and return one for the caller to adjust further. `Town` hands its
 * work over to `CityBuilder`.
 */
namespace Megastomp.Game.Content;

/// <summary>Pieces every scene carries.</summary>
public static class SceneCommon
{
    /// <summary>The sound player with its clips and audio source.</summary>
    public static interactivesound SoundPlayer()
    {
        var go = new GameObject("SoundPlayer");
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioPause>().is_sound = true;
        var s = go.AddComponent<interactivesound>();
        // The click clip is set here and the monster clips by `MonsterSounds.Assign`, so both must
        // have run before the player is used.
        s.clicksound = GameSounds.Click();
        MonsterSounds.Assign(s);
        return s;
    }

    /// <summary>
    /// Overwrites the scene's sky, light and fog settings, so a scene that wants its own values
    /// must set them after this call.
    /// </summary>
    public static void DaySky(Scene scene)
    {
        var r = scene.Render;
        r.Sky = new SkyMaterial("day", Color.Rgb(70, 130, 220), Color.Rgb(196, 222, 246), Color.Rgb(120, 126, 120));
        r.AmbientColor = Color.Rgb(120, 132, 150);
        r.SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
        r.SunColor = Color.Rgb(255, 244, 224);
        r.Fog = true;
        // Matches the sky's second colour, so distant geometry fades into the sky instead of
        // showing an edge against it.
        r.FogColor = Color.Rgb(196, 222, 246);
        r.FogDensity = 0.007f;
    }

    public static Engine.Camera Camera(Vector3 position, Vector3 lookAt)
    {
        var go = new GameObject("Main Camera") { Tag = Tags.MainCamera };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        return go.AddComponent<Engine.Camera>();
    }

    /// <summary>
    /// Position and size are local to the parent. The size is stored as the object's scale, so
    /// anything later parented to the box is stretched with it. Without one of the two building
    /// tags the box is only drawn and gets no collider.
    /// </summary>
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
        if (tag is Tags.Building or Tags.SmallBuilding) go.AddComponent<Engine.Physics.BoxCollider>();
        return go;
    }

    /// <summary>
    /// Like `Box` but with a free choice of mesh and an optional rotation, and with no tag, static
    /// flag or collider. A null rotation leaves the new object's own rotation in place.
    /// </summary>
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

    /// <summary>The town of a city layout: streets, buildings, props, the wall and the hills outside.</summary>
    public static GameObject Town(CityLayout layout) => CityBuilder.Build(layout);

    /// <summary>A looping music source that follows the saved music level.</summary>
    public static AudioSource Music(AudioClip clip)
    {
        var go = new GameObject("Music");
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        src.Loop = true;
        src.PlayOnEnable = true;
        go.AddComponent<AudioPause>().is_music = true;
        return src;
    }
}
