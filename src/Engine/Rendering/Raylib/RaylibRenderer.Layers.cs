using Raylib_cs;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Off-screen layers for interface groups faded as one picture. A layer is a render target of
/// the frame's size, so everything drawn into it keeps its pixel position and scissor. Inside
/// a layer, colour is blended as usual and coverage adds up (the target ends premultiplied);
/// the layer is blended in once as premultiplied colour, over just the box that was drawn, and
/// that box is cleared again so the target is ready for its next use. Targets are kept per
/// nesting depth and reused every frame.
/// </summary>
public sealed unsafe partial class RaylibRenderer
{
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class LayerTarget
    {
        public RenderTexture2D Target;
        public float MinX, MinY, MaxX, MaxY;
        public void ResetBounds() { MinX = MinY = float.MaxValue; MaxX = MaxY = float.MinValue; }
    }

    private readonly List<LayerTarget> _layers = new();
    private int _layerDepth;
    private Rect? _scissor;

    /// <summary>Layers blended in this frame (for the bench and tools).</summary>
    public int LayersThisFrame { get; private set; }

    public bool BeginLayer()
    {
        if (_inCamera || _width <= 0 || _height <= 0) return false;
        ResolveClear(false);
        var layer = LayerAt(_layerDepth);
        if (layer == null) return false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(layer.Target.Id);
        layer.ResetBounds();
        _layerDepth++;
        ApplyBlend();
        return true;
    }

    public void EndLayer(float alpha)
    {
        if (_layerDepth == 0) return;
        Rlgl.DrawRenderBatchActive();
        var layer = _layers[--_layerDepth];
        BindLayerOrFrame();
        ApplyBlend();
        // The box drawn into, on whole pixels inside the target.
        int x0 = Math.Max(0, (int)MathF.Floor(layer.MinX)), y0 = Math.Max(0, (int)MathF.Floor(layer.MinY));
        int x1 = Math.Min(_width, (int)MathF.Ceiling(layer.MaxX)), y1 = Math.Min(_height, (int)MathF.Ceiling(layer.MaxY));
        if (x1 <= x0 || y1 <= y0) return;
        LayersThisFrame++;
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        if (a > 0)
        {
            Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
            float w = _width, h = _height;
            Rlgl.SetTexture(layer.Target.Texture.Id);
            Rlgl.Begin(RlQuads);
            // Premultiplied colour: the opacity scales every channel.
            Rlgl.Color4ub(a, a, a, a);
            Rlgl.Normal3f(0, 0, 1);
            // Top-left, bottom-left, bottom-right, top-right in GL's y-down screen space; the
            // target's rows are stored bottom first, so its uvs are the y-up pixel positions.
            Rlgl.TexCoord2f(x0 / w, y1 / h); Rlgl.Vertex2f(x0, h - y1);
            Rlgl.TexCoord2f(x0 / w, y0 / h); Rlgl.Vertex2f(x0, h - y0);
            Rlgl.TexCoord2f(x1 / w, y0 / h); Rlgl.Vertex2f(x1, h - y0);
            Rlgl.TexCoord2f(x1 / w, y1 / h); Rlgl.Vertex2f(x1, h - y1);
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            ApplyBlend();
            if (_layerDepth > 0) Extend(_layers[_layerDepth - 1], x0, y0, x1, y1);
        }
        // Leave the target transparent where it was drawn.
        Rlgl.EnableFramebuffer(layer.Target.Id);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x0, y0, x1 - x0, y1 - y0);
        Rlgl.ClearColor(0, 0, 0, 0);
        Rlgl.ClearScreenBuffers();
        BindLayerOrFrame();
        SetScissor(_scissor);
    }

    /// <summary>Grows the open layer's drawn box by a quad (kept inside the scissor).</summary>
    private void TrackLayerQuad(ReadOnlySpan<System.Numerics.Vector2> corners)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var c = corners[i];
            if (c.X < minX) minX = c.X; if (c.X > maxX) maxX = c.X;
            if (c.Y < minY) minY = c.Y; if (c.Y > maxY) maxY = c.Y;
        }
        if (_scissor is { } s)
        {
            minX = MathF.Max(minX, s.X); minY = MathF.Max(minY, s.Y);
            maxX = MathF.Min(maxX, s.XMax); maxY = MathF.Min(maxY, s.YMax);
            if (maxX <= minX || maxY <= minY) return;
        }
        Extend(_layers[_layerDepth - 1], minX, minY, maxX, maxY);
    }

    private static void Extend(LayerTarget l, float x0, float y0, float x1, float y1)
    {
        if (x0 < l.MinX) l.MinX = x0; if (y0 < l.MinY) l.MinY = y0;
        if (x1 > l.MaxX) l.MaxX = x1; if (y1 > l.MaxY) l.MaxY = y1;
    }

    private LayerTarget? LayerAt(int depth)
    {
        while (_layers.Count <= depth) _layers.Add(new LayerTarget());
        var l = _layers[depth];
        if (l.Target.Id != 0 && (l.Target.Texture.Width != _width || l.Target.Texture.Height != _height))
        {
            Raylib_cs.Raylib.UnloadRenderTexture(l.Target);
            l.Target = default;
        }
        if (l.Target.Id == 0)
        {
            Rlgl.DrawRenderBatchActive();
            var t = Raylib_cs.Raylib.LoadRenderTexture(_width, _height);
            if (t.Id == 0) return null;
            Rlgl.TextureParameters(t.Texture.Id, GlTextureMinFilter, GlNearest);
            Rlgl.TextureParameters(t.Texture.Id, GlTextureMagFilter, GlNearest);
            Rlgl.TextureParameters(t.Texture.Id, GlTextureWrapS, GlClampToEdge);
            Rlgl.TextureParameters(t.Texture.Id, GlTextureWrapT, GlClampToEdge);
            l.Target = t;
            // A new target starts cleared whole; afterwards each use clears what it drew.
            Rlgl.EnableFramebuffer(t.Id);
            Rlgl.DisableScissorTest();
            Rlgl.ClearColor(0, 0, 0, 0);
            Rlgl.ClearScreenBuffers();
            BindLayerOrFrame();
            SetScissor(_scissor);
        }
        return l;
    }

    private void BindLayerOrFrame()
    {
        if (_layerDepth > 0) Rlgl.EnableFramebuffer(_layers[_layerDepth - 1].Target.Id);
        else RebindFrameTarget();
    }

    private void ApplyBlend()
    {
        if (_layerDepth == 0) { Rlgl.SetBlendMode(BlendMode.Alpha); return; }
        // Colour blends as usual; coverage accumulates so the layer's alpha is what it covers.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Closes layers a failed pass left open, at the end of the frame.</summary>
    private void EndFrameLayers()
    {
        while (_layerDepth > 0) EndLayer(0f);
    }

    private void DisposeLayers()
    {
        foreach (var l in _layers) if (l.Target.Id != 0) Raylib_cs.Raylib.UnloadRenderTexture(l.Target);
        _layers.Clear();
    }
}
