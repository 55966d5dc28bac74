using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;
using Color = Hookline.Engine.Core.Color;

namespace Hookline.Engine.Rendering.Backend;

/// <summary>
/// The screen's 3D views at a lower resolution: drawn into a smaller texture and stretched onto the
/// window (bilinear) before the overlays, which stay at full resolution.
/// </summary>
internal sealed class SceneTarget : IDisposable
{
    RL.RenderTexture2D target;
    Color? clear;

    /// <summary>The views are being drawn into the texture.</summary>
    public bool Bound { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The size of the views' texture at a render scale (at least one pixel each way).</summary>
    internal static (int width, int height) ScaledSize(int width, int height, float scale) =>
        (Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));

    public void BeginFrame()
    {
        Bound = false;
        clear = null;
    }

    /// <summary>The screen was cleared before any view: the texture starts from that colour too.</summary>
    public void ClearedTo(Color color)
    {
        if (!Bound) clear = color;
    }

    /// <summary>Directs drawing into the texture (made or resized for the framebuffer's size) until <see cref="Resolve"/>.</summary>
    public void Bind(int renderWidth, int renderHeight, float scale)
    {
        if (Bound) return;
        var (w, h) = ScaledSize(renderWidth, renderHeight, scale);
        if (target.Id == 0 || Width != w || Height != h)
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
            // a plain colour texture and depth buffer: no multisampling on this path
            target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Width = w; Height = h;
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(target);
        Bound = true;
        if (clear is Color c) Raylib.ClearBackground(RlConvert.ToRl(c));
    }

    /// <summary>Stretches the views over the window (opaque copy) when they were drawn into the texture.</summary>
    public void Resolve(RaylibWindow window)
    {
        if (!Bound) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.EndTextureMode();
        Bound = false;
        int w = window.Width, h = window.Height;
        ImmediateBatch.Ortho(w, h);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend(); // blended particles leave alpha below 1 in the texture
        Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, Width, -Height),
            new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RL.Color.White);
        Rlgl.DrawRenderBatchActive();
        window.Flush(); // the stretch rasterises while the overlays are submitted
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        target = default;
    }
}
