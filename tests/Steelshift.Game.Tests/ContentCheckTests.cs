namespace Steelshift.Game.Tests;

public class ContentCheckTests
{
    [Fact]
    public void The_shipped_content_checks_clean()
    {
        var lib = new ContentLibrary(ContentLibrary.FindRoot());
        Assert.Empty(lib.CheckAll().Select(e => e.ToString()));
    }
}
