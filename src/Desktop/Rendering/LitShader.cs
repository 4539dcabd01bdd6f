/*
 * Compiles one pair of GLSL sources into three raylib programs and feeds them the frame's light,
 * fog and surface settings. The vertex stage unpacks the tint from the instance matrix and lights
 * the vertex; the fragment stage then darkens wall feet, adds the rim and mixes in the fog, while
 * the two unlit variants take their fog per vertex. The renderer builds it once, calls SetFrame at
 * the start of each 3D pass and then draws with the three materials. Uniform values live in each
 * program, so a pass drawn without SetFrame would keep the last view's eye and fog.
 */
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
    /// <summary>The fog's share at a distance from the eye, times the fog switch.</summary>
    const string Fog = """
        uniform vec3 fogColor;
        uniform vec4 fogParams;   // density, where the far fade starts, 1 / its length, on (0/1)
        float FogAt(float dist)
        {
            float k = fogParams.x * dist;
            // Fade fully into the fog before the far plane, so nothing pops.
            float t = clamp((dist - fogParams.y) * fogParams.z, 0.0, 1.0);
            return max(1.0 - exp(-k * k), t * t * (3.0 - 2.0 * t)) * fogParams.w;
        }
        """;

    // Everything that depends only on the normal is worked out per vertex: the city and the bodies
    // are low-poly with flat faces, so it is the same over a face, and a software rasterizer pays
    // for every instruction of the fragment stage once per pixel. What changes across a face stays
    // per pixel: the fog's distance and the wall foot's height.
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 rimLight;    // colour, strength
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec3 surfaceParams; // night lights, snow cover, wet streets (0..1 each)
        """ + "\n" + Fog + "\n" + """
        out vec4 fragLit;   // colour at and above the wall foot's full height, alpha
        out vec4 fragFoot;  // what the wall foot takes away at street level; how far the surface turns from the eye (rim)
        out vec3 fragEye;   // from the eye to the point
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            float rim = step(3.5, tint.a);
            tint.a -= 4.0 * rim;
            float glow = step(1.5, tint.a);
            tint.a -= 2.0 * glow;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 base = vertexColor.rgb * tint.rgb;
            vec3 lit = base;
            vec3 foot = vec3(0.0);
            float away = 0.0;
        #ifndef GLOW_ONLY
            vec3 normal = mat3(m) * vertexNormal;
            float len = length(normal);
            if (glow < 0.5 && len > 0.5)
            {
                // Lit by the normal's direction through the inverse transpose (each axis's scale divided
                // out twice more): a heap stretched flat must light as a heap, not as the steep slope it
                // has unscaled. The rim keeps the placed direction it was tuned on.
                vec3 s2 = vec3(dot(m[0].xyz, m[0].xyz), dot(m[1].xyz, m[1].xyz), dot(m[2].xyz, m[2].xyz));
                vec3 n = normalize(mat3(m) * (vertexNormal / max(s2, vec3(1e-8))));
                vec3 facing = normal / len;
                float d = max(dot(n, -sunDir), 0.0);
                vec3 sky = ambient * (0.78 + 0.22 * n.y);
                // Walls darken towards their foot, which grounds buildings and bodies cheaply:
                // lit * (1 - wall * 0.3 * (1 - clamp(y / 6))), split so the pixel only scales the second part.
                float wall = 0.3 * (1.0 - abs(n.y));
                lit = base * (sky + sunColor * d * 0.85);
                // Snow settles and rain shines on what faces up: streets, roofs, ledges.
                float up = smoothstep(0.55, 0.9, n.y);
                float snow = surfaceParams.y * up, wet = surfaceParams.z * up;
                float keep = (1.0 - snow) * (1.0 - 0.5 * wet);
                foot = lit * (wall * keep);
                lit = lit * keep + vec3(0.9, 0.93, 0.98) * (sky + sunColor * d * 0.6) * (snow * (1.0 - 0.5 * wet)) + fogColor * (0.1 * wet);
                // A rim round the outline where the surface turns away from the eye; its steep curve is
                // taken per pixel, or a round body's outline would show its facets.
                if (rim > 0.5 && rimLight.a > 0.0)
                    away = 1.0 - max(dot(facing, normalize(viewPos - world.xyz)), 0.0);
            }
            // At night the city's marked vertices glow: the lit half of the windows and the lamp heads.
            float mask = vertexColor.a;
            if (surfaceParams.x > 0.0 && glow < 0.5)
            {
                vec3 light = vec3(-1.0);
                if (mask >= 0.5 && mask <= 0.701)
                    light = vec3(1.0, 0.8, 0.45) * (0.8 + 0.4 * fract(mask * 53.0));
                else if (abs(mask - 0.15) < 0.02)
                    light = vec3(1.0, 0.93, 0.7);
                if (light.x >= 0.0)
                {
                    lit = mix(lit, light, surfaceParams.x);
                    foot *= 1.0 - surfaceParams.x;
                    away *= pow(1.0 - surfaceParams.x, 0.4); // so the rim, away^2.5, fades by 1 - night too
                }
            }
        #else
            // Effects and shadows are small beside the fog's scale: fogged per vertex.
            lit = mix(lit, fogColor, FogAt(length(world.xyz - viewPos)));
        #endif
            // Lit geometry is opaque whatever its vertex alpha says: there the alpha is the city's
            // window and lamp mask. Only glowing effects are translucent by their vertex colour.
            fragLit = vec4(lit, glow > 0.5 ? vertexColor.a * tint.a : tint.a);
        #ifdef SHADOW_DISC
            fragFoot = vec4(vertexPosition.xz, 0.0, 0.0); // where on the unit disc, for its edge
        #else
            fragFoot = vec4(foot, away);
        #endif
            fragEye = world.xyz - viewPos;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The pixel's share of the work. In the lit program fragFoot carries the foot darkening and
    /// the rim term, in the shadow program a position on the unit disc, so its meaning must match
    /// the vertex stage built with the same defines. The foot loss fades with height: at y = 3 the
    /// factor is 1 - 3/6 = 0.5, and from y = 6 up nothing is taken away. The unlit branches add no
    /// fog, because the vertex stage has already mixed it in.
    /// </summary>
    const string Fragment = """
        #version 330
        in vec4 fragLit;
        in vec4 fragFoot;
        in vec3 fragEye;
        uniform vec4 colDiffuse;
        uniform vec4 rimLight;    // colour, strength
        uniform float eyeHeight;
        """ + "\n" + Fog + "\n" + """
        out vec4 finalColor;
        void main()
        {
        #ifndef GLOW_ONLY
            vec3 lit = fragLit.rgb;
            lit -= fragFoot.rgb * clamp(1.0 - (fragEye.y + eyeHeight) * (1.0 / 6.0), 0.0, 1.0);
            float away = fragFoot.w;
            lit += rimLight.rgb * (rimLight.a * away * away * sqrt(away));
            finalColor = vec4(mix(lit, fogColor, FogAt(length(fragEye))), fragLit.a * colDiffuse.a);
        #elif defined(SHADOW_DISC)
            // Opaque to 0.55 of the radius, then fading to clear at the rim: the soft edge worked out per
            // pixel, so a few triangles make a round shadow at any size.
            float edge = clamp((1.0 - length(fragFoot.xy)) * (1.0 / 0.45), 0.0, 1.0);
            finalColor = vec4(fragLit.rgb, fragLit.a * edge * colDiffuse.a);
        #else
            finalColor = vec4(fragLit.rgb, fragLit.a * colDiffuse.a);
        #endif
        }
        """;

    /// <summary>The lit program, for everything that may be lit.</summary>
    readonly Program _lit;
    /// <summary>
    /// The same shader with the lighting compiled out, for what is only ever drawn unlit (effects and
    /// ground shadows): the same colours and fog, at a fraction of a software rasterizer's cost per pixel.
    /// </summary>
    readonly Program _glow;
    /// <summary>The unlit program drawing ground shadows: round with a soft edge on an outline of a few triangles.</summary>
    readonly Program _shadow;

    /// <summary>
    /// Needs a live GL context, since each Program compiles and links at once.
    /// </summary>
    public LitShader()
    {
        _lit = new Program(Vertex, Fragment);
        // Both stages must get the define together: an unlit vertex stage with the lit fragment
        // stage would fog twice, and the reverse pair would not fog at all.
        _glow = new Program(GlowOnly(Vertex), GlowOnly(Fragment));
        // SHADOW_DISC works only on top of GLOW_ONLY. The fragment stage tests it in the branch
        // where GLOW_ONLY is defined; alone it would leave the lit branch reading disc coordinates
        // as foot darkening.
        _shadow = new Program(ShadowDisc(GlowOnly(Vertex)), ShadowDisc(GlowOnly(Fragment)));
        // One failed program makes the whole set invalid. SceneRenderer only prints a warning then
        // and goes on drawing.
        Valid = _lit.Valid && _glow.Valid && _shadow.Valid;
    }

    /// <summary>
    /// Takes lit and unlit instances alike, told apart by the tint's alpha: 5 is opaque with a rim
    /// (5 - 4 = 1), 3 is opaque and unlit (3 - 2 = 1), and 0.5 is half see-through and lit.
    /// </summary>
    public Material Material => _lit.Material;
    /// <summary>For instances that are all unlit (tint alpha above 2).</summary>
    public Material GlowMaterial => _glow.Material;
    /// <summary>For ground shadows drawn on <see cref="Geometry.ShadowOutline"/>.</summary>
    public Material ShadowMaterial => _shadow.Material;
    public bool Valid { get; }

    /// <summary>
    /// The far distance must be the one the projection uses, as the fog's closing fade is placed by
    /// it.
    /// </summary>
    public void SetFrame(RenderSettings s, Vector3 viewPos, float far)
    {
        _lit.SetFrame(s, viewPos, far);
        _glow.SetFrame(s, viewPos, far);
        _shadow.SetFrame(s, viewPos, far);
    }

    /// <summary>
    /// GLSL wants the version line before everything but comments and blank space, so the define
    /// goes right below it. The match is exact, bare newline included; a source without that line
    /// comes back unchanged.
    /// </summary>
    static string GlowOnly(string source) => source.Replace("#version 330\n", "#version 330\n#define GLOW_ONLY\n", StringComparison.Ordinal);
    static string ShadowDisc(string source) => source.Replace("#version 330\n", "#version 330\n#define SHADOW_DISC\n", StringComparison.Ordinal);

    /// <summary>
    /// One linked shader with its uniform locations and the material that draws with it.
    /// </summary>
    sealed class Program
    {
        /// <summary>
        /// A location is -1 where the linked program has no such active uniform. The unlit
        /// programs, for example, never read the sun or the eye height, so the setters check before
        /// writing.
        /// </summary>
        readonly int _sunDir, _sunColor, _ambient, _viewPos, _eyeHeight, _fogColor, _fogParams, _surfaceParams, _rimLight;
        public Shader Shader;
        public Material Material;
        public readonly bool Valid;

        public Program(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            // When compiling fails raylib can hand back its default shader, which passes the
            // validity test, so the id is compared as well.
            Valid = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
            // Instanced drawing puts only view and projection in this matrix; the vertex shader
            // applies the instance's own placement before it.
            Shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(Shader, "mvp");
            // For instanced drawing the model slot holds a vertex attribute's location, not a
            // uniform's: raylib streams the per-instance matrices into it.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.VertexNormal] = Raylib.GetShaderLocationAttrib(Shader, "vertexNormal");
            Shader.Locs[(int)ShaderLocationIndex.VertexColor] = Raylib.GetShaderLocationAttrib(Shader, "vertexColor");
            _sunDir = Raylib.GetShaderLocation(Shader, "sunDir");
            _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _eyeHeight = Raylib.GetShaderLocation(Shader, "eyeHeight");
            _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
            _fogParams = Raylib.GetShaderLocation(Shader, "fogParams");
            _surfaceParams = Raylib.GetShaderLocation(Shader, "surfaceParams");
            _rimLight = Raylib.GetShaderLocation(Shader, "rimLight");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
            // This colour reaches the shader as colDiffuse, whose alpha multiplies the output
            // alpha; 255 becomes 1 and leaves opacity to the tint.
            Material.Maps[(int)MaterialMapIndex.Diffuse].Color = new RlColor(255, 255, 255, 255);
        }

        public void SetFrame(RenderSettings s, Vector3 viewPos, float far)
        {
            // The shader takes the dot product with a unit vector. Normalizing a zero direction
            // would give NaN and spoil all lit colours, so a missing sun shines straight down.
            var sun = s.SunDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(s.SunDirection) : -Vector3.UnitY;
            Set(_sunDir, sun);
            Set(_sunColor, Rgb(s.SunColor));
            Set(_ambient, Rgb(s.AmbientColor));
            Set(_viewPos, viewPos);
            Set(_fogColor, Rgb(s.FogColor));
            // fragEye is relative to the eye, so the pixel adds this back to get the world height:
            // eye at 5, point 3 below it, height 2.
            if (_eyeHeight >= 0) Raylib.SetShaderValue(Shader, _eyeHeight, viewPos.Y, ShaderUniformDataType.Float);
            // With far = 1000 the closing fade starts at 720 and is complete at 980, short of the
            // far plane; at 850 it is half way. The density is squared in the shader, so a
            // negative one would fog like a positive one if it were not held at 0. The last
            // component switches both kinds of fog off.
            var fog = new Vector4(Math.Max(0f, s.FogDensity), far * 0.72f, 1f / (far * 0.26f), s.Fog ? 1f : 0f);
            if (_fogParams >= 0) Raylib.SetShaderValue(Shader, _fogParams, fog, ShaderUniformDataType.Vec4);
            // The shader uses these as blend weights and as 1 - x factors, one of them under pow,
            // which is undefined for a negative base; hence the clamp to 0..1.
            Set(_surfaceParams, new Vector3(Math.Clamp(s.NightLights, 0f, 1f), Math.Clamp(s.SnowCover, 0f, 1f), Math.Clamp(s.Wetness, 0f, 1f)));
            var rim = s.RimLight;
            // Only the strength is clamped; at 0 the vertex stage skips the rim's work altogether.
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
            // The maps array was allocated by LoadMaterialDefault. Material copies handed out
            // earlier point at the same array, so none may be drawn with after this.
            Raylib.MemFree(Material.Maps);
        }
    }

    /// <summary>
    /// Drops the alpha; the components pass through unclamped.
    /// </summary>
    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Call once, while the GL context still exists, and after the last draw with any of the three
    /// materials.
    /// </summary>
    public void Dispose()
    {
        _lit.Dispose();
        _glow.Dispose();
        _shadow.Dispose();
    }
}
