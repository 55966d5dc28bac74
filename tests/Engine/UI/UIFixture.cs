/*
 * Provides the shared setup for the UI tests: a painter that stores draw calls for inspection, and
 * a base class that owns a host, its UI system and a scripted input source. The base constructor
 * sets the window size and routes the UI's pointer and navigation to that source before a derived
 * class builds its elements. Derived tests then make canvases and buttons with the helpers, queue
 * input, run frames on the host, and read the results.
 */
using System.Numerics;
using Hookline.Engine.Rendering;
using Hookline.Engine.UI;
using Hookline.Engine.Core;

namespace Hookline.Tests.Engine.UI;

/// <summary>Records what the UI draws, measuring text like the headless painter.</summary>
public sealed class RecordingPainter : IPainter2D
{
    /// <summary>
    /// Entries are kept in call order and are not cleared between draws, so use a new painter for
    /// each drawing to be checked.
    /// </summary>
    public readonly List<(Rect rect, Color color)> Rects = new();
    public readonly List<(Vector2 a, Vector2 b, Vector2 c, Color color)> Triangles = new();
    public readonly List<(Texture2D tex, Rect uv, Rect dest, Color tint, float rotation)> Textures = new();
    public readonly List<(string text, Vector2 topLeft, float size, Color color)> Texts = new();

    public void FillRect(Rect r, Color color) => Rects.Add((r, color));
    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Triangles.Add((a, b, c, color));
    public void DrawTexture(Texture2D texture, Rect uv, Rect dest, Color tint, float rotationDegrees = 0f) => Textures.Add((texture, uv, dest, tint, rotationDegrees));
    public void DrawText(string text, Vector2 topLeft, float pixelSize, Color color) => Texts.Add((text, topLeft, pixelSize, color));
    public Vector2 MeasureText(string text, float pixelSize) => NullPainter.Instance.MeasureText(text, pixelSize);
    /// <summary>
    /// Clipping is ignored, so rectangles and text are recorded at full size even where a clip
    /// would cut them.
    /// </summary>
    public void PushClip(Rect r) { }
    public void PopClip() { }
}

/// <summary>A host with a UI system driven by code, at a chosen window size.</summary>
public abstract class UIFixture : IDisposable
{
    protected readonly GameHost Host;
    protected readonly UISystem UI;
    protected readonly ManualUIInput UiInput;

    protected UIFixture(int width = 1280, int height = 720)
    {
        Host = TestHost.Create();
        // The window size is static state, so it is set here for every test instead of being left
        // as an earlier one changed it.
        Screen.width = width;
        Screen.height = height;
        UI = Host.GetSystem<UISystem>();
        UiInput = new ManualUIInput(Host);
        UI.Pointer = UiInput;
        UI.Navigation = UiInput;
    }

    public virtual void Dispose() => Host.Dispose();

    protected static void Resize(int w, int h) { Screen.width = w; Screen.height = h; }

    protected static Canvas NewCanvas(int order = 0) => UIFactory.CreateCanvas("Canvas" + order, order);

    /// <summary>A button placed by its top-left corner in canvas units, counting its clicks.</summary>
    protected static (Button button, Func<int> clicks) NewButton(Transform parent, string name, float x, float y, float w = 200, float h = 80)
    {
        var b = UIFactory.CreateButton(name, parent, name, new Vector2(w, h), Color.gray, Color.white);
        // Anchor and pivot are both zero, which makes x and y the distance of the top-left corner
        // from the parent's.
        b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        // Both lambdas capture this local, so each button has its own count and the returned
        // function reads the current value.
        int n = 0;
        b.onClick.AddListener(() => n++);
        return (b, () => n);
    }

    /// <summary>The window pixel at the centre of an element.</summary>
    protected static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.screenRect.center;
}
