using Megastomp.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using Color = Megastomp.Engine.Color;

namespace Megastomp.Desktop.Rendering;

/// <summary>
/// The one lighting shader: sun plus ambient, glow for unlit geometry, distance fog. Every mesh is drawn
/// instanced through it. Each instance matrix carries its tint in the bottom row (r, g, b, a + 2·unlit),
/// which the vertex shader reads back and replaces by (0, 0, 0, 1).
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragGlow;
        out float fragMask;
        out float fragAlpha;
        out float fragRim;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            float rim = step(3.5, tint.a);
            tint.a -= 4.0 * rim;
            fragRim = rim;
            float glow = step(1.5, tint.a);
            tint.a -= 2.0 * glow;
            vec4 world = m * vec4(vertexPosition, 1.0);
            fragWorld = world.xyz;
            fragNormal = mat3(m) * vertexNormal;
            fragColor = vertexColor * tint;
            fragGlow = glow;
            // Lit geometry is opaque whatever its vertex alpha says: there the alpha is the city's
            // window and lamp mask. Only glowing effects are translucent by their vertex colour.
            fragMask = vertexColor.a;
            fragAlpha = glow > 0.5 ? vertexColor.a * tint.a : tint.a;
            gl_Position = mvp * world;
        }
        """;

    const string Fragment = """
        #version 330
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragGlow;
        in float fragMask;
        in float fragAlpha;
        in float fragRim;
        uniform vec4 colDiffuse;
        uniform vec4 rimLight;    // colour, strength
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec3 fogParams;   // density, far plane, on (0/1)
        uniform vec3 surfaceParams; // night lights, snow cover, wet streets (0..1 each)
        out vec4 finalColor;
        void main()
        {
            vec3 base = fragColor.rgb;
            vec3 lit = base;
        #ifndef GLOW_ONLY
            float len = length(fragNormal);
            if (fragGlow < 0.5 && len > 0.5)
            {
                vec3 n = fragNormal / len;
                float d = max(dot(n, -sunDir), 0.0);
                vec3 sky = ambient * (0.78 + 0.22 * n.y);
                // Walls darken towards their foot, which grounds buildings and bodies cheaply.
                float foot = mix(1.0, 0.7 + 0.3 * clamp(fragWorld.y / 6.0, 0.0, 1.0), 1.0 - abs(n.y));
                lit = base * (sky + sunColor * d * 0.85) * foot;
                // Snow settles and rain shines on what faces up: streets, roofs, ledges.
                float up = smoothstep(0.55, 0.9, n.y);
                lit = mix(lit, vec3(0.9, 0.93, 0.98) * (sky + sunColor * d * 0.6), surfaceParams.y * up);
                lit = mix(lit, lit * 0.5 + fogColor * 0.1, surfaceParams.z * up);
                // A rim round the outline where the surface turns away from the eye.
                if (fragRim > 0.5 && rimLight.a > 0.0)
                {
                    float facing = max(dot(n, normalize(viewPos - fragWorld)), 0.0);
                    lit += rimLight.rgb * rimLight.a * pow(1.0 - facing, 2.5);
                }
            }
            // At night the city's marked vertices glow: the lit half of the windows and the lamp heads.
            if (surfaceParams.x > 0.0 && fragGlow < 0.5)
            {
                if (fragMask >= 0.5 && fragMask <= 0.701)
                    lit = mix(lit, vec3(1.0, 0.8, 0.45) * (0.8 + 0.4 * fract(fragMask * 53.0)), surfaceParams.x);
                else if (abs(fragMask - 0.15) < 0.02)
                    lit = mix(lit, vec3(1.0, 0.93, 0.7), surfaceParams.x);
            }
        #endif
            float dist = length(fragWorld - viewPos);
            float k = fogParams.x * dist;
            float fog = 1.0 - exp(-k * k);
            // Fade fully into the fog before the far plane, so nothing pops.
            fog = max(fog, smoothstep(fogParams.y * 0.72, fogParams.y * 0.98, dist));
            finalColor = vec4(mix(lit, fogColor, fog * fogParams.z), fragAlpha * colDiffuse.a);
        }
        """;

    /// <summary>The lit program, for everything that may be lit.</summary>
    readonly Program _lit;
    /// <summary>
    /// The same shader with the lighting compiled out, for what is only ever drawn unlit (effects and
    /// ground shadows): the same colours and fog, at a fraction of a software rasterizer's cost per pixel.
    /// </summary>
    readonly Program _glow;

    public LitShader()
    {
        _lit = new Program(Fragment);
        _glow = new Program(Fragment.Replace("#version 330\n", "#version 330\n#define GLOW_ONLY\n", StringComparison.Ordinal));
        Valid = _lit.Valid && _glow.Valid;
    }

    public Material Material => _lit.Material;
    /// <summary>For instances that are all unlit (tint alpha above 2).</summary>
    public Material GlowMaterial => _glow.Material;
    public bool Valid { get; }

    public void SetFrame(RenderSettings s, Vector3 viewPos, float far)
    {
        _lit.SetFrame(s, viewPos, far);
        _glow.SetFrame(s, viewPos, far);
    }

    sealed class Program
    {
        readonly int _sunDir, _sunColor, _ambient, _viewPos, _fogColor, _fogParams, _surfaceParams, _rimLight;
        public Shader Shader;
        public Material Material;
        public readonly bool Valid;

        public Program(string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(Vertex, fragment);
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.VertexNormal] = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
            Shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            _surfaceParams = Raylib.GetShaderLocation(Shader, "surfaceParams");
            _rimLight = Raylib.GetShaderLocation(Shader, "rimLight");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = new RlColor(255, 255, 255, 255);
        }

        public void SetFrame(RenderSettings s, Vector3 viewPos, float far)
        {
            var sun = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
            Set(_sunDir, sun);
            Set(_sunColor, Rgb(s.SunColor));
            Set(_ambient, Rgb(s.AmbientColor));
            Set(_viewPos, viewPos);
            Set(_fogColor, Rgb(s.FogColor));
            Set(_fogParams, new Vector3(Math.Max(0f, s.FogDensity), far, s.Fog ? 1f : 0f));
            Set(_surfaceParams, new Vector3(Math.Clamp(s.NightLights, 0f, 1f), Math.Clamp(s.SnowCover, 0f, 1f), Math.Clamp(s.Wetness, 0f, 1f)));
            var rim = s.RimLight;
            var rimValue = new Vector4(rim.R, rim.G, rim.B, Math.Clamp(rim.A, 0f, 1f));
            if (_rimLight >= 0) Raylib.SetShaderValue(Shader, _rimLight, rimValue, ShaderUniformDataType.Vec4);
        }

        void Set(int loc, Vector3 v)
        {
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }

        public void Dispose()
        {
            // UnloadMaterial would also unload the shader and the default texture; free what is ours.
            Raylib.UnloadShader(Shader);
            Raylib.MemFree(Material.Maps);
        }
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public void Dispose()
    {
        _lit.Dispose();
        _glow.Dispose();
    }
}
