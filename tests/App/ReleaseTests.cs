/*
 * Checks that TraceJson writes the same text as JsonSerializer, and that the icons and desktop
 * entry hold what the test lists. The trace half feeds one object per theory case to both writers
 * and compares the strings. The icon half loads the built-in icon, then reads the packaged files
 * under the repository root.
 */
using System.Text.Json;
using Hookline.App;
using Hookline.Engine.Rendering;
using Hookline.Tests.Support;
using Xunit;

namespace Hookline.Tests.App;

public class ReleaseTests
{
    enum Panel { None, Complete }
    sealed record Point(double X, float Y);

    public static TheoryData<string, object?> TraceValues => new()
    {
        { "flat", new Dictionary<string, object?> { ["frame"] = 7800, ["t"] = 127.3167, ["timeScale"] = 1.0, ["scene"] = "GamePlay", ["sceneChanged"] = true, ["none"] = null } },
        { "floats and longs", new Dictionary<string, object?> { ["v"] = 2.1791937E-26f, ["w"] = -0.1f, ["big"] = long.MaxValue, ["m"] = 1.5m, ["nan"] = "x" } },
        { "escaping", new Dictionary<string, object?> { ["controls"] = "v <1, 2> & 'q' \"x\" é ✓ \n\t" } },
        { "nested", new Dictionary<string, object?> { ["goal"] = new[] { -23.2, 0, 164.2 }, ["enemies"] = new List<Dictionary<string, object?>> { new() { ["hp"] = 3, ["pos"] = new float[] { 1.25f, 2 } } } } },
        { "enum, char, record", new Dictionary<string, object?> { ["panel"] = Panel.Complete, ["c"] = 'k', ["p"] = new Point(1.5, 2.25f), ["b"] = (byte)7 } },
    };

    [Theory]
    [MemberData(nameof(TraceValues))]
    public void Trace_lines_are_written_as_the_json_serializer_writes_them(string what, object? value)
    {
        // The two texts must match character for character, so number formatting, escapes and
        // property order count; the label names the failing case.
        Assert.True(JsonSerializer.Serialize(value) == new TraceJson().Line(value), what);
    }

    [Fact]
    public void The_window_icon_is_built_in_and_the_icon_set_has_every_size_the_desktop_asks_for()
    {
        var icon = GameIcon.Load();
        Assert.NotNull(icon);
        Assert.Equal((64, 64), (icon.Width, icon.Height));
        Assert.Equal(0, icon.Rgba[3]); // a rounded square: the corner is clear
        // Rgba holds four bytes a pixel, row by row, alpha last: the pixel at (32, 32) has its
        // alpha at (32 * 64 + 32) * 4 + 3 = 8323, and it must be opaque.
        Assert.Equal(255, icon.Rgba[(32 * 64 + 32) * 4 + 3]);

        foreach (int size in new[] { 16, 24, 32, 48, 64, 128, 256, 512 })
        {
            var (w, h, _) = PngCodec.Decode(File.ReadAllBytes(Path.Combine(Repo.Root, "packaging", "icons", "hicolor", $"{size}x{size}", "apps", "hookline.png")));
            Assert.Equal((size, size), (w, h));
        }
        var desktop = File.ReadAllLines(Path.Combine(Repo.Root, "packaging", "hookline.desktop"));
        // Contains compares whole lines here, so a trailing space or a longer value fails.
        foreach (var line in new[] { "[Desktop Entry]", "Type=Application", "Name=Hookline", "Exec=hookline", "Icon=hookline", "StartupWMClass=Hookline" })
            Assert.Contains(line, desktop);
    }
}
