/*
 * Checks that a UiText keeps one content whether it is set as characters or as a string, and that
 * a copy can change without changing its source.
 */
using Pounce.Host.UI;

namespace Pounce.Host.Tests.UI;

public class UiTextTests
{
    [Fact]
    public void Characters_and_strings_set_either_way_read_back_the_same_and_a_copy_keeps_its_own()
    {
        using var host = TestHost.Create();
        var label = host.CreateObject("Label").AddComponent<UiText>();

        label.SetText("12.34");
        Assert.Equal("12.34", label.Text);
        // Two reads in a row give the same string object, so reading unchanged text does not build
        // a new string.
        Assert.Same(label.Text, label.Text);
        label.Text = "a much longer text than the buffer held";
        Assert.Equal("a much longer text than the buffer held", label.Chars.ToString());
        label.SetText("1:02.03");
        Assert.Equal("1:02.03", label.Text);
        label.SetText("");
        Assert.Equal("", label.Text);

        label.SetText("original");
        var copy = host.Objects.Instantiate(label.GameObject).GetComponent<UiText>()!;
        // As long as "original", so a character buffer shared with the copy would show up in the
        // label.
        copy.SetText("changed!");
        Assert.Equal("original", label.Text);
        Assert.Equal("changed!", copy.Text);
    }
}
