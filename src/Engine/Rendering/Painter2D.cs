using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.Rendering;

/// <summary>Immediate 2D drawing in window pixels (origin top-left, y down), used by the UI layer.</summary>
public interface IPainter2D
{
    void FillRect(Rect r, Color color);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);
    /// <summary>Draws the part <paramref name="uv"/> (0..1, y down) of a texture into <paramref name="dest"/>, rotated about its centre.</summary>
    void DrawTexture(Texture2D texture, Rect uv, Rect dest, Color tint, float rotationDegrees = 0f);
    void DrawText(string text, Vector2 topLeft, float pixelSize, Color color);
    Vector2 MeasureText(string text, float pixelSize);
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>Something drawn over the 3D view each frame, lowest order first.</summary>
public interface IOverlay
{
    int OverlayOrder { get; }
    void DrawOverlay(IPainter2D painter);
}

/// <summary>A painter that draws nothing, for headless runs; text is measured with a fixed-advance approximation.</summary>
public sealed class NullPainter : IPainter2D
{
    public static readonly NullPainter Instance = new();
    public void FillRect(Rect r, Color color) { }
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }
    public void DrawTexture(Texture2D texture, Rect uv, Rect dest, Color tint, float rotationDegrees = 0f) { }
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) { }
    public Vector2 MeasureText(string text, float pixelSize) => new(text.Length * pixelSize * 0.55f, pixelSize);
    public void PushClip(Rect r) { }
    public void PopClip() { }
}
