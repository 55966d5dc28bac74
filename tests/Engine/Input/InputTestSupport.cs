using Hookline.Engine.Core;
using Hookline.Engine.Input;

namespace Hookline.Tests.Engine.Input;

/// <summary>Sets the window size for a test and puts the headless default back afterwards.</summary>
sealed class ScreenSize : IDisposable
{
    readonly int w = Screen.width, h = Screen.height;
    public ScreenSize(int width, int height) { Screen.width = width; Screen.height = height; }
    public void Dispose() { Screen.width = w; Screen.height = h; }
}
