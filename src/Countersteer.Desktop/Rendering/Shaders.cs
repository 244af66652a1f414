namespace Countersteer.Desktop.Rendering;

/// <summary>GLSL 330 sources of the lit surface shader. All positions and directions are in the renderer's (mirrored-Z) world.</summary>
static class Shaders
{
    public const int MaxLights = 8;
    public const int MaxProjectors = 4;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        // The depth pre-pass must land on exactly the depths this pass computes.
        invariant gl_Position;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// What one compiled surface shader does. The software rasteriser runs both sides of a branch and at least one
    /// pass of a loop for every pixel, so work that a draw does not need is left out at compile time instead of
    /// being skipped by a uniform: each draw picks the variant of its material, lights and projectors.
    /// </summary>
    /// <param name="Low">The lowest quality: no highlights, sky reflection along the normal.</param>
    /// <param name="Glass">A lit see-through surface: its reflection also makes it less see-through.</param>
    /// <param name="Projectors">Decals and light pools on this draw, 0..<see cref="MaxProjectors"/>.</param>
    public readonly record struct LitVariant(bool Low, bool Unlit, bool Lights, bool Reflection, bool Shadows, int Projectors, bool Glass = false)
    {
        public int Key => (Low ? 1 : 0) | (Unlit ? 2 : 0) | (Lights ? 4 : 0) | (Reflection ? 8 : 0) | (Shadows ? 16 : 0) | (Glass ? 32 : 0) | (Projectors << 6);
    }

    public static string LitFragment(LitVariant v)
    {
        var d = new System.Text.StringBuilder("#version 330\n");
        if (v.Low) d.Append("#define LOW 1\n");
        if (v.Unlit) d.Append("#define UNLIT 1\n");
        if (v.Lights) d.Append("#define LIGHTS 1\n");
        if (v.Reflection) d.Append("#define REFL 1\n");
        if (v.Shadows) d.Append("#define SHADOW 1\n");
        if (v.Glass && !v.Unlit) d.Append("#define GLASS 1\n");
        d.Append("#define PROJ ").Append(Math.Clamp(v.Projectors, 0, MaxProjectors)).Append('\n');
        return d.Append(LitBody).ToString();
    }

    // Colours of textures, materials, sky and fog are display (gamma 2) values; light is summed in linear values,
    // then tone-mapped and brought back to display values before the fog, so fogged surfaces meet the sky exactly.
    const string LitBody = """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float reflStrength;

        uniform vec3 viewPos;
        uniform vec3 sunDir;      // direction the sunlight travels
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform float farClip;
        uniform float exposure;
        uniform float poolGain;   // light pools fade out by day

        uniform int lightCount;
        uniform vec4 lightPos[8];   // xyz position, w: 1 point, 2 spot
        uniform vec4 lightDir[8];   // xyz direction, w: cos of the outer cone
        uniform vec4 lightColor[8]; // rgb colour * intensity, w: range

        uniform mat4 lightVP;
        uniform sampler2DShadow shadowMap;

        uniform mat4 projMat[4];
        uniform vec4 projColor[4];  // tint; alpha multiplies the texture's
        uniform vec4 projInfo[4];   // xyz projection direction, w: 0 decal, 1 light pool
        uniform sampler2D projTex0;
        uniform sampler2D projTex1;
        uniform sampler2D projTex2;
        uniform sampler2D projTex3;

        // One projector; each call names its sampler, so none is picked at run time.
        void project(int i, sampler2D tex, vec3 n, inout vec3 albedo, inout vec3 pool)
        {
            vec4 pc = projMat[i] * vec4(fragPos, 1.0);
            vec3 q = pc.xyz / pc.w;
            float facing = -dot(n, projInfo[i].xyz);
            if (pc.w > 0.0 && all(lessThanEqual(abs(q), vec3(1.0))) && facing > 0.05)
            {
                vec4 t = texture(tex, q.xy * 0.5 + 0.5) * projColor[i];
                // A pool falls off on surfaces it grazes (a wall beside the car), so it never ends in a hard rim.
                if (projInfo[i].w > 0.5) pool += t.rgb * t.rgb * (t.a * poolGain * smoothstep(0.05, 0.6, facing));
                else albedo = mix(albedo, t.rgb * t.rgb, t.a);
            }
        }

        vec3 display(vec3 c)
        {
            c *= exposure;
            c = (c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14);
            return sqrt(clamp(c, 0.0, 1.0));
        }

        // Light of lamp i on a surface: points fall off over their range; spots are cones whose light wraps a little
        // round the surface, so a beam grazing the road still lights it.
        vec3 lamp(int i, vec3 n, out vec3 l)
        {
            vec3 d = lightPos[i].xyz - fragPos;
            float len2 = dot(d, d);
            float range = lightColor[i].w;
            l = d * inversesqrt(max(len2, 1e-8));
            float k = max(1.0 - len2 / (range * range), 0.0);
            float nl = dot(n, l);
            float att = k * k;
            if (lightPos[i].w > 1.5)
            {
                float outer = lightDir[i].w;
                att *= smoothstep(outer, outer + (1.0 - outer) * 0.5, dot(-l, lightDir[i].xyz));
                nl = (nl + 0.35) * 0.74;
            }
            return lightColor[i].rgb * (max(nl, 0.0) * att);
        }

        #ifdef SHADOW
        // Four filtered taps of the depth comparison: soft edges instead of stair steps; fades out at the map's rim.
        float shadowFactor(vec3 n)
        {
            vec4 sc = lightVP * vec4(fragPos, 1.0);
            vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
            vec2 edge = abs(p.xy - 0.5);
            if (max(edge.x, edge.y) >= 0.5 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float z = p.z - bias;
            float lit = texture(shadowMap, vec3(p.xy + vec2(-0.6, -1.4) * texel, z))
                      + texture(shadowMap, vec3(p.xy + vec2(1.4, -0.6) * texel, z))
                      + texture(shadowMap, vec3(p.xy + vec2(0.6, 1.4) * texel, z))
                      + texture(shadowMap, vec3(p.xy + vec2(-1.4, 0.6) * texel, z));
            return mix(lit * 0.25, 1.0, smoothstep(0.44, 0.5, max(edge.x, edge.y)));
        }
        #endif

        void main()
        {
            vec4 base = texture(texture0, fragUV) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toEye = viewPos - fragPos;
            float dist = length(toEye);
            vec3 v = toEye / max(dist, 1e-4);

            vec3 albedo = base.rgb * base.rgb;
            vec3 pool = vec3(0.0);
        #if PROJ > 0
            project(0, projTex0, n, albedo, pool);
        #endif
        #if PROJ > 1
            project(1, projTex1, n, albedo, pool);
        #endif
        #if PROJ > 2
            project(2, projTex2, n, albedo, pool);
        #endif
        #if PROJ > 3
            project(3, projTex3, n, albedo, pool);
        #endif

            vec3 colour;
            float alpha = base.a;
        #ifdef UNLIT
            colour = sqrt(albedo + pool);
        #else
            vec3 amb = ambient * ambient;
            vec3 sunL = sunColor * sunColor;
            vec3 light = amb * (0.75 + 0.25 * n.y);
            float ndl = max(dot(n, -sunDir), 0.0);
        #if defined(SHADOW) && !defined(LOW)
            float sh = ndl > 0.0 ? shadowFactor(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            light += sunL * (ndl * sh);
        #ifdef LOW
            vec3 highlight = vec3(0.0);
        #else
            float ndh = max(dot(n, normalize(-sunDir + v)), 0.0);
        #ifdef REFL
            float shininess = 16.0 + 112.0 * reflStrength;
            vec3 highlight = sunL * sh * pow(ndh, shininess) * (0.08 + reflStrength * 2.0);
        #else
            // No reflection: the exponent is 16, four squarings instead of a power.
            float s2 = ndh * ndh, s4 = s2 * s2, s8 = s4 * s4;
            vec3 highlight = sunL * sh * (s8 * s8 * 0.08);
        #endif
        #endif
        #ifdef LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 l;
                vec3 c = lamp(i, n, l);
                light += c;
        #if defined(REFL) && !defined(LOW)
                highlight += c * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * reflStrength;
        #endif
            }
        #endif
            colour = albedo * light + highlight + albedo * pool;
        #ifdef REFL
        #ifdef LOW
            vec3 r = n;
        #else
            vec3 r = reflect(-v, n);
        #endif
            vec3 env = mix(skyHorizon, skyTop, clamp(r.y, 0.0, 1.0));
            env = mix(env * 0.3, env, clamp(r.y * 4.0 + 1.0, 0.0, 1.0)); // dark ground below the horizon
            env *= env;
            float f = 1.0 - max(dot(n, v), 0.0);
            float f2 = f * f;
            float fres = clamp(reflStrength * (0.25 + 0.75 * f2 * f2 * f), 0.0, 1.0);
        #ifdef GLASS
            // What the glass reflects hides what lies behind it: reflection and tint share the pixel's cover.
            float cover = alpha + fres - alpha * fres;
            colour = (colour * alpha * (1.0 - fres) + (env + highlight) * fres) / max(cover, 1e-3);
            alpha = cover;
        #else
            colour = mix(colour, env, fres);
        #endif
        #endif
            colour = display(colour);
        #endif

            float fogK = 0.0;
            if (fogDensity > 0.0) { float fd = fogDensity * dist; fogK = 1.0 - exp(-fd * fd); }
            fogK = max(fogK, smoothstep(farClip * 0.8, farClip, dist));
            colour = mix(colour, fogColor, clamp(fogK, 0.0, 1.0));
            finalColor = vec4(colour, alpha);
        }
        """;

    /// <summary>
    /// The sky behind everything: a gradient that meets the fog at the horizon, the sun (or moon) with its glow,
    /// drifting clouds from a tiling noise texture and, at night, stars. Drawn after the opaque surfaces at the far
    /// plane, so only the pixels they leave free run it. Directions are in engine space.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>The sky's fragment shader; night adds stars, the lowest quality reads the clouds once instead of twice.</summary>
    public static string SkyFragment(bool night, bool low) =>
        "#version 330\n" + (night ? "#define NIGHT 1\n" : "") + (low ? "#define LOW 1\n" : "") + SkyBody;

    const string SkyBody = """
        out vec4 finalColor;
        uniform sampler2D texture0;  // cloud noise
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec4 view;           // width, height, tan of half the horizontal and vertical view angles
        uniform vec3 toSun;          // towards the sun or moon
        uniform vec3 sunColor;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec4 cloudInfo;      // drift x, drift z, cover (0..1)

        void main()
        {
            vec2 ndc = gl_FragCoord.xy / view.xy * 2.0 - 1.0;
            vec3 ray = normalize(camForward + camRight * (ndc.x * view.z) + camUp * (ndc.y * view.w));
            float up = ray.y;
        #ifdef NIGHT
            const float night = 1.0;
        #else
            const float night = 0.0;
        #endif

            vec3 sky = mix(skyHorizon, skyTop, sqrt(clamp(up, 0.0, 1.0)));
            float cs = max(dot(ray, toSun), 0.0);
            float cs2 = cs * cs, cs4 = cs2 * cs2, cs8 = cs4 * cs4, cs16 = cs8 * cs8, cs64 = cs16 * cs16 * cs16 * cs16;
            vec3 glow = sunColor * (cs8 * mix(0.18, 0.05, night) + cs64 * mix(0.35, 0.12, night));
            float disc = smoothstep(mix(0.99955, 0.99975, night), mix(0.9998, 0.99988, night), cs);

            // Clouds on a flat layer overhead, thinning towards the horizon.
            vec2 uv = ray.xz / max(up, 0.03) * 0.12;
        #ifdef LOW
            float c = texture(texture0, uv + cloudInfo.xy).r;
        #else
            float c = texture(texture0, uv + cloudInfo.xy).r * 0.65 + texture(texture0, uv * 2.7 - cloudInfo.xy * 1.7).r * 0.35;
        #endif
            float cover = smoothstep(1.0 - cloudInfo.z, 1.05 - cloudInfo.z * 0.6, c) * smoothstep(0.02, 0.25, up);
            vec3 cloud = mix(vec3(0.97, 0.97, 1.0), skyHorizon * 1.1, 0.25) + sunColor * (cs8 * 0.3);
            cloud = mix(cloud, skyTop * 1.6 + vec3(0.03), night);

            vec3 colour = sky + glow;
        #ifdef NIGHT
            vec3 cell = floor(ray * 260.0);
            float h = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            colour += vec3(step(0.9975, h) * smoothstep(0.05, 0.3, up) * 0.7);
        #endif
            colour = mix(colour, sunColor * 1.4 + vec3(0.25), disc * (1.0 - cover));
            colour = mix(colour, cloud, cover * 0.9);
            colour = mix(fogColor, colour, smoothstep(-0.02, 0.1, up));
            finalColor = vec4(colour, 1.0);
        }
        """;

    /// <summary>Depth-only pass: the sun's shadow map and the view's depth pre-pass.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        invariant gl_Position;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // No colour output: the driver then runs no shading for these fragments beyond the depth test.
    public const string DepthFragment = """
        #version 330
        void main() { }
        """;
}
