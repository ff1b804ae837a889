/*
 * Checks NameIndex against a dictionary filled from the same names, including repeated, absent and
 * zero names and an empty list.
 */
using Halcyrion.AssetManager.Assets;

namespace Halcyrion.Tests.assets;

public class NameIndexTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(10_000, 3_000)]
    [InlineData(10_000, 20_000)]
    public void IndexOf_FindsTheLastIndexOfEachName_AndMinusOneForOthers(int count, int distinct)
    {
        // Drawn from a small range, many names repeat and many home slots are shared.
        var random = new Random(count + distinct);
        var names = Enumerable.Range(0, count).Select(_ => (uint)random.Next(distinct) * 7919u).ToArray();
        var expected = new Dictionary<uint, int>();
        for (var i = 0; i < names.Length; i++)
        {
            // A later index overwrites an earlier one, which makes the last occurrence the
            // expected answer.
            expected[names[i]] = i;
        }

        var index = new NameIndex(names);

        for (var candidate = 0u; candidate < distinct; candidate++)
        {
            var name = candidate * 7919u;
            Assert.Equal(expected.GetValueOrDefault(name, -1), index.IndexOf(name));
        }

        // Cannot be among the names, as the largest possible is 19,999 * 7919, about 158 million.
        Assert.Equal(-1, index.IndexOf(uint.MaxValue));
    }
}
