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
    /// <param name="Projectors">Decals and light pools on this draw, 0..<see cref="MaxProjectors"/>.</param>
    public readonly record struct LitVariant(bool Low, bool Unlit, bool Lights, bool Reflection, bool Shadows, int Projectors)
    {
        public int Key => (Low ? 1 : 0) | (Unlit ? 2 : 0) | (Lights ? 4 : 0) | (Reflection ? 8 : 0) | (Shadows ? 16 : 0) | (Projectors << 5);
    }

    public static string LitFragment(LitVariant v)
    {
        var d = new System.Text.StringBuilder("#version 330\n");
        if (v.Low) d.Append("#define LOW 1\n");
        if (v.Unlit) d.Append("#define UNLIT 1\n");
        if (v.Lights) d.Append("#define LIGHTS 1\n");
        if (v.Reflection) d.Append("#define REFL 1\n");
        if (v.Shadows) d.Append("#define SHADOW 1\n");
        d.Append("#define PROJ ").Append(Math.Clamp(v.Projectors, 0, MaxProjectors)).Append('\n');
        return d.Append(LitBody).ToString();
    }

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

        uniform int lightCount;
        uniform vec4 lightPos[8];   // xyz position, w: 1 point, 2 spot
        uniform vec4 lightDir[8];   // xyz direction, w: cos of the outer cone
        uniform vec4 lightColor[8]; // rgb colour * intensity, w: range

        uniform mat4 lightVP;
        uniform sampler2D shadowMap;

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
            if (pc.w > 0.0 && all(lessThanEqual(abs(q), vec3(1.0))) && -dot(n, projInfo[i].xyz) > 0.05)
            {
                vec4 t = texture(tex, q.xy * 0.5 + 0.5) * projColor[i];
                if (projInfo[i].w > 0.5) pool += t.rgb * t.a;
                else albedo = mix(albedo, t.rgb, t.a);
            }
        }

        #ifdef SHADOW
        float shadowFactor(vec3 n)
        {
            vec4 sc = lightVP * vec4(fragPos, 1.0);
            vec3 p = sc.xyz / sc.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0025 * (1.0 - dot(n, -sunDir)), 0.0008);
            vec2 texel = 1.0 / vec2(textureSize(shadowMap, 0));
            float lit = 0.0;
            for (int x = -1; x <= 1; x += 2)
                for (int y = -1; y <= 1; y += 2)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * texel * 0.75).r) ? 0.0 : 1.0;
            return lit * 0.25;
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

            vec3 albedo = base.rgb;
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
        #ifdef UNLIT
            colour = albedo + pool;
        #elif defined(LOW)
            vec3 light = ambient * (0.75 + 0.25 * n.y) + sunColor * max(dot(n, -sunDir), 0.0);
        #ifdef LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragPos;
                float len2 = dot(d, d);
                float range = lightColor[i].w;
                float k = max(1.0 - len2 / (range * range), 0.0);
                vec3 l = d * inversesqrt(max(len2, 1e-8));
                float att = k * k;
                if (lightPos[i].w > 1.5)
                {
                    float outer = lightDir[i].w;
                    att *= smoothstep(outer, outer + (1.0 - outer) * 0.35, dot(-l, lightDir[i].xyz));
                }
                light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
            }
        #endif
            colour = albedo * light + albedo * pool;
        #ifdef REFL
            colour = mix(colour, mix(skyHorizon, skyTop, clamp(n.y, 0.0, 1.0)), clamp(reflStrength * 0.4, 0.0, 1.0));
        #endif
        #else
            vec3 light = ambient * (0.75 + 0.25 * n.y);
            float ndl = max(dot(n, -sunDir), 0.0);
        #ifdef SHADOW
            float sh = ndl > 0.0 ? shadowFactor(n) : 1.0;
        #else
            float sh = 1.0;
        #endif
            light += sunColor * ndl * sh;
            float ndh = max(dot(n, normalize(-sunDir + v)), 0.0);
        #ifdef REFL
            float shininess = 16.0 + 112.0 * reflStrength;
            vec3 highlight = sunColor * sh * pow(ndh, shininess) * (0.08 + reflStrength);
        #else
            // No reflection: the exponent is 16, four squarings instead of a power.
            float s2 = ndh * ndh, s4 = s2 * s2, s8 = s4 * s4;
            vec3 highlight = sunColor * sh * (s8 * s8 * 0.08);
        #endif
        #ifdef LIGHTS
            for (int i = 0; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragPos;
                float len = length(d);
                float range = lightColor[i].w;
                vec3 l = d / max(len, 1e-4);
                float k = max(1.0 - (len * len) / (range * range), 0.0);
                float att = k * k;
                if (lightPos[i].w > 1.5)
                {
                    float c = dot(-l, lightDir[i].xyz);
                    float outer = lightDir[i].w;
                    att *= smoothstep(outer, outer + (1.0 - outer) * 0.35, c);
                }
                float nl = max(dot(n, l), 0.0);
                light += lightColor[i].rgb * nl * att;
        #ifdef REFL
                highlight += lightColor[i].rgb * att * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * reflStrength;
        #endif
            }
        #endif
            colour = albedo * light + highlight + albedo * pool;
        #ifdef REFL
            vec3 r = reflect(-v, n);
            vec3 env = mix(skyHorizon, skyTop, clamp(r.y, 0.0, 1.0));
            env = mix(env * 0.35, env, clamp(r.y * 4.0 + 1.0, 0.0, 1.0)); // dark ground below the horizon
            float f = 1.0 - max(dot(n, v), 0.0);
            float f2 = f * f;
            float fres = 0.25 + 0.75 * f2 * f2 * f;
            colour = mix(colour, env, clamp(reflStrength * fres, 0.0, 1.0));
        #endif
        #endif

            float fogK = 0.0;
            if (fogDensity > 0.0) { float fd = fogDensity * dist; fogK = 1.0 - exp(-fd * fd); }
            fogK = max(fogK, smoothstep(farClip * 0.8, farClip, dist));
            colour = mix(colour, fogColor, clamp(fogK, 0.0, 1.0));
            finalColor = vec4(colour, base.a);
        }
        """;

    /// <summary>Depth-only pass for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
