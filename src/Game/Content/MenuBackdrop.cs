using System.Numerics;
using Hookline.Engine.UI;
using Hookline.Engine.Core;

namespace Hookline.Game.Content;

/// <summary>The boot screen's backdrop: a night sky and a low city skyline along the bottom edge (the menus show the showroom's hall).</summary>
internal static class MenuBackdrop
{
    // Building widths and heights in canvas units; the pattern repeats across wide windows.
    static readonly (float w, float h)[] Blocks =
    {
        (120, 110), (80, 155), (150, 85), (60, 195), (110, 130), (170, 100), (70, 170), (130, 125),
        (90, 80), (140, 180), (100, 105), (60, 145), (160, 90), (120, 160), (80, 115),
    };

    public static void Build(Transform canvasRoot)
    {
        UIFactory.CreateImage("Background", canvasRoot, MenuPalette.Night);
        var skyline = UIFactory.CreateRect("Skyline", canvasRoot);
        skyline.anchorMin = new Vector2(0, 1);
        skyline.anchorMax = new Vector2(1, 1);
        skyline.pivot = new Vector2(0.5f, 1f);
        skyline.sizeDelta = new Vector2(0, 200);

        float x = 0;
        int i = 0;
        var windowColor = MenuPalette.Accent.WithAlpha(0.22f);
        while (x < 3600)
        {
            var (w, h) = Blocks[i % Blocks.Length];
            var block = UIFactory.CreateImage("Block", skyline.transform, MenuPalette.Skyline);
            block.rectTransform.Place(new Vector2(0, 1), new Vector2(x, 0), new Vector2(w - 6, h), new Vector2(0, 1));
            // A few lit windows, in a fixed scatter so every run looks the same.
            for (int row = 0; row * 34 + 40 < h; row++)
                for (int col = 0; col * 26 + 30 < w; col++)
                    if ((i * 7 + row * 3 + col * 5) % 11 == 0)
                    {
                        var win = UIFactory.CreateImage("Window", block.transform, windowColor);
                        win.rectTransform.Place(Vector2.Zero, new Vector2(14 + col * 26, 24 + row * 34), new Vector2(10, 14), Vector2.Zero);
                    }
            x += w;
            i++;
        }
    }
}
