using System.Numerics;
using Hookline.Engine.Core;

namespace Hookline.Engine.UI;

/// <summary>The pointer as the UI sees it in one frame (window pixels, top-left origin).</summary>
public readonly record struct UIPointerFrame(Vector2 position, bool present, bool down, bool held, bool up);

/// <summary>
/// Keyboard and pad navigation for one frame. <c>moveY</c> is +1 for down on screen. Only
/// <c>acquire</c> moves (arrow keys, the pad's cross, Tab) give focus when nothing has it,
/// so walking with the stick or WASD never grabs a button during play.
/// </summary>
public readonly record struct UINavigationFrame(int moveX, int moveY, bool acquire, bool next, bool previous, bool submit, bool cancel)
{
    public bool HasMove => moveX != 0 || moveY != 0;
}

public interface IUIPointer { UIPointerFrame ReadPointer(); }

public interface IUINavigation { UINavigationFrame ReadNavigation(); }

/// <summary>
/// UI input set directly from code (tests of the UI alone): each call takes effect on the next
/// frame the host runs. A click is a press on one frame and a release on the next.
/// </summary>
public sealed class ManualUIInput : IUIPointer, IUINavigation
{
    readonly GameHost host;
    Vector2 position;
    bool present = true, held;
    int downFrame = -1, upFrame = -1;
    readonly Queue<Vector2> clicks = new();
    int clickDownFrame = -1;
    UINavigationFrame pendingNav;
    int navFrame = -1;

    public ManualUIInput(GameHost host) => this.host = host;

    int NextFrame => host.FrameCount + 1;

    public void MoveTo(Vector2 windowPixels) { position = windowPixels; present = true; }
    public void Leave() => present = false;
    public void Press() { held = true; downFrame = NextFrame; }
    public void Release() { held = false; upFrame = NextFrame; }
    public void PressAt(Vector2 p) { MoveTo(p); Press(); }
    /// <summary>Moves there, presses on the next frame and releases on the one after.</summary>
    public void Click(Vector2 p) => clicks.Enqueue(p);

    public void Navigate(UINavigationFrame nav) { pendingNav = nav; navFrame = NextFrame; }
    public void Tab(bool backwards = false) => Navigate(new UINavigationFrame(0, 0, true, !backwards, backwards, false, false));
    public void Move(int dx, int dy, bool acquire = true) => Navigate(new UINavigationFrame(dx, dy, acquire, false, false, false, false));
    public void Submit() => Navigate(new UINavigationFrame(0, 0, false, false, false, true, false));

    public UIPointerFrame ReadPointer()
    {
        int f = host.FrameCount;
        if (clickDownFrame >= 0 && f > clickDownFrame)
        {
            clickDownFrame = -1;
            held = false;
            upFrame = f;
        }
        else if (clickDownFrame < 0 && clicks.Count > 0 && upFrame != f)
        {
            position = clicks.Dequeue();
            present = true;
            held = true;
            downFrame = clickDownFrame = f;
        }
        return new UIPointerFrame(position, present, downFrame == f, held, upFrame == f);
    }

    public UINavigationFrame ReadNavigation() => navFrame == host.FrameCount ? pendingNav : default;
}
