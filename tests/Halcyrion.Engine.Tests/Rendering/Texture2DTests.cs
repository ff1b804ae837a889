using Halcyrion.Engine.Rendering;

namespace Halcyrion.Engine.Tests.Rendering;

public class Texture2DTests
{
    [Theory]
    [InlineData(46341, 46341)] // wraps to a negative count in 32 bits
    [InlineData(65536, 65537)] // wraps to a small positive count in 32 bits
    public void ASizeWhosePixelCountOverflows_IsRefused(int width, int height)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
    }
}
