/*
 * Checks the collection helpers: adding without duplicates, and writing an array as text that does
 * not depend on the current culture.
 */
using System.Globalization;
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public class CollectionExtensionsTests
{
    [Fact]
    public void AddSafe_KeepsOneCopyOfEachItem_InTheOrderFirstSeen()
    {
        var list = new List<string> { "x" };
        list.AddSafe("a");
        list.AddSafe("a");
        // From this list only "b" and "c" are new: "x" was there from the start and the second "b"
        // repeats the first. The null list below adds nothing.
        list.AddSafe(["b", "x", "c", "b"]);
        list.AddSafe((IEnumerable<string>?)null);

        Assert.Equal(["x", "a", "b", "c"], list);
    }

    [Fact]
    public void ToArrayString_ListsEachElementThenTheCount()
    {
        // A line break follows each element, so an empty array gives the count alone, and null
        // gives empty text.
        Assert.Equal("a\nb\n> count = 2", new[] { "a", "b" }.ToArrayString());
        Assert.Equal("> count = 0", Array.Empty<int>().ToArrayString());
        Assert.Equal(string.Empty, ((int[]?)null).ToArrayString());
    }

    [Fact]
    public void ToArrayString_WritesNumbersInvariantly_WhateverTheCurrentCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so a clone takes the comma.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal("1.5\n> count = 1", new[] { 1.5f }.ToArrayString());
        }
        finally
        {
            // Restored even when the assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
