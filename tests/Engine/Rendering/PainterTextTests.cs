/*
 * Checks that RaylibPainter.Lines cuts text as string.Split does, empty lines included, so "a\n"
 * gives "a" and "", and that text without a newline comes back as the same string.
 */
using Hookline.Engine.Rendering.Backend;
using Xunit;

namespace Hookline.Tests.Engine.Rendering;

public class PainterTextTests
{
    [Theory]
    [InlineData("Score 1234")]
    [InlineData("a\nb")]
    [InlineData("a\n")]
    [InlineData("\n\nx")]
    [InlineData("\n")]
    public void Text_is_cut_into_the_lines_split_would_give(string text)
    {
        var lines = new List<string>();
        foreach (var line in RaylibPainter.Lines(text)) lines.Add(line);
        Assert.Equal(text.Split('\n'), lines);
        if (!text.Contains('\n')) Assert.Same(text, lines[0]); // a label redrawn every frame costs no copy
    }
}
