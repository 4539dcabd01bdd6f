namespace Megastomp.Engine;

public enum PrimitiveKind { Box, Sphere, Cylinder, Capsule, Plane, Custom }

/// <summary>
/// A mesh: a primitive (unit size, centred) or built triangles with optional vertex colours. Each
/// primitive fills the unit cube around the origin, so an object's scale is its size (the capsule's
/// rounded ends take a quarter of its height each; the plane is 1×1 facing +Y). Triangles face the
/// side their (b−a)×(c−a) points to; the renderer turns custom ones to agree with their normals.
/// </summary>
public sealed class Mesh
{
    public static readonly Mesh Box = new(PrimitiveKind.Box);
    public static readonly Mesh Sphere = new(PrimitiveKind.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveKind.Cylinder);
    public static readonly Mesh Capsule = new(PrimitiveKind.Capsule);
    public static readonly Mesh Plane = new(PrimitiveKind.Plane);

    Mesh(PrimitiveKind kind) { Kind = kind; Name = kind.ToString(); }

    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3");
        Kind = PrimitiveKind.Custom;
        Name = name;
        Vertices = vertices;
        Normals = normals;
        Indices = indices;
        Colors = colors;
    }

    public PrimitiveKind Kind { get; }
    public string Name { get; }
    /// <summary>The mesh's shape for sight-line tests, made on first use (see <see cref="SightLines"/>).</summary>
    internal object? SightShape;
    public Vector3[] Vertices { get; } = [];
    public Vector3[] Normals { get; } = [];
    public int[] Indices { get; } = [];
    public Color[]? Colors { get; }
    /// <summary>
    /// A plainer mesh of the same look (fewer triangles, details too thin to see from afar left out),
    /// drawn in this one's place while it is small on screen; none: this one at every size.
    /// </summary>
    public Mesh? Coarse { get; set; }
}

/// <summary>Draws a mesh at its object's transform in one colour.</summary>
public sealed class MeshRenderer : Component
{
    Mesh _mesh = Mesh.Box;

    public Mesh Mesh
    {
        get => _mesh;
        set { _mesh = value; BoundsChanged(); }
    }
    public Color Color { get; set; } = Color.White;
    /// <summary>Glows regardless of light (windows, fire, beams).</summary>
    public bool Unlit { get; set; }
    /// <summary>Never moves: the renderer may merge it with other static geometry.</summary>
    public bool Static { get; set; }
    /// <summary>Bumped when a static renderer changes, so merged geometry is rebuilt.</summary>
    public int Version { get; private set; }
    public void MarkChanged() => Version++;
    /// <summary>How far the camera has faded this renderer out of the way of its view: 0 opaque, 1 gone.
    /// Set each frame by the camera; the renderer draws a faded one see-through after the opaque pass.</summary>
    public float Fade { get; set; }
    /// <summary>Lit with a rim of <see cref="RenderSettings.RimLight"/> round its outline, so it stands out
    /// against a dark scene.</summary>
    public bool Rim { get; set; }

    /// <summary>Waiting in the draw registry's queue to have its bounds measured again.</summary>
    internal bool BoundsQueued;
    /// <summary>The draw registry it is in while it has a slot there.</summary>
    internal DrawRegistry? Registry;

    /// <summary>Its mesh, or where it stands, changed: the draw registry remeasures it before the next sight-line gather.</summary>
    internal void BoundsChanged()
    {
        if (BoundsQueued || DrawSlot < 0) return;
        BoundsQueued = true;
        Registry!.QueueBounds(this);
    }
}

public enum CameraClear { Sky, SolidColor }

/// <summary>A perspective camera. The first enabled one tagged "MainCamera" (else any) renders the scene.</summary>
public sealed class Camera : Component
{
    /// <summary>The tag that makes a camera the one that renders the scene.</summary>
    public const string MainTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 150f;
    public CameraClear Clear { get; set; } = CameraClear.Sky;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.3f, 0.4f);
    public int Depth { get; set; }

    public static Camera? Main
    {
        get
        {
            var tagged = GameObject.FindWithTag(MainTag);
            return tagged?.GetComponent<Camera>() ?? FindObjectOfType<Camera>();
        }
    }
}

/// <summary>A vertical colour gradient drawn behind everything.</summary>
public sealed record SkyMaterial(string Name, Color Top, Color Horizon, Color Bottom);

/// <summary>Per-scene lighting: the sun, the ambient sky colour and the sky.</summary>
public sealed class RenderSettings
{
    public SkyMaterial Sky { get; set; } = new("default", new(0.35f, 0.55f, 0.85f), new(0.75f, 0.85f, 0.95f), new(0.45f, 0.45f, 0.45f));
    public Color AmbientColor { get; set; } = new(0.45f, 0.5f, 0.55f);
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color SunColor { get; set; } = new(1f, 0.96f, 0.88f);
    public bool Fog { get; set; } = true;
    /// <summary>
    /// The interface covers the whole view with something opaque (a loading screen): nothing of the
    /// scene would be seen, so a renderer may draw none of it.
    /// </summary>
    public bool ViewCovered { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public float FogDensity { get; set; } = 0.008f;
    /// <summary>0..1: how brightly the city's marked windows and lamps glow (night skies).</summary>
    public float NightLights { get; set; }
    /// <summary>0..1: snow lying on upward faces.</summary>
    public float SnowCover { get; set; }
    /// <summary>0..1: upward faces darkened and shining as after rain.</summary>
    public float Wetness { get; set; }
    /// <summary>Colour of the rim light on renderers marked <see cref="MeshRenderer.Rim"/>; its alpha is
    /// the strength (0: none).</summary>
    public Color RimLight { get; set; }
}
