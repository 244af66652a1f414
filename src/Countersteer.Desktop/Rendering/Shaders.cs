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

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        out vec4 finalColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float reflStrength;
        uniform int lit;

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

        uniform int shadowOn;
        uniform mat4 lightVP;
        uniform sampler2D shadowMap;

        uniform int projCount;
        uniform mat4 projMat[4];
        uniform vec4 projColor[4];  // tint; alpha multiplies the texture's
        uniform vec4 projInfo[4];   // xyz projection direction, w: 0 decal, 1 light pool
        uniform sampler2D projTex0;
        uniform sampler2D projTex1;
        uniform sampler2D projTex2;
        uniform sampler2D projTex3;

        vec4 projSample(int i, vec2 uv)
        {
            if (i == 0) return texture(projTex0, uv);
            if (i == 1) return texture(projTex1, uv);
            if (i == 2) return texture(projTex2, uv);
            return texture(projTex3, uv);
        }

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
            for (int i = 0; i < projCount; i++)
            {
                vec4 pc = projMat[i] * vec4(fragPos, 1.0);
                if (pc.w <= 0.0) continue;
                vec3 q = pc.xyz / pc.w;
                if (abs(q.x) > 1.0 || abs(q.y) > 1.0 || abs(q.z) > 1.0) continue;
                float facing = -dot(n, projInfo[i].xyz);
                if (facing <= 0.05) continue;
                vec4 t = projSample(i, q.xy * 0.5 + 0.5) * projColor[i];
                if (projInfo[i].w > 0.5) pool += t.rgb * t.a;
                else albedo = mix(albedo, t.rgb, t.a);
            }

            vec3 colour;
            if (lit == 1)
            {
                vec3 light = ambient * (0.75 + 0.25 * n.y);
                float ndl = max(dot(n, -sunDir), 0.0);
                float sh = (shadowOn == 1 && ndl > 0.0) ? shadowFactor(n) : 1.0;
                light += sunColor * ndl * sh;
                vec3 spec = vec3(0.0);
                vec3 h = normalize(-sunDir + v);
                float shininess = 16.0 + 112.0 * reflStrength;
                spec += sunColor * sh * pow(max(dot(n, h), 0.0), shininess) * (0.08 + reflStrength);
                for (int i = 0; i < lightCount; i++)
                {
                    vec3 d = lightPos[i].xyz - fragPos;
                    float len = length(d);
                    float range = lightColor[i].w;
                    if (len >= range) continue;
                    vec3 l = d / max(len, 1e-4);
                    float k = 1.0 - (len * len) / (range * range);
                    float att = k * k;
                    if (lightPos[i].w > 1.5)
                    {
                        float c = dot(-l, lightDir[i].xyz);
                        float outer = lightDir[i].w;
                        att *= smoothstep(outer, outer + (1.0 - outer) * 0.35, c);
                    }
                    float nl = max(dot(n, l), 0.0);
                    light += lightColor[i].rgb * nl * att;
                    spec += lightColor[i].rgb * att * pow(max(dot(n, normalize(l + v)), 0.0), shininess) * reflStrength;
                }
                colour = albedo * light + spec + albedo * pool;
                if (reflStrength > 0.0)
                {
                    vec3 r = reflect(-v, n);
                    vec3 env = mix(skyHorizon, skyTop, clamp(r.y, 0.0, 1.0));
                    env = mix(env * 0.35, env, clamp(r.y * 4.0 + 1.0, 0.0, 1.0)); // dark ground below the horizon
                    float fres = 0.25 + 0.75 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
                    colour = mix(colour, env, clamp(reflStrength * fres, 0.0, 1.0));
                }
            }
            else
            {
                colour = albedo + pool;
            }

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
