using System.Numerics;
using Raylib_cs;
using Zelbrik.Engine.Core;

namespace Zelbrik.Desktop;

public sealed unsafe partial class RaylibBackend
{
    // Offscreen layers: render textures of the window's size. Into a layer, colour blends as usual and alpha
    // adds up, so the layer holds premultiplied colour; it is drawn back with premultiplied blending.
    private readonly List<RenderTexture2D> _layers = new() { default };

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    public int CreateLayer(int width, int height)
    {
        if (width <= 0 || height <= 0) return 0;
        RenderTexture2D rt = Raylib.LoadRenderTexture(width, height);
        if (rt.Id == 0) return 0;
        for (int i = 1; i < _layers.Count; i++)
        {
            if (_layers[i].Id != 0) continue;
            _layers[i] = rt;
            return i;
        }
        _layers.Add(rt);
        return _layers.Count - 1;
    }

    // The window's clear while a layer is drawn into (the layer has its own).
    private bool _windowClearPending;
    private Raylib_cs.Color _windowPendingClear;
    private bool _inLayer;

    public void BeginLayer(int layer)
    {
        FinishQuads();
        if (!IsLayer(layer)) return;
        var rt = _layers[layer];
        Raylib.BeginTextureMode(rt);
        (_windowClearPending, _windowPendingClear, _inLayer) = (_clearPending, _pendingClear, true);
        (_clearPending, _pendingClear) = (true, new Raylib_cs.Color(0, 0, 0, 0));
        (_targetWidth, _targetHeight) = (rt.Texture.Width, rt.Texture.Height);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndLayer()
    {
        FinishQuads();
        if (!_inLayer) return;
        ClearNow();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        (_clearPending, _pendingClear, _inLayer) = (_windowClearPending, _windowPendingClear, false);
        (_targetWidth, _targetHeight) = (_width, _height);
    }

    public void DrawLayer(int layer, float alpha)
    {
        FinishQuads();
        if (!IsLayer(layer)) return;
        var rt = _layers[layer];
        byte a = To8(alpha);
        var tint = new Raylib_cs.Color(a, a, a, a);
        if (_clearPending && _scissorDepth == 0 && rt.Texture.Width == _targetWidth && rt.Texture.Height == _targetHeight && OverClearShader() is Shader over)
        {
            // The frame's first picture: the layer over the clear colour in one opaque pass, the clear left out.
            _clearPending = false;
            var under = new Vector4(_pendingClear.R / 255f, _pendingClear.G / 255f, _pendingClear.B / 255f, _pendingClear.A / 255f);
            Rlgl.DrawRenderBatchActive();
            Raylib.SetShaderValue(over, _overClearUnder, under, ShaderUniformDataType.Vec4);
            Raylib.BeginShaderMode(over);
            Rlgl.DisableColorBlend();
            DrawWhole(rt, tint);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            Raylib.EndShaderMode();
            return;
        }
        ClearNow();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        DrawWhole(rt, tint);
        Raylib.EndBlendMode();
    }

    // Render textures lie upside down.
    private static void DrawWhole(RenderTexture2D rt, Raylib_cs.Color tint) =>
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
            new Rectangle(0, 0, rt.Texture.Width, rt.Texture.Height), Vector2.Zero, 0f, tint);

    // The premultiplied layer at the tint's opacity over an opaque colour: what premultiplied blending onto
    // a target cleared to that colour gives.
    private const string OverClearFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 under;
out vec4 finalColor;
void main()
{
    vec4 layer = texture(texture0, fragTexCoord) * fragColor;
    finalColor = layer + under * (1.0 - layer.a);
}";

    private Shader _overClear;
    private int _overClearUnder = -1;
    private bool _overClearTried;

    // Made on first use; null where the driver does not take it (layers are then drawn with blending).
    private Shader? OverClearShader()
    {
        if (!_overClearTried)
        {
            _overClearTried = true;
            var shader = Raylib.LoadShaderFromMemory(null, OverClearFragment);
            int loc = shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault() ? Raylib.GetShaderLocation(shader, "under") : -1;
            if (loc >= 0) (_overClear, _overClearUnder) = (shader, loc);
            else
            {
                Log.Warning("The layer shader was not taken; fades draw with blending");
                if (shader.Id != 0 && shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(shader);
            }
        }
        return _overClearUnder >= 0 ? _overClear : null;
    }

    public void DestroyLayer(int layer)
    {
        if (!IsLayer(layer)) return;
        Raylib.UnloadRenderTexture(_layers[layer]);
        _layers[layer] = default;
    }

    private bool IsLayer(int layer) => layer > 0 && layer < _layers.Count && _layers[layer].Id != 0;

    private void UnloadLayers()
    {
        if (_overClearUnder >= 0) Raylib.UnloadShader(_overClear);
        _overClearUnder = -1;
        for (int i = 1; i < _layers.Count; i++)
            if (_layers[i].Id != 0) Raylib.UnloadRenderTexture(_layers[i]);
        _layers.Clear();
    }
}
