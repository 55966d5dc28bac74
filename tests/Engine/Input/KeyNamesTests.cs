/*
 * Checks how KeyNames.TryParse turns text into a KeyCode: which names and aliases it takes, what
 * it refuses, and that each key other than None can be read back from its own enum name.
 */
using Xunit;
using Hookline.Engine.Input;

namespace Hookline.Tests.Engine.Input;

public class KeyNamesTests
{
    /// <summary>
    /// Besides case, the rows cover several names for one key, a bare digit for the Alpha key, and
    /// spaces around the name being ignored.
    /// </summary>
    [Theory]
    [InlineData("a", KeyCode.A)]
    [InlineData("Z", KeyCode.Z)]
    [InlineData("SPACE", KeyCode.Space)]
    [InlineData("return", KeyCode.Return)]
    [InlineData("Enter", KeyCode.Return)]
    [InlineData("esc", KeyCode.Escape)]
    [InlineData("Shift", KeyCode.LeftShift)]
    [InlineData("rightshift", KeyCode.RightShift)]
    [InlineData("Up", KeyCode.UpArrow)]
    [InlineData("down", KeyCode.DownArrow)]
    [InlineData("LEFT", KeyCode.LeftArrow)]
    [InlineData("Right", KeyCode.RightArrow)]
    [InlineData("MouseLeft", KeyCode.Mouse0)]
    [InlineData("mouseright", KeyCode.Mouse1)]
    [InlineData("MouseMiddle", KeyCode.Mouse2)]
    [InlineData("mouse2", KeyCode.Mouse2)]
    [InlineData("Alpha7", KeyCode.Alpha7)]
    [InlineData("7", KeyCode.Alpha7)]
    [InlineData("f12", KeyCode.F12)]
    [InlineData(" e ", KeyCode.E)]
    public void Names_and_aliases_parse_regardless_of_case(string name, KeyCode expected)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(expected, k);
    }

    /// <summary>
    /// Enum.TryParse by itself would accept None, numbers such as 12 or -1, and comma lists, so a
    /// parser built on it has to turn these away.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Foo")]
    [InlineData("None")]
    [InlineData("12")] // a number, not the enum value of a key
    [InlineData("A, B")]
    [InlineData("-1")]
    [InlineData(null)]
    public void Unknown_names_and_numbers_are_refused(string? name)
    {
        Assert.False(KeyNames.TryParse(name, out var k));
        // None doubles as the failure result, which is why the name "None" cannot count as a
        // successful parse.
        Assert.Equal(KeyCode.None, k);
    }

    [Fact]
    public void Every_key_parses_back_from_its_own_name()
    {
        // Walks the enum itself, so a newly added key is covered without a new row.
        foreach (var k in Enum.GetValues<KeyCode>())
        {
            if (k == KeyCode.None) continue;
            Assert.True(KeyNames.TryParse(k.ToString().ToLowerInvariant(), out var back), k.ToString());
            Assert.Equal(k, back);
        }
    }
}
