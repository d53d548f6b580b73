/*
 * Checks that ContainedPath.Resolve joins a relative path to its folder, turning backslashes into
 * slashes, and returns null for parent steps, absolute paths, drive prefixes and an empty path.
 */
using Veltra.Engine.App;

namespace Veltra.Engine.Tests.App;

public class ContainedPathTests
{
    [Theory]
    [InlineData("/srv/data", "a/b.txt", "/srv/data/a/b.txt")]
    [InlineData("/srv/data/", "a\\b.txt", "/srv/data/a/b.txt")]
    [InlineData("/", "a/b.txt", "/a/b.txt")]
    [InlineData("/srv/data", "../x", null)]
    [InlineData("/srv/data", "/etc/passwd", null)]
    [InlineData("/srv/data", "C:x", null)]
    [InlineData("/srv/data", "", null)]
    public void A_path_from_outside_resolves_inside_its_folder_or_is_refused(string folder, string relative, string expected)
    {
        Assert.Equal(expected, ContainedPath.Resolve(folder, relative));
    }
}
