/*
 * Holds the GLSL for the world, the sky and the sun's depth map as strings joined from shared
 * snippets. SceneRenderer.Load passes them through CornerFog and HighQuality, which add a define
 * right after the version line, where GLSL allows it; the two defines are independent, so both can
 * be applied. The match needs a bare line feed after "#version 330", and raw strings take their
 * line breaks from the source file, so it must keep LF endings. Uniforms are looked up by name
 * from C#, so a rename must be made on both sides.
 */
namespace Brandelwick.Desktop.Rendering;

/// <summary>GLSL sources: one lit shader for everything solid (sun, sky ambient, fog, water), and the sky dome.</summary>
public static class Shaders
{
    /// <summary>Side of the noise lattice texture both shaders read (texture0); it repeats.</summary>
    public const int NoiseSize = NoiseLattice.Size;

    // Smooth value noise: one filtered read of a lattice of random values (four sine hashes cost a software renderer far more).
    private const string NoiseGlsl = """

        uniform sampler2D texture0;
        float noise(vec2 p)
        {
            vec2 i = floor(p), f = fract(p);
            f = f * f * (3.0 - 2.0 * f);
            return texture(texture0, (i + f + 0.5) * (1.0 / 256.0)).r;
        }

        """;

    // A highlight's falloff as products: a software renderer's pow is a logarithm and an exponential per pixel.
    private const string Pow40Glsl = """

        float pow40(float x)
        {
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x32 = x8 * x8;
            x32 *= x32;
            return x32 * x8;
        }

        """;

    // The sun's shadow map (texture2). Its projection is flat (orthographic), so the map position is worked out per
    // corner and interpolates exactly; outside its square, or at Low quality, all is sunlit.
    private const string ShadowVertexGlsl = """

        #ifdef HIGH_QUALITY
        uniform mat4 lightVP;
        out vec3 fragShadow;
        #endif

        """;

    /// <summary>
    /// Pasted into main of the lit and scenery vertex shaders, after fragPos has been set to the
    /// world position, which it reads. The light's clip range of -1..1 becomes the 0..1 of texture
    /// coordinates and stored depth: -1 gives 0, 0 gives 0.5 and 1 gives 1. An orthographic matrix
    /// leaves w at 1, so no divide is needed. The blank lines at both ends keep the preprocessor
    /// directives on lines of their own once the strings are joined.
    /// </summary>
    private const string ShadowVertexMain = """

            #ifdef HIGH_QUALITY
            fragShadow = (lightVP * vec4(fragPos, 1.0)).xyz * 0.5 + 0.5;
            #endif

        """;

    /// <summary>
    /// sunLight returns the share of sun that reaches a pixel, from 0.42 in full shade to 1. Facets
    /// turned from the sun return 1 early, since the callers' diffuse term is already zero there.
    /// The depth bias grows as light grazes the surface, from 0.0009 at ndl 1 to 0.0024 at ndl 0.5,
    /// to keep a surface from shading itself. Shade fades out over the map's outer fifth: at q.xy
    /// (0.95, 0.5) edge is 0.9, the blend is half, and a shaded pixel gets 0.71. The sampler type
    /// needs a depth texture with comparison switched on.
    /// </summary>
    private const string ShadowGlsl = """

        #ifdef HIGH_QUALITY
        uniform sampler2DShadow texture2;
        uniform float shadowOn;
        in vec3 fragShadow;
        float sunLight(float ndl)
        {
            vec3 q = fragShadow;
            vec2 e = abs(q.xy - 0.5) * 2.0;
            float edge = max(e.x, e.y);
            if (shadowOn < 0.5 || ndl <= 0.0 || edge >= 1.0 || q.z >= 1.0) return 1.0;
            float z = q.z - (0.0009 + 0.003 * (1.0 - ndl));
            // One filtered compare: the four nearest texels weighed by nearness, so the map's staircase reads soft.
            float lit = texture(texture2, vec3(q.xy, z));
            // Shade keeps a little of the sun (light bounced off the bright ground), so it reads soft, not as a hole.
            return mix(0.42 + 0.58 * lit, 1.0, smoothstep(0.8, 1.0, edge));
        }
        #else
        float sunLight(float ndl) { return 1.0; }
        #endif

        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The colour is a constant because only depth matters to this pass, and the rasteriser writes
    /// that from gl_Position without help from the shader.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The attribute and matrix names are the ones raylib binds by default, so DrawMesh fills them
    /// without any lookup here. fragPos is in world space and has to be written before the shadow
    /// snippet, which reads it; light, fog and water use it too. The normal goes through with w at
    /// 0, so translation cannot shift it, and the fragment shader normalises it, since
    /// interpolation shortens it between corners. Vertex alpha travels on as the tint mask, not as
    /// opacity.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        """ + ShadowVertexGlsl + """
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
        """ + ShadowVertexMain + """
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// emissive and water are switches set through SetFlags. Opacity comes from colDiffuse alone,
    /// because vertex alpha is the tint mask: 1 multiplies by the renderer's colour, 0 leaves the
    /// vertex colour. The normal is flipped on back faces for meshes drawn with culling off. Water
    /// cubes the highlight, raising the power from 40 to 120, and mixes in sky from 15% seen
    /// straight on to 70% at a grazing angle. BeginView sets fogDensity to 1.5 / far, so at the far
    /// plane f is 1.5 and fog about 0.89; a glowing mesh takes 40% of that.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float emissive;
        uniform float water;
        uniform float time;
        uniform float specular;
        out vec4 finalColor;
        """ + NoiseGlsl + Pow40Glsl + ShadowGlsl + """
        void main()
        {
            // Vertex alpha marks parts that take the renderer's colour; the rest keep their own.
            vec3 base = mix(fragColor.rgb, fragColor.rgb * colDiffuse.rgb, fragColor.a);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            // Broad patches of lighter and darker ground so wide fields do not look painted flat.
            // (Left out at low quality, where specular is off too.)
            if (specular > 0.0 && n.y > 0.8 && water < 0.5 && emissive < 0.5) base *= 0.9 + 0.2 * noise(fragPos.xz * 0.045);
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 0.0001);
            float shine = specular * (0.25 + 0.75 * fragColor.a);
            if (water > 0.5)
            {
                vec2 p = fragPos.xz;
                float wx = 0.05 * sin(p.x * 0.32 + time * 1.3) + 0.035 * sin(p.y * 0.55 + p.x * 0.21 - time * 1.9);
                float wz = 0.05 * cos(p.y * 0.29 + time * 1.1) + 0.035 * cos(p.x * 0.47 - p.y * 0.18 + time * 1.6);
                #ifdef HIGH_QUALITY
                // Small ripples drifting over the long swell, from two layers of noise moving apart.
                wx += (noise(p * 0.9 + vec2(time * 0.6, time * 0.2)) - 0.5) * 0.16;
                wz += (noise(p.yx * 0.8 - vec2(time * 0.35, time * 0.5) + 19.0) - 0.5) * 0.16;
                #endif
                n = normalize(vec3(wx, 1.0, wz));
                shine = 1.6;
            }
            float ndl = max(dot(n, sunDir), 0.0);
            float shade = emissive > 0.5 ? 1.0 : sunLight(ndl);
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(sunDir + v);
            float p40 = pow40(max(dot(n, h), 0.0));
            float spec = (water > 0.5 ? p40 * p40 * p40 : p40) * shine * shade;
            vec3 lit = base * (ambient + sunColor * ndl * shade) + sunColor * spec * 0.6;
            if (water > 0.5)
            {
                float rim = 1.0 - max(dot(n, v), 0.0);
                float fres = rim * rim * rim;
                lit = mix(lit, skyColor * 1.05, 0.15 + 0.55 * fres);
            }
            // Glowing things stay bright but keep a little shading, so their shape still reads.
            vec3 glow = base * (0.78 + 0.32 * max(dot(n, sunDir), 0.0) + 0.08 * n.y);
            vec3 col = mix(lit, glow, emissive);
            float f = dist * fogDensity;
            float fog = clamp(1.0 - exp(-f * f), 0.0, 1.0) * (1.0 - 0.6 * emissive);
            col = mix(col, fogColor, fog);
            finalColor = vec4(col, colDiffuse.a);
        }
        """;

    /// <summary>
    /// The merged scenery's shader: the lit shader's look for solid, unlit-free, dry surfaces. The software renderer sets
    /// up every triangle's varyings one after another on the drawing thread, so the corners hand on only four packed
    /// ones (place and surface; normal and fog; colour and the first texture coordinate; the second) and the light is
    /// worked out per pixel, on the threads that shade. The scenery is merged in world space: no model matrix.
    /// </summary>
    public const string SceneryVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // The ground grain's noise at this corner, worked out when the scenery was merged (a texture read per
        // corner costs a software renderer dearly); on a building's walls, its window grid instead.
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform float fogDensity;
        out vec4 fragPosSurface;
        out vec4 fragNormalFog;
        out vec4 fragColorU;
        out float fragV;
        """ + ShadowVertexGlsl + """
        void main()
        {
            vec3 fragPos = vertexPosition;
        """ + ShadowVertexMain + """
            // Merged scenery is baked untinted; its alpha carries the surface code instead (the same at every corner
            // of a triangle, so interpolating it changes nothing).
            fragPosSurface = vec4(fragPos, floor(vertexColor.a * 255.0 + 0.5));
            #ifdef CORNER_FOG
            // Small facets: fog changes little across one, so it is worked out at the corners.
            vec3 e = viewPos - fragPos;
            fragNormalFog = vec4(vertexNormal, 1.0 - exp(-dot(e, e) * fogDensity * fogDensity));
            #else
            fragNormalFog = vec4(vertexNormal, 0.0);
            #endif
            fragColorU = vec4(vertexColor.rgb, vertexTexCoord.x);
            fragV = vertexTexCoord.y;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Panes appear wherever the second texture coordinate reaches 2, so surfaces that are not
    /// walls must stay below that. The added 2 counts floors from row 1: column 1, row 2 gives 7 +
    /// 6 + 2 = 15, a multiple of five, so that pane is lit. Surface codes 1 to 4 pick asphalt,
    /// grass, sand and wall; any other code, or a code 4 facet that faces up or down, gets a detail
    /// of 1. Where the ground is not level, ground is 0.5, which makes the brightness factor
    /// exactly 1. Fog follows the same curve as the lit shader's.
    /// </summary>
    public const string SceneryFragment = """
        #version 330
        in vec4 fragPosSurface;
        in vec4 fragNormalFog;
        in vec4 fragColorU;
        in float fragV;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        uniform float specular;
        out vec4 finalColor;
        """ + NoiseGlsl + Pow40Glsl + ShadowGlsl + """
        void main()
        {
            vec3 fragPos = fragPosSurface.xyz;
            float fragSurface = fragPosSurface.w;
            vec3 n = normalize(fragNormalFog.xyz);
            vec2 grid = vec2(fragColorU.w, fragV);
            // A building's windows, painted on its walls: a pane in the middle of each cell of the grid from the second
            // row up, dark glass or, where (7 column + 3 floor) is a multiple of five, a lit one.
            vec2 inCell = fract(grid) - vec2(0.5, 0.55);
            float pane = step(2.0, grid.y) * step(abs(inCell.x), 0.3) * step(abs(inCell.y), 0.26);
            vec2 cell = floor(grid);
            vec3 glass = mod(7.0 * cell.x + 3.0 * cell.y + 2.0, 5.0) < 0.5 ? vec3(0.612, 0.718, 0.831) : vec3(0.169, 0.235, 0.322);
            vec3 base = mix(fragColorU.rgb, glass, pane);
            float ndl = max(dot(n, sunDir), 0.0);
            float shade = sunLight(ndl);
            // Sky light by the facet's tilt, and the sun's share, which falls into shadow.
            vec3 lit = base * (mix(groundColor, skyColor, n.y * 0.5 + 0.5) + sunColor * ndl * shade);
            vec3 toEye = viewPos - fragPos;
            float d2 = dot(toEye, toEye);
            #ifdef CORNER_FOG
            float fog = fragNormalFog.w;
            #else
            float fog = 1.0 - exp(-d2 * fogDensity * fogDensity);
            #endif
            // Sheen and the ground's broad patches are High quality only (Low has no specular): compiled out, since a
            // software renderer works out both sides of every choice.
            vec3 col = lit;
            #ifdef HIGH_QUALITY
            vec3 v = toEye * inversesqrt(max(d2, 1e-8));
            vec3 h = normalize(sunDir + v);
            float spec = pow40(max(dot(n, h), 0.0)) * specular * 0.25 * shade;
            bool level = specular > 0.0 && n.y > 0.8;
            #ifdef CORNER_FOG
            // The grain baked at the corners.
            float ground = level ? grid.x : 0.5;
            #else
            float ground = level ? noise(fragPos.xz * 0.045) : 0.5;
            #endif
            lit *= 0.9 + 0.2 * ground;
            // Surface detail from the start-up texture (r asphalt grain, g grass, b sand ripples, a broad patches), in two
            // reads whatever the surface: the channel is picked by arithmetic, since every branch would run anyway.
            vec4 kind = step(abs(vec4(fragSurface) - vec4(1.0, 2.0, 3.0, 4.0)), vec4(0.5));
            float wall = kind.w * step(abs(n.y), 0.5);
            vec2 fineAt = mix(fragPos.xz * vec2(0.3, 0.3), vec2((fragPos.x + fragPos.z) * 0.09, fragPos.y * 0.012), wall);
            // Biased half a level blurrier, so the grain does not sparkle at a glancing view.
            vec4 fine = texture(texture1, fineAt, 0.5);
            // The broad patches follow the ground's own light and dark grain, read once above.
            float broad = ground;
            float asphalt = (0.89 + 0.22 * fine.r) * (1.0 + 0.16 * smoothstep(0.55, 0.85, broad) - 0.1 * smoothstep(0.4, 0.15, broad));
            vec3 grass = (0.84 + 0.3 * fine.g) * mix(vec3(1.0), vec3(1.16, 1.08, 0.74), smoothstep(0.45, 0.85, broad) * 0.75);
            float sand = 0.9 + 0.2 * fine.b;
            float facade = (0.9 + 0.16 * fine.a) * (0.9 + 0.1 * smoothstep(0.0, 4.0, fragPos.y));
            vec3 detail = vec3(kind.x * asphalt + kind.z * sand + wall * facade + (1.0 - kind.x - kind.y - kind.z - wall)) + kind.y * grass;
            lit *= mix(detail, vec3(1.0), pane);
            col = lit + sunColor * spec * 0.6;
            #endif
            finalColor = vec4(mix(col, fogColor, fog), colDiffuse.a);
        }
        """;

    /// <summary>The High quality version of a shader: sun shadows and surface detail compiled in.</summary>
    public static string HighQuality(string source) => source.Replace("#version 330\n", "#version 330\n#define HIGH_QUALITY\n");

    /// <summary>The scenery shader for cells of small facets: fog and ground grain per corner.</summary>
    public static string CornerFog(string source) => source.Replace("#version 330\n", "#version 330\n#define CORNER_FOG\n");

    /// <summary>
    /// Writing w into z makes the depth exactly 1 after the divide, whatever the dome's size. That
    /// equals the cleared depth, so the sky passes raylib's less-or-equal test only where nothing
    /// nearer was drawn; a strict test would hide it all. The raw vertex position serves as the
    /// view direction because DrawSky only scales the dome evenly and centres it on the eye. A
    /// rotation in that matrix would not reach dir.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        out vec3 dir;
        void main()
        {
            dir = vertexPosition;
            // Pinned to the far plane: drawn after the world, it only shades the pixels left open.
            gl_Position = (mvp * vec4(vertexPosition, 1.0)).xyww;
        }
        """;

    /// <summary>
    /// 865.6 is 600 / ln 2, which turns the exponential into a power of two. Clouds lie on a flat
    /// plane: the 0.08 keeps the divide finite, and the 0.01 cut-off limits uv to about 24.4 units
    /// from the centre. The picture spans 64 units, 32 each way, which leaves about 7.5 units of
    /// drift before its edge comes into view, and UpdateClouds bakes a new one round a later
    /// origin. SceneRenderer works out that origin from SkyClouds.Drift, so the drift rate of 0.01
    /// here has to agree with it.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 dir;
        uniform vec3 sunDir;
        uniform vec3 zenithColor;
        uniform vec3 horizonColor;
        uniform vec3 fogColor;
        uniform float time;
        // The cloud cover, baked round its origin on the cloud plane (SkyClouds): one read instead of two octaves.
        uniform sampler2D texture1;
        uniform float cloudOrigin;
        out vec4 finalColor;
        void main()
        {
            vec3 d = normalize(dir);
            float up = d.y;
            vec3 col = mix(horizonColor, zenithColor, pow(clamp(up, 0.0, 1.0), 0.6));
            float s = max(dot(d, sunDir), 0.0);
            // The sun's disc and glow without a logarithm: near the sun s^600 is exp(600 (s - 1)) to the eye, and
            // s^12 is four products.
            float s4 = s * s;
            s4 *= s4;
            col += vec3(1.0, 0.9, 0.7) * (exp2(865.6 * (s - 1.0)) * 4.0 + s4 * s4 * s4 * 0.25);
            if (up > 0.01)
            {
                vec2 uv = d.xz / (up + 0.08) * 2.2 + vec2(time * 0.01 - cloudOrigin, 0.0);
                float c = texture(texture1, uv * (1.0 / 64.0) + 0.5).r;
                c = smoothstep(0.55, 0.85, c) * smoothstep(0.01, 0.2, up);
                col = mix(col, vec3(1.0, 1.0, 1.0), c * 0.85);
            }
            // Below the horizon the sky fades into the fog colour, so the world's edge melts away.
            col = mix(col, fogColor, smoothstep(0.08, -0.05, up));
            finalColor = vec4(col, 1.0);
        }
        """;
}
