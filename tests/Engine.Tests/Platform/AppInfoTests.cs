/*
 * Checks how AppInfo.PicturesPath is resolved: from the path the host sets, from the environment
 * variable once that path is cleared, and otherwise from a rooted default other than the home
 * folder.
 */
using BrimLark.Engine.Testing;

namespace BrimLark.Engine.Tests.Platform;

public class AppInfoTests
{
    [Fact]
    public void The_pictures_folder_is_the_hosts_in_tests_the_variables_when_set_and_never_the_home_folder_itself()
    {
        using var host = new TestHost();
        Assert.Equal(Path.Combine(host.DataDir, "Pictures"), AppInfo.PicturesPath);
        var previous = Environment.GetEnvironmentVariable(AppInfo.PicturesDirVariable);
        try
        {
            // Null clears the host's path so that the variable can take effect.
            AppInfo.SetPicturesPath(null);
            var chosen = Path.Combine(host.DataDir, "Chosen");
            Environment.SetEnvironmentVariable(AppInfo.PicturesDirVariable, chosen);
            Assert.Equal(chosen, AppInfo.PicturesPath);

            Environment.SetEnvironmentVariable(AppInfo.PicturesDirVariable, null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var found = AppInfo.PicturesPath;
            Assert.True(Path.IsPathRooted(found));
            // Trimming keeps a trailing separator from making equal folders look different.
            Assert.NotEqual(Path.TrimEndingDirectorySeparator(home), Path.TrimEndingDirectorySeparator(found));
        }
        finally
        {
            // Both settings outlive this method, so they are put back even when an assertion
            // fails.
            Environment.SetEnvironmentVariable(AppInfo.PicturesDirVariable, previous);
            AppInfo.SetPicturesPath(Path.Combine(host.DataDir, "Pictures"));
        }
    }
}
