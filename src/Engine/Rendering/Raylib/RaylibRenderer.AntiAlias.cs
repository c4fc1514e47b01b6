using Raylib_cs;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Edge smoothing for windows without multisampling: the frame is drawn into an off-screen
/// target of the window's size and copied to the window through a small FXAA filter at the end
/// of the frame. One full-screen pass costs far less than 4x multisampling on software GL.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    // The classic reduced FXAA: luma edges across the 3x3 neighbourhood, a blur along the edge.
    // The neighbourhood is read texel by texel (the target is the window's size, so a fragment
    // is one texel): on software GL an unfiltered fetch costs a quarter of a filtered sample, and
    // most of the frame leaves after those five reads. Only the blur along an edge filters.
    private const string AntiAliasFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            ivec2 last = textureSize(texture0, 0) - ivec2(1);
            ivec2 p = clamp(ivec2(gl_FragCoord.xy), ivec2(0), last);
            ivec2 lo = max(p - ivec2(1), ivec2(0)), hi = min(p + ivec2(1), last);
            vec3 rgbNW = texelFetch(texture0, ivec2(lo.x, lo.y), 0).rgb;
            vec3 rgbNE = texelFetch(texture0, ivec2(hi.x, lo.y), 0).rgb;
            vec3 rgbSW = texelFetch(texture0, ivec2(lo.x, hi.y), 0).rgb;
            vec3 rgbSE = texelFetch(texture0, ivec2(hi.x, hi.y), 0).rgb;
            vec3 centre = texelFetch(texture0, p, 0).rgb;
            float lNW = dot(rgbNW, toLuma), lNE = dot(rgbNE, toLuma), lSW = dot(rgbSW, toLuma), lSE = dot(rgbSE, toLuma);
            float lM = dot(centre, toLuma);
            float lMin = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
            float lMax = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
            if (lMax - lMin < max(0.0312, lMax * 0.125)) { finalColor = vec4(centre, 1.0); return; }
            vec2 uv = (vec2(p) + 0.5) * texel;
            vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
            float reduce = max((lNW + lNE + lSW + lSE) * 0.25 * 0.125, 1.0 / 128.0);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel;
            vec3 a = 0.5 * (texture(texture0, uv + dir * (1.0 / 3.0 - 0.5)).rgb + texture(texture0, uv + dir * (2.0 / 3.0 - 0.5)).rgb);
            vec3 b = a * 0.5 + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lB = dot(b, toLuma);
            finalColor = vec4((lB < lMin || lB > lMax) ? a : b, 1.0);
        }
        """;

    private RenderTexture2D _frameTarget;
    private bool _frameTargetLoaded, _frameBound;
    private Shader _aaShader;
    private bool _aaShaderLoaded;
    private int _aaTexelLoc = -1;

    /// <summary>
    /// Smooth edges with a filter over the finished frame. Meant for windows without
    /// multisampling; the host turns it on exactly then.
    /// </summary>
    public bool PostAntiAliasing { get; set; }

    /// <summary>Whether the frame in progress goes through the smoothing pass.</summary>
    public bool AntiAliasingThisFrame => _frameBound;

    private void BeginFrameTarget(int width, int height, Engine.Color clear)
    {
        _frameBound = false;
        _frameDepthClean = true;
        if (!PostAntiAliasing || width <= 0 || height <= 0 || !LoadFrameTarget(width, height))
        {
            // Drawn straight into the window.
            ClearFrame(clear);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_frameTarget.Id);
        Rlgl.Viewport(0, 0, width, height);
        ClearFrame(new Engine.Color(clear.R, clear.G, clear.B, 1f));
        _frameBound = true;
    }

    private bool LoadFrameTarget(int width, int height)
    {
        if (_frameTargetLoaded && (_frameTarget.Texture.Width != width || _frameTarget.Texture.Height != height))
        {
            Raylib_cs.Raylib.UnloadRenderTexture(_frameTarget);
            _frameTargetLoaded = false;
        }
        if (!_frameTargetLoaded)
        {
            _frameTarget = Raylib_cs.Raylib.LoadRenderTexture(width, height);
            if (_frameTarget.Id == 0) { PostAntiAliasing = false; return false; }
            // The filter reads between pixels; linear sampling gives it the blend for free.
            Rlgl.TextureParameters(_frameTarget.Texture.Id, GlTextureMinFilter, GlLinear);
            Rlgl.TextureParameters(_frameTarget.Texture.Id, GlTextureMagFilter, GlLinear);
            Rlgl.TextureParameters(_frameTarget.Texture.Id, GlTextureWrapS, GlClampToEdge);
            Rlgl.TextureParameters(_frameTarget.Texture.Id, GlTextureWrapT, GlClampToEdge);
            _frameTargetLoaded = true;
        }
        if (!_aaShaderLoaded)
        {
            _aaShader = Raylib_cs.Raylib.LoadShaderFromMemory((string?)null, AntiAliasFragment);
            _aaTexelLoc = Raylib_cs.Raylib.GetShaderLocation(_aaShader, "texel");
            _aaShaderLoaded = true;
        }
        return true;
    }

    /// <summary>Back to the frame's own target after a camera drew into a render texture.</summary>
    private void RebindFrameTarget()
    {
        if (_frameBound) Rlgl.EnableFramebuffer(_frameTarget.Id);
        else Rlgl.DisableFramebuffer();
    }

    private void EndFrameTarget()
    {
        if (!_frameBound) return;
        _frameBound = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        int w = _frameTarget.Texture.Width, h = _frameTarget.Texture.Height;
        Rlgl.Viewport(0, 0, w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var texel = new System.Numerics.Vector2(1f / w, 1f / h);
        if (_aaTexelLoc >= 0) Raylib_cs.Raylib.SetShaderValue(_aaShader, _aaTexelLoc, &texel, ShaderUniformDataType.Vec2);
        Raylib_cs.Raylib.BeginShaderMode(_aaShader);
        Rlgl.SetTexture(_frameTarget.Texture.Id);
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Normal3f(0, 0, 1);
        // Screen space is y-down; the target's rows are stored bottom first.
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, h);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(w, h);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(w, 0);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DisposeFrameTarget()
    {
        if (_frameTargetLoaded) Raylib_cs.Raylib.UnloadRenderTexture(_frameTarget);
        if (_aaShaderLoaded) Raylib_cs.Raylib.UnloadShader(_aaShader);
        _frameTargetLoaded = _aaShaderLoaded = false;
    }
}
