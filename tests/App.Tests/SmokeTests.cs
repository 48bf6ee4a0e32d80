/*
 * Checks that the app's identity reports the expected name.
 */
namespace BrimLark.App.Tests;

public class SmokeTests
{
    [Fact]
    public void App_assembly_loads() => Assert.Equal("BrimLark", BrimLark.AppIdentity.Name);
}
