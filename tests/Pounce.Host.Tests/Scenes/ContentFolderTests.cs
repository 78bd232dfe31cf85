/*
 * Checks that ContentFolder.Holds compares whole folder names and not just leading text: the
 * folder itself and paths below it count as inside, with or without a trailing slash, while
 * parents and similarly named neighbours don't.
 */
using Pounce.Host.Content;

namespace Pounce.Host.Tests;

public sealed class ContentFolderTests
{
    [Theory]
    [InlineData("/game/content", "/game/content/dialogue/moth_0.txt", true)]
    [InlineData("/game/content/", "/game/content/dialogue/moth_0.txt", true)]
    [InlineData("/game/content", "/game/content", true)]
    [InlineData("/game/content", "/game/content-evil/moth_0.txt", false)] // a folder whose name only begins like it
    [InlineData("/game/content", "/game/contentdialogue", false)]
    [InlineData("/game/content", "/game", false)]
    [InlineData("/game/content", "/etc/passwd", false)]
    public void A_path_is_in_the_content_folder_only_below_it(string folder, string path, bool inside) =>
        Assert.Equal(inside, ContentFolder.Holds(folder, path));
}
