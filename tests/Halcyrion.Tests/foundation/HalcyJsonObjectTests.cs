/*
 * Checks how classes derived from HalcyJsonObject turn their public fields into JSON and back,
 * using the record types nested at the end of the class. ToJson, ToBytes and Save write a record,
 * while FromJson and FromBytes fill an existing instance, so fields absent from the text keep
 * their values and a failed read must change nothing. Field names and declaration order appear in
 * the expected strings, so renaming, moving or adding fields in TipRecord or its bases breaks
 * those tests.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Halcyrion.Core;

namespace Halcyrion.Tests.foundation;

public class HalcyJsonObjectTests
{
    [Fact]
    public void ToJson_WritesBaseFieldsFirst_ThenEachSubclassInDeclarationOrder()
    {
        var record = new TipRecord { version = "1.2", count = 3, title = "更新", zeta = true };

        Assert.Equal("{\"version\":\"1.2\",\"count\":3,\"zeta\":true,\"title\":\"更新\"}", record.ToJson(false));
        Assert.Equal(record.ToJson(false), Encoding.UTF8.GetString(record.ToBytes()));
    }

    [Fact]
    public void ToJson_Cool_IndentsWithFourSpaces()
    {
        var record = new TipRecord { version = "v", count = 1, title = null, zeta = false };

        // Line ends are a plain \n on every platform, and a null string is written as null instead
        // of being left out.
        Assert.Equal(
            "{\n    \"version\": \"v\",\n    \"count\": 1,\n    \"zeta\": false,\n    \"title\": null\n}",
            record.ToJson(true));
    }

    [Fact]
    public void EveryFieldKind_SurvivesARoundTrip()
    {
        var record = new EveryKind
        {
            text = "quote \" backslash \\ 中文",
            flag = true,
            small = int.MinValue,
            unsigned = uint.MaxValue,
            big = long.MaxValue,
            single = 0.1f,
            wide = 1e300,
            names = ["a", "b"],
            ints = [-1, 2],
            uints = [4000000000],
            floats = [0.5f, -2.25f, float.NaN],
            list = ["x"],
            child = new TipRecord { version = "c" },
            children = [new TipRecord { count = 7 }],
            childList = [new TipRecord { title = "t" }],
        };

        var copy = new EveryKind();
        copy.FromJson(record.ToJson(true));

        // The records define no equality of their own, so the two are compared by their text.
        Assert.Equal(record.ToJson(false), copy.ToJson(false));
        Assert.Equal(0.1f, copy.single);
        // JSON has no number literal for NaN, so this shows that writer and reader agree on a form
        // for it.
        Assert.True(float.IsNaN(copy.floats![2]));
        Assert.Equal(7, copy.children![0].count);
        // The float must be written in its own shortest form; widened to double first, it would
        // read 0.10000000149011612.
        Assert.Contains("\"single\":0.1,", record.ToJson(false));
    }

    [Fact]
    public void FromJson_KeepsFieldsWhoseKeysAreMissing_AndIgnoresUnknownKeys()
    {
        var record = new TipRecord { version = "built-in", count = 5, title = "默认" };

        // The unknown value is an array holding an object, so it has to be skipped as a whole for
        // the title after it to be found.
        record.FromJson("{\"count\":9,\"unknown\":[1,{\"x\":2}],\"title\":\"新\"}");

        Assert.Equal("built-in", record.version);
        Assert.Equal(9, record.count);
        Assert.Equal("新", record.title);
    }

    [Fact]
    public void FromJson_FillsANestedRecordInPlace_AndReplacesArrays()
    {
        var child = new TipRecord { version = "keep", count = 1 };
        var record = new EveryKind { child = child, ints = [1, 2, 3] };

        // The child's text names only count, so version survives in the same child object. The
        // array is not merged: three elements become one.
        record.FromJson("{\"child\":{\"count\":2},\"ints\":[4]}");

        Assert.Same(child, record.child);
        Assert.Equal("keep", child.version);
        Assert.Equal(2, child.count);
        Assert.Equal([4], record.ints!);
    }

    [Theory]
    [InlineData("{\"count\":\"3\"}")]
    [InlineData("{\"count\":1.5}")]
    [InlineData("{\"count\":null}")]
    [InlineData("{\"version\":3}")]
    [InlineData("[1]")]
    [InlineData("{\"count\":")]
    public void FromJson_OfTheWrongShape_Fails(string json)
    {
        // ThrowsAny also accepts classes derived from JsonException, such as the one
        // System.Text.Json's reader throws for malformed text.
        Assert.ThrowsAny<JsonException>(() => new TipRecord().FromJson(json));
    }

    [Fact]
    public void FromJson_WithAWrongValueAfterGoodOnes_LeavesEveryFieldAsItWas()
    {
        var child = new TipRecord { version = "keep", count = 1 };
        var record = new EveryKind { text = "before", ints = [1], child = child };

        // The bad value, 3 for a bool, comes last. Text, array and nested child have been read
        // correctly by then, so none of them may be stored before the whole document has proved
        // good.
        Assert.ThrowsAny<JsonException>(() =>
            record.FromJson("{\"text\":\"after\",\"ints\":[2],\"child\":{\"count\":2,\"version\":\"new\"},\"flag\":3}"));

        Assert.Equal("before", record.text);
        Assert.Equal([1], record.ints!);
        Assert.Same(child, record.child);
        Assert.Equal(("keep", 1), (child.version, child.count));
    }

    [Theory]
    [InlineData("7B227469746C65223A22FF227D")] // {"title":"<FF>"}
    [InlineData("7B227469746C65223A22E4B8227D")] // a three-byte character cut after two
    [InlineData("7B227469746C65223A22C0AF227D")] // an overlong encoding of "/"
    [InlineData("7B227469746C65223A22EDA080227D")] // an encoded surrogate
    [InlineData("7B227469746C65223A2280227D")] // a lone continuation byte
    [InlineData("7B227469746C65223A2200227D")] // a raw NUL inside the string
    [InlineData("7B2274FF223A2278227D")] // invalid UTF-8 inside a key
    [InlineData("7B227469746C65223A5B2278FE225D7D")] // inside a string of an array
    public void FromBytes_OfInvalidUtf8OrARawNul_FailsAsJson_AndChangesNothing(string hex)
    {
        var record = new TipRecord { title = "before" };

        Assert.ThrowsAny<JsonException>(() => record.FromBytes(Convert.FromHexString(hex)));
        Assert.Equal("before", record.title);
    }

    [Fact]
    public void FromBytes_OfMutatedRecords_SucceedsOrFailsOnlyAsJson()
    {
        var valid = new EveryKind { text = "中文", names = ["a"], child = new TipRecord { count = 2 }, floats = [0.5f] }.ToBytes();
        // Each of these bytes disturbs the parser differently: a NUL, a byte that never occurs in
        // UTF-8, a quote, an opening brace, a backslash and the first byte of a three-byte
        // character.
        foreach (var mutation in new byte[] { 0x00, 0xFF, 0x22, 0x7B, 0x5C, 0xE4 })
        {
            for (var at = 0; at < valid.Length; at++)
            {
                // A fresh copy for each position keeps the damage to exactly one byte.
                var hostile = (byte[])valid.Clone();
                hostile[at] = mutation;
                try
                {
                    // Success is allowed, since a mutation can be harmless: 7B written over the
                    // opening brace at index 0 changes nothing. Any exception other than
                    // JsonException escapes and fails the test.
                    new EveryKind().FromBytes(hostile);
                }
                catch (JsonException)
                {
                }
            }

            for (var length = 0; length < valid.Length; length += 7)
            {
                // A shortened object always lacks its closing brace, so every cut must fail,
                // including the empty input at length 0.
                Assert.ThrowsAny<JsonException>(() => new EveryKind().FromBytes(valid[..length]));
            }
        }
    }

    [Fact]
    public void FromBytes_AcceptsAByteOrderMark()
    {
        var record = new TipRecord();
        record.FromBytes([.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("{\"title\":\"提示\"}")]);
        Assert.Equal("提示", record.title);
    }

    [Fact]
    public void ToJson_WritesNumbersInvariantly_WhateverTheCurrentCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // InvariantCulture itself is read-only, so a clone is needed before its separator can be
        // changed.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var record = new EveryKind { single = 1.5f, wide = 2.25 };
            var json = record.ToJson(false);
            Assert.Contains("\"single\":1.5,", json);
            Assert.Contains("\"wide\":2.25,", json);
            var copy = new EveryKind();
            // Parsing also runs under the comma culture, so the reader is covered as well as the
            // writer.
            copy.FromJson(json);
            Assert.Equal(1.5f, copy.single);
        }
        finally
        {
            // Restored even when an assertion fails, so that later tests on this thread don't
            // inherit the comma.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void FieldsThatAreReadOnlyOrNonSerialized_AreNeitherWrittenNorRead()
    {
        var record = new WithSkippedFields();
        Assert.Equal("{\"kept\":0}", record.ToJson(false));

        // The key runtime is treated like an unknown one: it causes no error and its 5 is dropped.
        record.FromJson("{\"kept\":1,\"runtime\":5}");
        Assert.Equal(0, record.runtime);
    }

    [Fact]
    public void AFieldOfAnUnsupportedType_FailsLoudly()
    {
        Assert.Throws<NotSupportedException>(() => new WithDictionary().ToJson(false));
    }

    [Fact]
    public void Save_WritesUtf8WithoutAByteOrderMark_ReplacingAnExistingFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("update_tip.json");
        // The old content is longer than the new, so overwriting without truncating would leave a
        // tail behind and fail the comparison.
        File.WriteAllText(path, "old content that is longer than the new one ...................");
        var record = new TipRecord { version = "1", title = "文本" };

        record.Save(path, cooljson: true);

        var bytes = File.ReadAllBytes(path);
        Assert.Equal(record.ToJson(true), Encoding.UTF8.GetString(bytes));
        // EF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    [Fact]
    public void Save_WhenWritingFails_LeavesThePreviousFileAndNoTemporaryFile()
    {
        using var folder = new TempFolder();
        var path = folder.File("record.json");
        new TipRecord { version = "old" }.Save(path, cooljson: false);
        var before = File.ReadAllText(path);

        // The field before is a plain int and can be written; the dictionary after it is what
        // makes the save fail.
        Assert.Throws<NotSupportedException>(() => new WithDictionary().Save(path, cooljson: false));

        Assert.Equal(before, File.ReadAllText(path));
        Assert.Equal([path], Directory.GetFiles(folder.Path));
    }

    public class BaseRecord : HalcyJsonObject
    {
        public string? version;
        public int count;
    }

    public class MiddleRecord : BaseRecord
    {
        /// <summary>
        /// Alphabetical order would put zeta after title, so its place ahead of title shows that
        /// base classes are written first.
        /// </summary>
        public bool zeta;
    }

    public sealed class TipRecord : MiddleRecord
    {
        public string? title;
    }

    /// <summary>
    /// Holds one field for each supported kind, so a newly supported type belongs here and in the
    /// round-trip test.
    /// </summary>
    public sealed class EveryKind : HalcyJsonObject
    {
        public string? text;
        public bool flag;
        public int small;
        public uint unsigned;
        public long big;
        /// <summary>
        /// Tests search for this value and for wide with a trailing comma, so another field must
        /// follow each of them.
        /// </summary>
        public float single;
        public double wide;
        public string[]? names;
        public int[]? ints;
        public uint[]? uints;
        public float[]? floats;
        public List<string>? list;
        public TipRecord? child;
        public TipRecord[]? children;
        public List<TipRecord>? childList;
    }

    public sealed class WithSkippedFields : HalcyJsonObject
    {
        public readonly int fixedValue = 3;
        public int kept;
        [NonSerialized]
        public int runtime;
    }

    public sealed class WithDictionary : HalcyJsonObject
    {
        public int before = 1;
        public Dictionary<string, int> map = new();
    }
}
