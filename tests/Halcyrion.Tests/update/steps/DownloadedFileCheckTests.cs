using Halcyrion.Update;

namespace Halcyrion.Tests.update.steps;

public sealed class DownloadedFileCheckTests
{
    /// <summary>Only a bundle's own file name, decimal name hash then ".ab", stands for that bundle.</summary>
    [Theory]
    [InlineData("1001.ab", 1001u)]
    [InlineData("0.ab", 0u)]
    [InlineData("4294967295.ab", 4294967295u)]
    [InlineData("01001.ab", null)]
    [InlineData("+1001.ab", null)]
    [InlineData(" 1001.ab", null)]
    [InlineData("4294967296.ab", null)]
    [InlineData("1001.ab.part", null)]
    [InlineData("1001.AB", null)]
    [InlineData(".ab", null)]
    [InlineData("1001", null)]
    public void BundleNameOf_ReadsOnlyTheExactForm(string fileName, uint? nameCrc)
    {
        Assert.Equal(nameCrc, DownloadedFileCheck.BundleNameOf(fileName));
    }
}
