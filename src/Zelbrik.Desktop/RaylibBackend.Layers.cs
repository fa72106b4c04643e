using System.Numerics;
using Raylib_cs;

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

    public void BeginLayer(int layer)
    {
        FinishQuads();
        if (!IsLayer(layer)) return;
        Raylib.BeginTextureMode(_layers[layer]);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndLayer()
    {
        FinishQuads();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    public void DrawLayer(int layer, float alpha)
    {
        FinishQuads();
        if (!IsLayer(layer)) return;
        var rt = _layers[layer];
        byte a = To8(alpha);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures lie upside down.
        Raylib.DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height),
            new Rectangle(0, 0, rt.Texture.Width, rt.Texture.Height), Vector2.Zero, 0f, new Raylib_cs.Color(a, a, a, a));
        Raylib.EndBlendMode();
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
        for (int i = 1; i < _layers.Count; i++)
            if (_layers[i].Id != 0) Raylib.UnloadRenderTexture(_layers[i]);
        _layers.Clear();
    }
}
