using System.Numerics;
using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// Draws the active scene and the objects that survive loads: cameras with a target texture first (the minimap),
/// then the main camera into a view texture of the quality's render scale, which is scaled up to the window.
/// Engine space is left-handed; here every position and direction gets its Z negated, and mesh winding is reversed
/// at upload, so the picture is the same as the engine's maths say.
/// </summary>
public static class SceneRenderer
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    static Rl.Shader depthShader;
    static Rl.Material litMat, depthMat;
    static Rl.Texture2D white, puff;
    static Engine.Texture2D cloudNoise = null!;
    static Sky sky = null!;
    static Rl.RenderTexture2D view;
    static bool loaded;

    static readonly Dictionary<Engine.RenderTexture, Rl.RenderTexture2D> targets = new(ReferenceEqualityComparer.Instance);
    static readonly StaticBatcher batcher = new();
    static readonly MergedGroups groups = new();
    static readonly List<MeshRenderer> renderers = new();
    static readonly List<DrawItem> items = new();
    static readonly List<(DrawItem item, float dist)> transparent = new(), opaque = new(), casters = new(), occluders = new();
    static Scene? lastScene;

    // Shadow map of the sun (top quality only).
    const int ShadowSize = 2048;
    static uint shadowFbo, shadowTex;
    static bool shadowReady, shadowFailed;
    static Matrix4x4 lightVP;

    struct LightInfo
    {
        public Vector3 enginePos;
        public Vector4 pos, dir, colour;
        /// <summary>Merged with the lamp before it (the other lamp of a pair).</summary>
        public bool merged;
    }

    static LightRanking.Lamp[] lamps = new LightRanking.Lamp[64];

    /// <summary>Lamps within this distance of the main camera are the focus lamps: the player's own car in every view.</summary>
    const float FocusRange = 14f;
    const int MaxFocusLights = 4;
    /// <summary>The two beams of a pair (head lamps, high beams) are lit as one from between them.</summary>
    const float PairSpan = 2.6f;

    static readonly Dictionary<(Transform parent, LightType type, float range, float angle), int> lastOfKind = new();

    static readonly List<LightInfo> frameLights = new();
    static readonly List<Projector> frameProjectors = new();
    static readonly Vector4[] lp = new Vector4[Shaders.MaxLights], ld = new Vector4[Shaders.MaxLights], lc = new Vector4[Shaders.MaxLights];
    static readonly int[] chosen = new int[Shaders.MaxLights];
    static readonly float[] chosenDist = new float[Shaders.MaxLights];

    /// <summary>Draw calls of the last frame (meshes, batches and particle/mark batches).</summary>
    public static int DrawCalls { get; private set; }
    /// <summary>Triangles submitted in the last frame, all passes.</summary>
    public static int Triangles { get; private set; }
    public static int MergedBatches => batcher.BatchCount;
    /// <summary>Counts the fragment shader runs of the shadow map and the main view each frame (waits for the GL; a bench figure).</summary>
    public static bool CountFragments { get; set; }
    public static long ShadowFragments { get; private set; }
    public static long ViewFragments { get; private set; }
    /// <summary>What the low-detail drawing built, for the log at the end of a run.</summary>
    public static string DetailReport => $"Renderer: {groups.ModelCount} merged car models for {groups.GroupCount} cars, {LodLevels.Built} low-detail copies, {batcher.BatchCount} scenery batches built {batcher.Rebuilds} times";
    /// <summary>Once loaded, every frame's view covers the window opaquely.</summary>
    public static bool CoversWindow => loaded;

    /// <summary>Compiles the shaders and makes the helper textures; once, after the window opened.</summary>
    public static unsafe void Load()
    {
        depthShader = Rl.Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        sky = new Sky();
        cloudNoise = MakeCloudNoise();
        litMat = Rl.Raylib.LoadMaterialDefault();
        depthMat = Rl.Raylib.LoadMaterialDefault();
        depthMat.Shader = depthShader;

        white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        puff = MakePuff();
        loaded = true;
    }

    /// <summary>
    /// Compiles the variants most scenes need, so their first frames do not stall on it; launch calls it after the
    /// start-up screen's first frame, which draws no surfaces.
    /// </summary>
    public static void CompileCommonShaders()
    {
        foreach (bool lowQ in new[] { false, true })
            foreach (bool refl in new[] { false, true })
                foreach (bool lights in new[] { false, true })
                    Program(new Shaders.LitVariant(lowQ, false, lights, refl, false, 0));
    }

    /// <summary>One compiled surface shader variant, its uniform locations and what it was last given.</summary>
    sealed class LitProgram
    {
        public Rl.Shader shader;
        public int refl, viewPos, sunDir, sunColor, ambient, skyTop, skyHorizon, fogColor, fogDensity, farClip, exposure, poolGain,
            lightCount, lightPos, lightDir, lightColor, lightVP, projMat, projColor, projInfo;
        /// <summary>The camera pass whose uniforms it holds.</summary>
        public int pass = -1;
        public long lightKey = -1, projKey = -1;
        public float lastRefl = float.NaN;
    }

    static readonly Dictionary<int, LitProgram> programs = new();
    static LitProgram? current;
    static int pass;

    static unsafe LitProgram Program(Shaders.LitVariant v)
    {
        if (programs.TryGetValue(v.Key, out var prog)) return prog;
        // A variant leaves out uniforms it does not use; looking them up must not fill the log with warnings.
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        var lit = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment(v));
        if (lit.Id == Rl.Rlgl.GetShaderIdDefault()) Log.Error($"surface shader {v} did not compile; its surfaces are drawn unlit");
        int L(string n) => Rl.Raylib.GetShaderLocation(lit, n);
        lit.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = L("matModel");
        lit.Locs[(int)Rl.ShaderLocationIndex.MatrixNormal] = L("matNormal");
        lit.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + 1] = L("shadowMap");
        for (int i = 0; i < Shaders.MaxProjectors; i++)
            lit.Locs[(int)Rl.ShaderLocationIndex.MapAlbedo + 2 + i] = L("projTex" + i);
        prog = new LitProgram
        {
            shader = lit,
            refl = L("reflStrength"), viewPos = L("viewPos"), sunDir = L("sunDir"),
            sunColor = L("sunColor"), ambient = L("ambient"), skyTop = L("skyTop"), skyHorizon = L("skyHorizon"),
            fogColor = L("fogColor"), fogDensity = L("fogDensity"), farClip = L("farClip"),
            exposure = L("exposure"), poolGain = L("poolGain"),
            lightCount = L("lightCount"), lightPos = L("lightPos"), lightDir = L("lightDir"), lightColor = L("lightColor"),
            lightVP = L("lightVP"), projMat = L("projMat"), projColor = L("projColor"), projInfo = L("projInfo"),
        };
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        programs[v.Key] = prog;
        return prog;
    }

    /// <summary>What every surface shader gets once per camera pass.</summary>
    struct PassUniforms
    {
        public Vector3 viewPos, sunDir, sunColor, ambient, skyTop, skyHorizon, fogColor;
        public float fogDensity, farClip, exposure, poolGain;
        public bool shadows;
    }

    static PassUniforms passUniforms;

    /// <summary>Makes <paramref name="p"/> the shader of the next draws, giving it this pass's uniforms if it lacks them.</summary>
    static void Use(LitProgram p)
    {
        if (ReferenceEquals(p, current)) return;
        current = p;
        litMat.Shader = p.shader;
        if (p.pass == pass) return;
        p.pass = pass;
        p.lightKey = p.projKey = -1;
        p.lastRefl = float.NaN;
        ref readonly var u = ref passUniforms;
        SetVec3(p.viewPos, u.viewPos);
        SetVec3(p.sunDir, u.sunDir);
        SetVec3(p.sunColor, u.sunColor);
        SetVec3(p.ambient, u.ambient);
        SetVec3(p.skyTop, u.skyTop);
        SetVec3(p.skyHorizon, u.skyHorizon);
        SetVec3(p.fogColor, u.fogColor);
        Rl.Raylib.SetShaderValue(p.shader, p.fogDensity, u.fogDensity, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(p.shader, p.farClip, u.farClip, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(p.shader, p.exposure, u.exposure, Rl.ShaderUniformDataType.Float);
        Rl.Raylib.SetShaderValue(p.shader, p.poolGain, u.poolGain, Rl.ShaderUniformDataType.Float);
        if (u.shadows) Rl.Raylib.SetShaderValueMatrix(p.shader, p.lightVP, lightVP);
    }

    /// <summary>Scale on the summed light before the tone curve.</summary>
    const float Exposure = 0.85f;
    /// <summary>How much of a lamp's light, and of a light pool, full daylight takes away: the sun outshines them.</summary>
    const float DayLampDim = 0.7f, DayPoolDim = 0.85f;

    /// <summary>A tiling cloud pattern: value noise summed over four octaves, mip-mapped and wrapping.</summary>
    static Engine.Texture2D MakeCloudNoise()
    {
        const int S = 128;
        var px = new byte[S * S * 4];
        var rng = new System.Random(7);
        float[][] lattices = [.. Enumerable.Range(0, 4).Select(o => Enumerable.Range(0, (4 << o) * (4 << o)).Select(_ => (float)rng.NextDouble()).ToArray())];
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float v = 0, amp = 0.5f, sum = 0;
                for (int o = 0; o < 4; o++)
                {
                    int cells = 4 << o;
                    float fx = (float)x / S * cells, fy = (float)y / S * cells;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
                    var l = lattices[o];
                    float At(int i, int j) => l[(j % cells) * cells + i % cells];
                    float a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
                    float b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
                    v += (a + (b - a) * ty) * amp;
                    sum += amp;
                    amp *= 0.5f;
                }
                byte g = (byte)Math.Clamp(v / sum * 255f, 0, 255);
                int i4 = (y * S + x) * 4;
                px[i4] = px[i4 + 1] = px[i4 + 2] = g;
                px[i4 + 3] = 255;
            }
        var tex = new Engine.Texture2D(S, S, "CloudNoise") { repeat = true };
        Buffer.BlockCopy(px, 0, tex.pixels, 0, px.Length);
        return tex;
    }

    static Rl.Texture2D MakePuff()
    {
        const int S = 32;
        var img = Rl.Raylib.GenImageColor(S, S, new Rl.Color(255, 255, 255, 0));
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                float k = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                Rl.Raylib.ImageDrawPixel(ref img, x, y, new Rl.Color(255, 255, 255, (int)(255 * k * k * (3 - 2 * k))));
            }
        var t = Rl.Raylib.LoadTextureFromImage(img);
        Rl.Raylib.UnloadImage(img);
        Rl.Raylib.SetTextureFilter(t, Rl.TextureFilter.Bilinear);
        return t;
    }

    /// <summary>The pixels a camera with this target texture drew last, for the UI (the minimap).</summary>
    public static bool TryGetTexture(Engine.RenderTexture rt, out Rl.Texture2D texture)
    {
        if (targets.TryGetValue(rt, out var t)) { texture = t.Texture; return true; }
        texture = default;
        return false;
    }

    /// <summary>Native matrices are the transpose of System.Numerics ones (column vectors).</summary>
    static Matrix4x4 ToNative(Matrix4x4 m) => Matrix4x4.Transpose(m);
    static Vector3 R(Vector3 v) => new(v.X, v.Y, -v.Z);
    static Vector3 Rgb(Engine.Color c) => new(c.r, c.g, c.b);

    /// <summary>Draws the 3D view to the whole window; call between BeginDrawing and the UI.</summary>
    public static void Render(int windowW, int windowH)
    {
        if (!loaded) return;
        DrawCalls = 0;
        Triangles = 0;
        var scene = SceneManager.GetActiveScene();
        if (!ReferenceEquals(scene, lastScene))
        {
            batcher.Clear();
            groups.Clear();
            lastScene = scene;
        }

        renderers.Clear();
        Walk(scene);
        Walk(SceneManager.PersistentScene);
        items.Clear();
        groups.Apply(renderers, items, MainCamera(), ViewHeight(windowH));
        batcher.Collect(renderers, items);
        var sunNow = Sun();
        daylight = Daylight(sunNow is null ? Vector3.Zero : Rgb(sunNow.color) * sunNow.intensity, RenderSettings.night);
        GatherLights(MainCamera()?.transform.position);
        frameProjectors.Clear();
        foreach (var p in Projector.All)
            if (p.material is not null) frameProjectors.Add(p);
        FrameProfile.Mark("walk");

        foreach (var cam in Camera.allCameras)
        {
            if (cam.targetTexture is not { } rt) continue;
            var target = TargetFor(rt);
            RenderCamera(cam, target, rt.width, rt.height, false);
        }
        FrameProfile.Mark("targets");

        var main = MainCamera();
        float scale = RenderQuality.renderScale;
        int w = Math.Max(16, (int)(windowW * scale)), h = ViewHeight(windowH);
        // At full scale the view is drawn straight into the window: the copy would be a whole-screen pass for nothing.
        bool direct = DirectView && w == windowW && h == windowH;
        var into = direct ? new Rl.RenderTexture2D { Id = 0, Texture = new Rl.Texture2D { Width = w, Height = h } } : view;
        if (!direct && (view.Id == 0 || view.Texture.Width != w || view.Texture.Height != h))
        {
            if (view.Id != 0) Rl.Raylib.UnloadRenderTexture(view);
            view = Rl.Raylib.LoadRenderTexture(w, h);
            Rl.Raylib.SetTextureFilter(view.Texture, Rl.TextureFilter.Bilinear);
        }
        if (main is not null)
        {
            if (CountFragments) GlCalls.BeginFragmentCount();
            if (RenderQuality.shadows && !shadowFailed) RenderShadowMap(main);
            if (CountFragments) { ShadowFragments = GlCalls.EndFragmentCount(); GlCalls.BeginFragmentCount(); }
            FrameProfile.Mark("shadow");
            RenderCamera(main, into, w, h, RenderQuality.shadows && shadowReady);
            if (CountFragments) ViewFragments = GlCalls.EndFragmentCount();
        }
        else
        {
            Rl.Raylib.BeginTextureMode(into);
            Rl.Raylib.ClearBackground(Rl.Color.Black);
            Rl.Raylib.EndTextureMode();
        }
        FrameProfile.Mark("particles");
        // The view covers the window and is opaque: no blending.
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        if (!direct)
        {
            Rl.Raylib.DrawTexturePro(view.Texture, new Rl.Rectangle(0, 0, w, -h), new Rl.Rectangle(0, 0, windowW, windowH), Vector2.Zero, 0, Rl.Color.White);
            DrawCalls++;
        }
        GpuCache.EndFrame();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
        FrameProfile.Mark("blit");
    }

    static int ViewHeight(int windowH) => Math.Max(16, (int)(windowH * RenderQuality.renderScale));

    static Rl.RenderTexture2D TargetFor(Engine.RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var t)) return t;
        t = Rl.Raylib.LoadRenderTexture(Math.Max(1, rt.width), Math.Max(1, rt.height));
        Rl.Raylib.SetTextureFilter(t.Texture, Rl.TextureFilter.Bilinear);
        targets[rt] = t;
        return t;
    }

    static readonly List<GameObject> roots = new();

    static void Walk(Scene scene)
    {
        scene.GetRootGameObjects(roots);
        foreach (var root in roots) Visit(root);
    }

    static void Visit(GameObject go)
    {
        if (!go.activeSelf) return;
        int start = renderers.Count;
        var r = go.GetComponent<MeshRenderer>();
        if (r is not null && r.enabled) renderers.Add(r);
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Visit(t.GetChild(i).gameObject);
        if (go.GetComponent<LodGroup>() is { } group) groups.Note(group, start, renderers.Count);
    }

    static Camera? MainCamera()
    {
        var main = Camera.main;
        if (main is null)
            foreach (var c in Camera.allCameras)
                if (c.targetTexture is null && (main is null || c.depth > main.depth)) main = c;
        return main;
    }

    /// <summary>0 at night, 1 in full daylight, from the colour times intensity of the sun (or moon).</summary>
    internal static float Daylight(Vector3 sunColour, bool night)
    {
        if (night) return 0f;
        float lum = Vector3.Dot(sunColour, new Vector3(0.3f, 0.59f, 0.11f));
        float t = Math.Clamp((lum - 0.2f) / 0.6f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static float daylight = 1f;

    /// <summary>
    /// This frame's lamps. The two beams of a pair become one light between them, and the lamps nearest
    /// <paramref name="focus"/> (the main camera) are marked, so the player's own beams are never crowded out
    /// by street lights. By day every lamp is dimmed: the sun outshines it.
    /// </summary>
    static void GatherLights(Vector3? focus)
    {
        frameLights.Clear();
        lastOfKind.Clear();
        float gain = 1f - DayLampDim * daylight;
        foreach (var l in Light.All)
        {
            if (l.type == LightType.Directional || l.intensity <= 0 || l.range <= 0) continue;
            var pos = l.transform.position;
            var dir = l.transform.forward;
            float cos = l.type == LightType.Spot ? MathF.Cos(Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * Mathf.Deg2Rad) : -1f;
            var colour = Rgb(l.color) * (l.intensity * gain);
            var parent = l.transform.parent;
            var key = (parent!, l.type, l.range, l.spotAngle);
            // Only beams are paired: a tail lamp lit from the car's middle would light the bumper between the lamps.
            bool pairable = parent is not null && l.type == LightType.Spot;
            if (pairable && lastOfKind.TryGetValue(key, out int k))
            {
                var other = frameLights[k];
                if (!other.merged && Vector3.Distance(other.enginePos, pos) < PairSpan)
                {
                    var mid = (other.enginePos + pos) * 0.5f;
                    other.enginePos = mid;
                    other.pos = new Vector4(R(mid), other.pos.W);
                    other.dir = new Vector4(Vector3.Normalize(new Vector3(other.dir.X, other.dir.Y, other.dir.Z) + R(dir)), other.dir.W);
                    other.colour += new Vector4(colour, 0);
                    other.merged = true;
                    frameLights[k] = other;
                    continue;
                }
            }
            if (pairable) lastOfKind[key] = frameLights.Count;
            frameLights.Add(new LightInfo
            {
                enginePos = pos,
                pos = new Vector4(R(pos), l.type == LightType.Spot ? 2 : 1),
                dir = new Vector4(R(dir), cos),
                colour = new Vector4(colour, l.range),
            });
        }
        if (lamps.Length < frameLights.Count) lamps = new LightRanking.Lamp[frameLights.Count * 2];
        for (int i = 0; i < frameLights.Count; i++)
        {
            var L = frameLights[i];
            lamps[i] = new LightRanking.Lamp
            {
                position = L.enginePos, range = L.colour.W, direction = R(new Vector3(L.dir.X, L.dir.Y, L.dir.Z)), cosHalfAngle = L.dir.W,
            };
        }
        if (focus is { } f) LightRanking.MarkFocus(lamps.AsSpan(0, frameLights.Count), f, FocusRange, MaxFocusLights);
    }

    static Light? Sun()
    {
        Light? best = null;
        foreach (var l in Light.All)
            if (l.type == LightType.Directional && (best is null || l.intensity > best.intensity)) best = l;
        return best;
    }

    static (Vector3 top, Vector3 horizon) SkyColours()
    {
        var top = Rgb(RenderSettings.skyTop);
        var hor = Rgb(RenderSettings.skyHorizon);
        // Night keeps a scene's own dark sky but darkens a day sky left in place.
        if (RenderSettings.night && Vector3.Dot(hor, new Vector3(0.3f, 0.59f, 0.11f)) > 0.25f)
        {
            top *= 0.08f;
            hor *= 0.15f;
        }
        return (top, hor);
    }

    static Rl.Color ToRl(Vector3 c) => new((int)(Math.Clamp(c.X, 0, 1) * 255), (int)(Math.Clamp(c.Y, 0, 1) * 255), (int)(Math.Clamp(c.Z, 0, 1) * 255), 255);

    static Rl.Camera3D ToCamera3D(Camera cam, out float near, out float far)
    {
        var t = cam.transform;
        var pos = t.position;
        near = MathF.Max(0.01f, cam.nearClipPlane);
        far = MathF.Max(near + 1f, cam.farClipPlane * (cam.targetTexture is null ? RenderQuality.farClipFactor : 1f));
        return new Rl.Camera3D
        {
            Position = R(pos),
            Target = R(pos + t.forward),
            Up = R(t.up),
            FovY = cam.orthographic ? cam.orthographicSize * 2f : cam.fieldOfView,
            Projection = cam.orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective,
        };
    }

    static void RenderCamera(Camera cam, Rl.RenderTexture2D target, int w, int h, bool shadows)
    {
        var (skyTop, skyHor) = SkyColours();
        var fogColour = RenderSettings.fog ? Rgb(RenderSettings.fogColor) : skyHor;
        Rl.Raylib.BeginTextureMode(target);
        bool drawSky = false;
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
                // The sky itself is drawn after the opaque surfaces, on every pixel they leave: only depth needs clearing.
                Rl.Rlgl.DrawRenderBatchActive();
                if (!GlCalls.ClearDepth()) Rl.Raylib.ClearBackground(ToRl(fogColour));
                drawSky = true;
                break;
            case CameraClearFlags.SolidColor:
                Rl.Raylib.ClearBackground(ToRl(Rgb(cam.backgroundColor)));
                break;
            case CameraClearFlags.Depth:
                Rl.Rlgl.ClearScreenBuffers();
                break;
        }

        var c3 = ToCamera3D(cam, out float near, out float far);
        Rl.Rlgl.SetClipPlanes(near, far);
        Rl.Raylib.BeginMode3D(c3);

        var sun = Sun();
        var sunDir = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(sun.transform.forward);
        var sunCol = sun is null ? Vector3.Zero : Rgb(sun.color) * sun.intensity;
        pass++;
        current = null;
        passShadows = shadows;
        passUniforms = new PassUniforms
        {
            viewPos = c3.Position, sunDir = R(sunDir), sunColor = sunCol, ambient = Rgb(RenderSettings.ambientLight),
            skyTop = skyTop, skyHorizon = skyHor, fogColor = fogColour,
            fogDensity = RenderSettings.fog ? RenderSettings.fogDensity : 0f, farClip = far, shadows = shadows,
            exposure = Exposure, poolGain = 1f - DayPoolDim * daylight,
        };
        SetMap(1, shadows ? new Rl.Texture2D { Id = shadowTex, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 } : default);

        var frustum = new Frustum(cam, far);
        var camPos = cam.transform.position;
        transparent.Clear();
        opaque.Clear();
        occluders.Clear();
        var lodView = LodLevels.ViewScale.Of(cam, h, LodLevels.MaxErrorPixels);
        foreach (var source in items)
        {
            var it = source;
            if ((cam.cullingMask & (1 << it.layer)) == 0) continue;
            if (!frustum.Sees(it.centre, it.radius)) continue;
            float d = Vector3.Distance(camPos, it.centre);
            if (!LodLevels.Choose(ref it, d, lodView)) continue;
            if (it.material.transparent) { transparent.Add((it, d)); continue; }
            opaque.Add((it, OpaqueOrder(d, it.radius, Flat(it))));
            // Only what covers much of the view pays for drawing twice; small parts rely on the order alone.
            if (it.radius > PrePassSize * MathF.Max(d, 1f)) occluders.Add((it, opaque[^1].dist));
        }
        // Near to far: the rasteriser's early depth test then skips shading hidden pixels. Opaque surfaces need no
        // blending, which saves reading the target back for every pixel.
        opaque.Sort(static (a, b) => a.dist.CompareTo(b.dist));
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableColorBlend();
        FrameProfile.Mark("sky");
        // The surface shader with shadow lookups is the costly one: there each covered pixel is shaded once.
        if (DepthPrePass && shadows && GlCalls.ColourWrites(false))
        {
            occluders.Sort(static (a, b) => a.dist.CompareTo(b.dist));
            foreach (var (it, _) in occluders) DrawDepthOnly(it);
            Rl.Rlgl.DrawRenderBatchActive();
            GlCalls.ColourWrites(true);
        }
        foreach (var (it, _) in opaque) DrawItemNow(it);
        FrameProfile.Mark("opaque");
        if (drawSky)
        {
            sky.Draw(cam, w, h, sunDir, sunCol, skyTop, skyHor, fogColour, GpuCache.Texture(cloudNoise));
            DrawCalls++;
        }
        Rl.Rlgl.EnableColorBlend();
        FrameProfile.Mark("skypass");
        DrawSkidMarks();
        FrameProfile.Mark("skid");

        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.dist.CompareTo(a.dist));
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var (it, _) in transparent) DrawItemNow(it);
            Rl.Rlgl.EnableDepthMask();
        }

        FrameProfile.Mark("transparent");
        DrawParticles(cam);
        Rl.Raylib.EndMode3D();
        Rl.Raylib.EndTextureMode();
        SetMap(1, default);
    }

    /// <summary>Flat pieces sort after everything else: the road and ground are covered by what stands on them.</summary>
    const float FlatAfter = 1e6f;

    /// <summary>
    /// Where an opaque draw goes in the near-to-far order: by the nearest point of its bounds, the centre's distance
    /// breaking ties among the pieces the camera stands in (they all start at 0), flat pieces last.
    /// </summary>
    internal static float OpaqueOrder(float centreDistance, float radius, bool flat)
    {
        if (!Ordered) return MathF.Max(0f, centreDistance - radius);
        float near = MathF.Max(0f, centreDistance - radius);
        return near + centreDistance * 1e-3f + (flat ? FlatAfter : 0f);
    }

    /// <summary>A flat part drawn with its up still up (merged pieces are already in the world).</summary>
    static bool Flat(in DrawItem it)
    {
        if (!it.part.flat) return false;
        if (it.baked) return true;
        var up = new Vector3(it.world.M21, it.world.M22, it.world.M23);
        return up.Y > 0.99f * up.Length();
    }

    /// <summary>Off restores the earlier order (nearest point only), for the bench's same-run comparison.</summary>
    internal static bool Ordered = Environment.GetEnvironmentVariable("COUNTERSTEER_PLAIN_ORDER") != "1";
    /// <summary>Lays the opaque pass's depth first without shading, so each pixel is shaded once.</summary>
    internal static bool DepthPrePass = Environment.GetEnvironmentVariable("COUNTERSTEER_DEPTH_PREPASS") != "0";
    /// <summary>Off always draws the view into its own texture and copies it to the window (the bench's comparison).</summary>
    internal static bool DirectView = Environment.GetEnvironmentVariable("COUNTERSTEER_VIEW_COPY") != "1";
    /// <summary>Bounds radius over distance above which a draw goes into the depth pre-pass.</summary>
    const float PrePassSize = 0.2f;
    /// <summary>
    /// Flat pieces cast no shadow: a road or ground plane lies under everything it could shade, and leaving it out
    /// of the map saves rasterising the whole square (off for the bench's comparison).
    /// </summary>
    internal static bool FlatCastersSkipped = Environment.GetEnvironmentVariable("COUNTERSTEER_FLAT_CASTERS") != "1";

    static void DrawDepthOnly(in DrawItem it)
    {
        Matrix4x4 model = it.baked ? Matrix4x4.Identity : ToNative(it.world * Mirror);
        bool flipped = !it.baked && it.world.GetDeterminant() < 0;
        if (flipped) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Rlgl.SetCullFace(0); }
        Rl.Raylib.DrawMesh(it.part.mesh, depthMat, model);
        if (flipped) Rl.Rlgl.SetCullFace(1);
        Triangles += it.part.mesh.TriangleCount;
        DrawCalls++;
    }

    static unsafe void SetMap(int index, Rl.Texture2D tex) => litMat.Maps[index].Texture = tex;

    static void SetVec3(int loc, Vector3 v) => Rl.Raylib.SetShaderValue(litMat.Shader, loc, v, Rl.ShaderUniformDataType.Vec3);

    static bool passShadows;

    static unsafe void DrawItemNow(in DrawItem it)
    {
        var m = it.material;
        var c = m.color;
        litMat.Maps[0].Color = new Rl.Color((int)(Math.Clamp(c.r, 0, 1) * 255), (int)(Math.Clamp(c.g, 0, 1) * 255), (int)(Math.Clamp(c.b, 0, 1) * 255), (int)(Math.Clamp(c.a, 0, 1) * 255));
        var tex = m.mainTexture;
        litMat.Maps[0].Texture = tex is null ? white : GpuCache.Texture(tex);
        float refl = m.GetFloat("_ReflectionStrength");
        int nLights = m.lit ? ChooseLights(it.centre, it.radius) : 0;
        int nProj = ChooseProjectors(it.centre, it.radius, it.layer);
        var p = Program(new Shaders.LitVariant(RenderQuality.level == RenderQuality.Lowest, !m.lit, nLights > 0, m.lit && refl > 0,
            m.lit && passShadows, nProj, m.transparent));
        Use(p);
        if (refl != p.lastRefl) { Rl.Raylib.SetShaderValue(p.shader, p.refl, refl, Rl.ShaderUniformDataType.Float); p.lastRefl = refl; }
        if (nLights > 0) UploadLights(p, nLights);
        if (nProj > 0) UploadProjectors(p, nProj);

        // Single meshes sit on the GPU in engine coordinates: engine world, then the mirror. Matrices go to the
        // native side transposed (column-vector layout).
        Matrix4x4 model = it.baked ? Matrix4x4.Identity : ToNative(it.world * Mirror);
        bool flipped = !it.baked && it.world.GetDeterminant() < 0;
        if (flipped) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Rlgl.SetCullFace(0); }
        Rl.Raylib.DrawMesh(it.part.mesh, litMat, model);
        Triangles += it.part.mesh.TriangleCount;
        if (flipped) Rl.Rlgl.SetCullFace(1);
        DrawCalls++;
    }

    static int ChooseLights(Vector3 centre, float radius) =>
        LightRanking.Choose(lamps.AsSpan(0, frameLights.Count), centre, radius, chosen, chosenDist);

    static void UploadLights(LitProgram p, int n)
    {
        long key = n;
        for (int k = 0; k < n; k++) key = key * 1000003 + chosen[k] + 1;
        if (key == p.lightKey) return;
        p.lightKey = key;
        for (int k = 0; k < n; k++)
        {
            var L = frameLights[chosen[k]];
            lp[k] = L.pos; ld[k] = L.dir; lc[k] = L.colour;
        }
        Rl.Raylib.SetShaderValue(p.shader, p.lightCount, n, Rl.ShaderUniformDataType.Int);
        Rl.Raylib.SetShaderValueV(p.shader, p.lightPos, lp, Rl.ShaderUniformDataType.Vec4, n);
        Rl.Raylib.SetShaderValueV(p.shader, p.lightDir, ld, Rl.ShaderUniformDataType.Vec4, n);
        Rl.Raylib.SetShaderValueV(p.shader, p.lightColor, lc, Rl.ShaderUniformDataType.Vec4, n);
    }

    static readonly Projector[] chosenProj = new Projector[Shaders.MaxProjectors];
    static readonly float[] chosenProjDist = new float[Shaders.MaxProjectors];
    static readonly Vector4[] projColour = new Vector4[Shaders.MaxProjectors], projInfo = new Vector4[Shaders.MaxProjectors];

    /// <summary>Picks the projectors whose volume touches the bounds into <see cref="chosenProj"/>; returns how many.</summary>
    static int ChooseProjectors(Vector3 centre, float radius, int layer)
    {
        int n = 0;
        foreach (var p in frameProjectors)
        {
            if ((p.ignoreLayers & (1 << layer)) != 0) continue;
            var (pc, pr) = p.BoundingSphere();
            float d = Vector3.Distance(pc, centre) - radius - pr;
            if (d > 0) continue;
            if (n < Shaders.MaxProjectors) { chosenProj[n] = p; chosenProjDist[n] = d; n++; continue; }
            int worst = 0;
            for (int k = 1; k < n; k++) if (chosenProjDist[k] > chosenProjDist[worst]) worst = k;
            if (d < chosenProjDist[worst]) { chosenProj[worst] = p; chosenProjDist[worst] = d; }
        }
        return n;
    }

    static unsafe void UploadProjectors(LitProgram prog, int n)
    {
        long key = n;
        for (int k = 0; k < n; k++) key = key * 1000003 + chosenProj[k].GetInstanceID();
        // The textures sit in the shared material, so they are set for every draw; the uniforms only on change.
        for (int k = 0; k < Shaders.MaxProjectors; k++)
        {
            var tex = k < n ? chosenProj[k].texture : null;
            litMat.Maps[2 + k].Texture = k >= n ? default : tex is null ? white : GpuCache.Texture(tex);
        }
        if (key == prog.projKey) return;
        prog.projKey = key;
        for (int k = 0; k < n; k++)
        {
            var p = chosenProj[k];
            var m = Matrix4x4.Transpose(Mirror * p.WorldToProjection());
            Rl.Raylib.SetShaderValueMatrix(prog.shader, prog.projMat + k, m);
            var col = p.material!.color;
            projColour[k] = new Vector4(col.r, col.g, col.b, col.a);
            projInfo[k] = new Vector4(R(p.transform.forward), p.material.lit ? 0 : 1);
        }
        Rl.Raylib.SetShaderValueV(prog.shader, prog.projColor, projColour, Rl.ShaderUniformDataType.Vec4, n);
        Rl.Raylib.SetShaderValueV(prog.shader, prog.projInfo, projInfo, Rl.ShaderUniformDataType.Vec4, n);
    }

    static void RenderShadowMap(Camera main)
    {
        var sun = Sun();
        if (sun is null) return;
        if (!shadowReady)
        {
            shadowFbo = Rl.Rlgl.LoadFramebuffer();
            shadowTex = Rl.Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
            Rl.Rlgl.EnableFramebuffer(shadowFbo);
            Rl.Rlgl.FramebufferAttach(shadowFbo, shadowTex, Rl.FramebufferAttachType.Depth, Rl.FramebufferAttachTextureType.Texture2D, 0);
            bool ok = Rl.Rlgl.FramebufferComplete(shadowFbo);
            Rl.Rlgl.DisableFramebuffer();
            if (!ok)
            {
                shadowFailed = true;
                Log.Warning("shadow map framebuffer incomplete; shadows off");
                return;
            }
            if (!FilteredCompare(shadowTex))
            {
                shadowFailed = true;
                Log.Warning("shadow map comparison not available; shadows off");
                return;
            }
            shadowReady = true;
        }
        var dir = Vector3.Normalize(sun.transform.forward);
        var ct = main.transform;
        var focus = ct.position + ct.forward * 35f;
        const float Extent = 60f, Back = 200f;
        var eye = focus - dir * Back;
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var target = new Rl.RenderTexture2D
        {
            Id = shadowFbo,
            Texture = new Rl.Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize },
            Depth = new Rl.Texture2D { Id = shadowTex, Width = ShadowSize, Height = ShadowSize },
        };
        Rl.Raylib.BeginTextureMode(target);
        Rl.Raylib.ClearBackground(Rl.Color.White);
        Rl.Rlgl.SetClipPlanes(1, Back * 2);
        Rl.Raylib.BeginMode3D(new Rl.Camera3D
        {
            Position = R(eye), Target = R(focus), Up = R(up), FovY = Extent * 2, Projection = Rl.CameraProjection.Orthographic,
        });
        lightVP = Rl.Raymath.MatrixMultiply(Rl.Rlgl.GetMatrixModelview(), Rl.Rlgl.GetMatrixProjection());
        var across = Vector3.Normalize(Vector3.Cross(dir, up));
        var upward = Vector3.Cross(across, dir);
        // Casters at the detail the map's texels can show.
        var lodView = new LodLevels.ViewScale(ShadowSize / (2f * Extent), true, 1.5f);
        casters.Clear();
        foreach (var source in items)
        {
            var it = source;
            if (!it.castShadows || it.material.transparent || (FlatCastersSkipped && Flat(it))) continue;
            // Inside the light's box: within the map's square across the beam, and within its depth range along it.
            var off = it.centre - focus;
            float along = Vector3.Dot(off, dir);
            if (MathF.Abs(along) > Back + it.radius) continue;
            if (MathF.Abs(Vector3.Dot(off, across)) > Extent + it.radius || MathF.Abs(Vector3.Dot(off, upward)) > Extent + it.radius) continue;
            if (!LodLevels.Choose(ref it, 0f, lodView)) continue;
            // Nearest the sun first, so what lies under a caster fails the depth test before it is shaded.
            casters.Add((it, OpaqueOrder(along + Back, it.radius, Flat(it))));
        }
        casters.Sort(static (a, b) => a.dist.CompareTo(b.dist));
        foreach (var (it, _) in casters)
        {
            var model = it.baked ? Matrix4x4.Identity : ToNative(it.world * Mirror);
            Rl.Raylib.DrawMesh(it.part.mesh, depthMat, model);
            Triangles += it.part.mesh.TriangleCount;
            DrawCalls++;
        }
        Rl.Raylib.EndMode3D();
        Rl.Raylib.EndTextureMode();
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindTexture")]
    static extern void GlBindTexture(uint target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glTexParameteri")]
    static extern void GlTexParameteri(uint target, uint name, int value);

    /// <summary>
    /// Makes the depth texture compare in the sampler with bilinear filtering, so each shadow tap is already a
    /// 2×2 percentage-closer filter; false where the GL library cannot be reached.
    /// </summary>
    static bool FilteredCompare(uint texture)
    {
        const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, WrapS = 0x2802, WrapT = 0x2803, CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, ClampToEdge = 0x812F, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        try
        {
            GlBindTexture(Texture2D, texture);
            GlTexParameteri(Texture2D, MinFilter, Linear);
            GlTexParameteri(Texture2D, MagFilter, Linear);
            GlTexParameteri(Texture2D, WrapS, ClampToEdge);
            GlTexParameteri(Texture2D, WrapT, ClampToEdge);
            GlTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
            GlTexParameteri(Texture2D, CompareFunc, LessOrEqual);
            GlBindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    static void DrawSkidMarks()
    {
        if (SkidMarks.All.Count == 0) return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var marks in SkidMarks.All)
        {
            var segs = marks.Segments;
            if (segs.Length == 0) continue;
            var (r, g, b, _) = marks.color.ToBytes();
            Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
            Rl.Rlgl.SetTexture(white.Id);
            for (int i = 0; i < segs.Length; i++)
            {
                ref readonly var s = ref segs[i];
                if (s.previous < 0 || s.previous >= segs.Length) continue;
                ref readonly var p = ref segs[s.previous];
                byte a0 = (byte)(p.intensity * 200), a1 = (byte)(s.intensity * 200);
                Vertex(p.left, r, g, b, a0);
                Vertex(p.right, r, g, b, a0);
                Vertex(s.right, r, g, b, a1);
                Vertex(s.left, r, g, b, a1);
            }
            Rl.Rlgl.End();
            DrawCalls++;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }

    static void Vertex(Vector3 enginePos, byte r, byte g, byte b, byte a)
    {
        Rl.Rlgl.Color4ub(r, g, b, a);
        Rl.Rlgl.Vertex3f(enginePos.X, enginePos.Y, -enginePos.Z);
    }

    static void DrawParticles(Camera cam)
    {
        if (ParticleSystem.All.Count == 0) return;
        var right = R(cam.transform.right);
        var up = R(cam.transform.up);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        foreach (var ps in ParticleSystem.All)
        {
            var parts = ps.Particles;
            if (parts.Length == 0) continue;
            var tex = ps.material?.mainTexture;
            Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
            Rl.Rlgl.SetTexture(tex is null ? puff.Id : GpuCache.Texture(tex).Id);
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var col = ps.ColorOf(p);
                if (ps.material is { } m) col *= m.color;
                var (r, g, b, a) = col.ToBytes();
                float half = ps.SizeOf(p) * 0.5f;
                float rad = p.rotation * Mathf.Deg2Rad;
                var ax = (right * MathF.Cos(rad) + up * MathF.Sin(rad)) * half;
                var ay = (up * MathF.Cos(rad) - right * MathF.Sin(rad)) * half;
                var c = R(p.position);
                Rl.Rlgl.Color4ub(r, g, b, a);
                Rl.Rlgl.TexCoord2f(0, 0); V(c - ax - ay);
                Rl.Rlgl.TexCoord2f(1, 0); V(c + ax - ay);
                Rl.Rlgl.TexCoord2f(1, 1); V(c + ax + ay);
                Rl.Rlgl.TexCoord2f(0, 1); V(c - ax + ay);
            }
            Rl.Rlgl.End();
            DrawCalls++;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(0);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }

    static void V(Vector3 r) => Rl.Rlgl.Vertex3f(r.X, r.Y, r.Z);

    /// <summary>Sphere test against a camera's view volume, in engine space.</summary>
    readonly struct Frustum
    {
        readonly Vector3 pos;
        readonly Quaternion inv;
        readonly bool ortho;
        readonly float near, far, halfW, halfH, cx, sx, cy, sy;

        public Frustum(Camera cam, float far)
        {
            pos = cam.transform.position;
            inv = Quaternion.Inverse(cam.transform.rotation);
            ortho = cam.orthographic;
            near = cam.nearClipPlane;
            this.far = far;
            float aspect = cam.targetTexture is { } t ? (float)t.width / Math.Max(1, t.height) : (float)Screen.width / Math.Max(1, Screen.height);
            halfH = cam.orthographicSize;
            halfW = halfH * aspect;
            float ay = cam.fieldOfView * 0.5f * Mathf.Deg2Rad;
            float ax = MathF.Atan(MathF.Tan(ay) * aspect);
            cx = MathF.Cos(ax); sx = MathF.Sin(ax);
            cy = MathF.Cos(ay); sy = MathF.Sin(ay);
        }

        public bool Sees(Vector3 centre, float r)
        {
            var p = Vector3.Transform(centre - pos, inv);
            if (p.Z < near - r || p.Z > far + r) return false;
            if (ortho) return MathF.Abs(p.X) <= halfW + r && MathF.Abs(p.Y) <= halfH + r;
            if (p.X * cx - p.Z * sx > r || -p.X * cx - p.Z * sx > r) return false;
            if (p.Y * cy - p.Z * sy > r || -p.Y * cy - p.Z * sy > r) return false;
            return true;
        }
    }
}
