/*
 * Checks that Build refuses content sets which contradict themselves, with a ContentPackException
 * that names the bundles, assets or fields at fault. Each row of Refused pairs the start of the
 * expected message with an action that describes such a set on a fresh builder. A last test shows
 * that a refused pack does not even create its output folder.
 */
using System.Numerics;
using Halcyrion.Core;
using Halcyrion.Engine.Rendering;

namespace Halcyrion.Content.Tests.Packing;

public sealed class RefusalTests : IDisposable
{
    // A known pair of names with one CRC-32.
    private const string Collides1 = "plumless";
    private const string Collides2 = "buckeroo";

    private readonly PackFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Messages name things in the order they were described, and a cycle is spelled out until its
    /// first name returns: a, b, c, a. In the row for an asset described twice, "y" clashes with
    /// "x" because its source is "x", and the source is what identifies an asset.
    /// </summary>
    public static TheoryData<string, Action<ContentSetBuilder>> Refused => new()
    {
        {
            "Bundle dependencies form a cycle: a.ab -> b.ab -> c.ab -> a.ab.",
            s => s.Bundle("a.ab", b => b.DependsOn("b.ab")).Bundle("b.ab", b => b.DependsOn("c.ab")).Bundle("c.ab", b => b.DependsOn("a.ab"))
        },
        { "Bundle dependencies form a cycle: a.ab -> a.ab.", s => s.Bundle("a.ab", b => b.DependsOn("a.ab")) },
        {
            "Linked assets form a cycle: x -> y -> x.",
            s => s.Bundle("a.ab", b => b.Text("x", "x", links: ["y"])).Bundle("b.ab", b => b.Text("y", "y", links: ["x"]))
        },
        { "The bundle \"a.ab\" depends on \"comm.ab\", which is not described.", s => s.Bundle("a.ab", b => b.DependsOn("comm.ab")) },
        { "The asset \"x\" links \"y\", which is not described.", s => s.Bundle("a.ab", b => b.Text("x", "x", links: ["y"])) },
        {
            "The bundle names \"" + Collides1 + "\" and \"" + Collides2 + "\" have the same name hash",
            s => s.Bundle(Collides1, _ => { }).Bundle(Collides2, _ => { })
        },
        {
            "The asset paths \"" + Collides1 + "\" and \"" + Collides2 + "\" have the same name hash",
            s => s.Bundle("a.ab", b => b.Text(Collides1, "1").Text(Collides2, "2"))
        },
        { "The bundle \"a.ab\" is described twice.", s => s.Bundle("a.ab", _ => { }).Bundle("a.ab", _ => { }) },
        {
            "The asset \"x\" is described twice (in the bundles \"a.ab\" and \"b.ab\")",
            s => s.Bundle("a.ab", b => b.Text("x", "1")).Bundle("b.ab", b => b.Text("y", "2", source: "x"))
        },
        { "The bundle name \"package\" is taken by the framework's own files", s => s.Bundle("package", _ => { }) },
        { "The preference's \"aes\" and \"encryptappab\" follow from how bundles are stored", s => s.Preference(p => p.aes = "other", "secret") },
        { "\"BTN_RETRY\" is not an update text", s => s.UpdateTip("BTN_RETRY", "再来") },
        {
            "The bundle \"a.ab\" cannot be written: The asset \"s\" names the texture \"missing\"",
            s => s.Bundle("a.ab", b => b.Sprite("s", "missing", new Rect(0, 0, 1, 1), Vector2.Zero))
        },
    };

    /// <summary>
    /// Guards the data of the two collision rows: with different hashes there would be nothing for
    /// Build to refuse.
    /// </summary>
    [Fact]
    public void TheCollidingNames_ShareOneNameHash() =>
        Assert.Equal(Crc32.GetStringCRC32(Collides1), Crc32.GetStringCRC32(Collides2));

    [Theory]
    [MemberData(nameof(Refused))]
    public void Build_RefusesWhatPlayersCouldNotReadBack_NamingTheSubject(string message, Action<ContentSetBuilder> describe)
    {
        var set = new ContentSetBuilder();
        // Runs outside Assert.Throws, so describing must succeed and the refusal has to come from
        // Build.
        describe(set);

        var refusal = Assert.Throws<ContentPackException>(() => set.Build());

        // Only the start is compared, so a row may leave off the rest of a long message.
        Assert.StartsWith(message, refusal.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void RefusedPack_WritesNothing()
    {
        var set = new ContentSetBuilder().Bundle("a.ab", b => b.DependsOn("a.ab"));

        Assert.Throws<ContentPackException>(() => set.WriteTo(_fixture.Output));

        // The fixture names this folder without creating it, so its absence shows that the refusal
        // came before anything was written.
        Assert.False(Directory.Exists(_fixture.Output));
    }
}
