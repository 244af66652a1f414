using System.Numerics;
using Countersteer.Engine;
using Rl = Raylib_cs;

namespace Countersteer.Desktop.Rendering;

/// <summary>
/// The sky pass: one screen-covering quad at the far plane, shaded per pixel from the view ray
/// (<see cref="Shaders.SkyFragment"/>). Drawn after the opaque surfaces, so the depth test leaves it only the sky.
/// </summary>
sealed class Sky
{
    /// <summary>One compiled variant of the sky shader and its uniform locations.</summary>
    sealed class Program
    {
        public readonly Rl.Shader shader;
        public readonly int forward, right, up, view, toSun, sunColor, skyTop, skyHorizon, fogColor, cloudInfo;
        /// <summary>False when the shader did not compile: the sky is then the plain fog colour the target was cleared to.</summary>
        public readonly bool usable;

        public Program(bool night, bool low)
        {
            shader = Rl.Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment(night, low));
            usable = shader.Id != Rl.Rlgl.GetShaderIdDefault();
            if (!usable) Log.Error($"sky shader (night {night}, low {low}) did not compile; the sky is drawn in the fog colour");
            int L(string n) => Rl.Raylib.GetShaderLocation(shader, n);
            forward = L("camForward"); right = L("camRight"); up = L("camUp"); view = L("view");
            toSun = L("toSun"); sunColor = L("sunColor"); skyTop = L("skyTop"); skyHorizon = L("skyHorizon");
            fogColor = L("fogColor"); cloudInfo = L("cloudInfo");
        }
    }

    // Day and night, full and lowest quality: the software rasteriser would pay for the stars by day if a uniform chose them.
    readonly Program[] programs = [new(false, false), new(false, true), new(true, false), new(true, true)];

    /// <param name="sunDir">Engine-space direction the sunlight travels.</param>
    public void Draw(Camera cam, int w, int h, Vector3 sunDir, Vector3 sunCol, Vector3 top, Vector3 horizon, Vector3 fog, Rl.Texture2D clouds)
    {
        bool night = RenderSettings.night;
        var p = programs[(night ? 2 : 0) + (RenderQuality.level == RenderQuality.Lowest ? 1 : 0)];
        if (cam.orthographic || !p.usable) return;
        var t = cam.transform;
        float tanY = MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad);
        // Slow drift: a cloud crosses the view in a few minutes.
        float drift = Time.time * 0.0025f;
        Rl.Rlgl.DrawRenderBatchActive();
        var shader = p.shader;
        void Set(int loc, Vector3 v) => Rl.Raylib.SetShaderValue(shader, loc, v, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.BeginShaderMode(shader);
        Set(p.forward, t.forward);
        Set(p.right, t.right);
        Set(p.up, t.up);
        Rl.Raylib.SetShaderValue(shader, p.view, new Vector4(w, h, tanY * w / Math.Max(1, h), tanY), Rl.ShaderUniformDataType.Vec4);
        Set(p.toSun, -Vector3.Normalize(sunDir));
        Set(p.sunColor, sunCol);
        Set(p.skyTop, top);
        Set(p.skyHorizon, horizon);
        Set(p.fogColor, fog);
        Rl.Raylib.SetShaderValue(shader, p.cloudInfo, new Vector4(drift, drift * 0.4f, night ? 0.35f : 0.5f, 0f), Rl.ShaderUniformDataType.Vec4);
        Rl.Rlgl.DisableBackfaceCulling();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.SetTexture(clouds.Id);
        Rl.Rlgl.Begin((int)Rl.DrawMode.Quads);
        Rl.Rlgl.Color4ub(255, 255, 255, 255);
        Rl.Rlgl.TexCoord2f(0, 0); Rl.Rlgl.Vertex3f(-1, -1, 0);
        Rl.Rlgl.TexCoord2f(1, 0); Rl.Rlgl.Vertex3f(1, -1, 0);
        Rl.Rlgl.TexCoord2f(1, 1); Rl.Rlgl.Vertex3f(1, 1, 0);
        Rl.Rlgl.TexCoord2f(0, 1); Rl.Rlgl.Vertex3f(-1, 1, 0);
        Rl.Rlgl.End();
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.SetTexture(0);
        Rl.Raylib.EndShaderMode();
        Rl.Rlgl.EnableDepthMask();
        Rl.Rlgl.EnableBackfaceCulling();
    }
}
