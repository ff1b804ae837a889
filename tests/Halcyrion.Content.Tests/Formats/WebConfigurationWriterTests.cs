/*
 * Checks how an app hash given directly to the builder reaches the web configuration file:
 * normalised to lower case, left out when empty, and refused when it is not 64 hexadecimal digits.
 */
using System.Text;
using Halcyrion.Update;

namespace Halcyrion.Content.Tests.Formats;

public sealed class WebConfigurationWriterTests
{
    private const string Sha256 = "9F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08";

    [Fact]
    public void Build_OfAnAppSha256_WritesItInLowerCase_AndWithoutOneWritesNoKey()
    {
        // Assert.Single also checks that the one platform, ios, yields exactly one file.
        static string Written(string sha256) => Encoding.UTF8.GetString(Assert.Single(new ContentSetBuilder().Version(5)
            .WebConfiguration("c", new WebConfigurationDescription { Version = "1.0.0.5", AppSha256 = sha256 }, "ios")
            .Build().WebConfigurationFiles).Value);

        var read = new WebPreference();
        read.FromJson(Written(Sha256));

        Assert.Equal(Sha256.ToLowerInvariant(), read.appSha256);
        Assert.DoesNotContain("appSha256", Written(string.Empty), StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are too short, two digits too long, padded with a space, and of the right length
    /// but with G, which is no hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("9f86")]
    [InlineData(Sha256 + "00")]
    [InlineData(" " + Sha256)]
    [InlineData("G" + "F86D081884C7D659A2FEAA0C55AD015A3BF4F1B2B0B822CD15D6C15B0F00A08")]
    public void Build_OfAMalformedAppSha256_IsRefusedNamingTheField(string sha256)
    {
        // Kept outside Assert.Throws, so the setters must accept the bad value and the refusal has
        // to come from Build.
        var content = new ContentSetBuilder().Version(5)
            .WebConfiguration("c", new WebConfigurationDescription { Version = "1.0.0.5", AppSha256 = sha256 });

        var refusal = Assert.Throws<ContentPackException>(() => content.Build());

        Assert.StartsWith("The web configuration's appSha256 \"" + sha256 + "\" must be the application package's SHA-256 as 64 hexadecimal digits", refusal.Message, StringComparison.Ordinal);
    }
}
