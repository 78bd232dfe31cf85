using System.Numerics;
using Pounce.Host.Input;

namespace Pounce.Host.Tests;

public class InputScriptTests
{
    [Theory]
    [InlineData("""{"frame": "x", "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": -1, "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": 1.5, "press": [1, 2]}""", "\"frame\" must be a whole number")]
    [InlineData("""{"frame": 1, "press": ["1", 2]}""", "\"press\" must be [x, y]")]
    [InlineData("""{"frame": 1, "move": [1]}""", "\"move\" must be [x, y]")]
    [InlineData("""{"frame": 1, "press": [1, 2], "release": [1, 2]}""", "one action per line")]
    [InlineData("""{"frame": 1}""", "expected \"press\", \"move\" or \"release\"")]
    [InlineData("""[1, 2]""", "expected an object")]
    [InlineData("""{"frame": 1, "press": [1, 2]""", "not valid JSON")]
    public void A_bad_line_is_named_with_the_reason(string line, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ScriptedPointer.Parse("// a drag\n\n" + line, "drag.jsonl"));
        Assert.StartsWith("drag.jsonl, line 3: ", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_script_gives_press_and_release_once_each_at_their_frames()
    {
        var script = ScriptedPointer.Parse("""
            {"frame": 2, "press": [10, 20]}
            {"frame": 3, "move": [15, 25]}
            {"frame": 5, "release": [30, 40]}
            """, "s");
        var samples = Enumerable.Range(0, 7).Select(f => script.Sample(f)).ToArray();
        Assert.Equal(new[] { false, false, true, false, false, false, false }, samples.Select(s => s.Pressed));
        Assert.Equal(new[] { false, false, false, false, false, true, false }, samples.Select(s => s.Released));
        Assert.Equal(new[] { false, false, true, true, true, false, false }, samples.Select(s => s.Down));
        Assert.Equal(new Vector2(15, 25), samples[4].WindowPosition);
        Assert.Equal(new Vector2(30, 40), samples[6].WindowPosition);
    }
}
