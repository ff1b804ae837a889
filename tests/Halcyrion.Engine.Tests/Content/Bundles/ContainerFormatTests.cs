/*
 * Pins down the binary layout of a bundle by comparing reader and writer with a container built
 * byte by byte. HandMade.Tiny lays out header, table and payloads through the small Bytes builder,
 * without using EngineBundleWriter, so a mistake shared by reader and writer can't hide. The other
 * tests patch or cut those bytes and expect a refused load with one telling error line, or, for a
 * bad payload, the loss of that asset alone. A deliberate change of format has to be made in Tiny
 * as well, along with the patch offsets.
 */
using Halcyrion.Engine.Hashing;
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Halcyrion.Content;
using Halcyrion.Engine.Content;

namespace Halcyrion.Engine.Tests.Content;

public sealed class ContainerFormatTests : ContentTestBase
{
    [Fact]
    public void HandMadeContainer_IsReadAsDocumented()
    {
        var bundle = EngineBundle.LoadFromMemory(HandMade.Tiny());

        Assert.NotNull(bundle);
        Assert.Equal("tiny", bundle.BundleName);
        Assert.Equal(["Greeting", "Box"], bundle.GetAllAssetNames());
        Assert.Equal("Hi!", bundle.LoadAsset<TextAsset>("Greeting")!.Text);
        var box = Instantiator.Instantiate(bundle.LoadAsset<PrefabAsset>("Box")!);
        Assert.Equal("box", box.Name);
        Assert.Equal(new Vector3(1, 2, 3), box.Transform.LocalPosition);
        Assert.Equal(42, box.GetComponent<Holder>()!.count);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Writer_ProducesTheHandMadeBytes()
    {
        var root = new ObjectDescription("box") { LocalPosition = new Vector3(1, 2, 3) };
        root.AddComponent(TestContent.HolderType).Fields["count"] = 42;

        // The entries must be added in the order Tiny writes them, since table and payloads follow
        // it.
        var written = new EngineBundleWriter("tiny").AddText("Greeting", "Hi!").AddPrefab("Box", root).ToArray();

        Assert.Equal(HandMade.Tiny(), written);
    }

    /// <summary>Patches of the hand-made container, each with the words its error line must hold.</summary>
    public static TheoryData<int, byte[], string> CorruptHeaders => new()
    {
        { 0, "XXXX"u8.ToArray(), "wrong magic" },
        { 4, [2, 0], "format version 2 is not supported" },
        { 8, Le64(100_000), "truncated" },
        { 16, Le32(uint.MaxValue), "table length or asset count is impossible" },
        { 16, Le32(10_000), "table length or asset count is impossible" },
        { 20, Le32(0x7FFF_FFFF), "table length or asset count is impossible" },
        { 24, Le32(0x7FFF_FFF0), "does not fit" },
        { 32, [200], "unknown kind 200" },
        { 49, Le64(1_000_000), "[Greeting] lies outside the container" },
        { 57, Le64(ulong.MaxValue), "[Greeting] lies outside the container" },
    };

    [Theory]
    [MemberData(nameof(CorruptHeaders))]
    public void CorruptHeader_GivesNoBundleAndAnErrorLine(int offset, byte[] patch, string reason)
    {
        // Tiny builds a new array on each call, so patching it can't leak into another case. The
        // patch overwrites bytes in place and leaves the length as it was; for example, 100,000
        // written at offset 8 claims far more than the 186 bytes present.
        var bytes = HandMade.Tiny();
        patch.CopyTo(bytes, offset);

        var bundle = EngineBundle.LoadFromMemory(bytes);

        Assert.Null(bundle);
        var error = Assert.Single(Errors);
        Assert.StartsWith("Content: can't load the bundle [memory]: ", error);
        Assert.Contains(reason, error);
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    /// <summary>
    /// The header takes 24 bytes, so 23 is the longest file that is too short to hold one. The
    /// whole container has 186 bytes: 60 ends inside the table and 185 lacks just the last byte.
    /// </summary>
    [Theory]
    [InlineData(0, "too short")]
    [InlineData(23, "too short")]
    [InlineData(60, "truncated")]
    [InlineData(185, "truncated")]
    public void TruncatedFile_GivesNoBundleAndAnErrorLine(int length, string reason)
    {
        var path = Path.Combine(Test.Root, "cut.ab");
        File.WriteAllBytes(path, HandMade.Tiny()[..length]);

        Assert.Null(EngineBundle.LoadFromFile(path));
        var error = Assert.Single(Errors);
        Assert.Contains("[" + path + "]", error);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void CorruptPayload_FailsOnlyThatAsset()
    {
        // The count sits at the start of the prefab's payload, which is decoded only when the
        // asset is loaded. The bundle therefore opens, and its text stays usable after the prefab
        // fails.
        var bundle = EngineBundle.LoadFromMemory(HandMade.Tiny(objectCount: 0x7FFF_FFFF))!;

        Assert.Null(bundle.LoadAsset("Box"));
        Assert.Single(Errors, e => e.Contains("[Box] of bundle [tiny]", StringComparison.Ordinal));
        Assert.Equal("Hi!", bundle.LoadAsset<TextAsset>("greeting")!.Text);
    }

    [Fact]
    public void Checksum_WhenGiven_MustMatchTheContainer()
    {
        var bytes = HandMade.Tiny();
        var crc = Crc32Checksum.Append(0, bytes);

        // Flipping one bit of the right checksum must be enough for a refusal. The refused load
        // must not occupy the name either, or the correct load below would fail too.
        Assert.Null(EngineBundle.LoadFromMemory(bytes, crc ^ 1));
        Assert.Single(Errors, e => e.Contains("checksum", StringComparison.Ordinal));
        Assert.NotNull(EngineBundle.LoadFromMemory(bytes, crc));
    }

    private static byte[] Le32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    private static byte[] Le64(ulong value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(bytes, value);
        return bytes;
    }

    /// <summary>Containers written byte by byte from the documented layout, without the writer.</summary>
    private static class HandMade
    {
        /// <summary>
        /// Bundle "tiny": text "Greeting" = "Hi!", and prefab "Box": one object "box" at (1, 2, 3)
        /// with a "test.holder" whose "count" is 42. Offsets: header 0-23, bundle name 24-31,
        /// first entry 32-60 (kind 32, offset 49, length 57), second entry 61-84, payloads from 85.
        /// </summary>
        public static byte[] Tiny(uint objectCount = 1)
        {
            // No length or terminator is stored with the text itself; its size is known only from
            // the table entry.
            var text = "Hi!"u8.ToArray();
            // Every string and list here is preceded by its 32-bit length or count. The prefab
            // comes to 98 bytes, and objectCount is the only part a caller can falsify.
            var prefab = new Bytes()
                .U32(objectCount).Str("box").I32(-1).U8(1)
                .F32(1).F32(2).F32(3).F32(0).F32(0).F32(0).F32(1).F32(1).F32(1).F32(1)
                .U32(1).Str("test.holder").U8(1).U32(1).Str("count").U8(2).I64(42)
                .ToArray();
            // Header 24, bundle name 4 + 4, first entry 1 + 4 + 8 + 8 + 8 and second entry 1 + 4 +
            // 3 + 8 + 8 give 85. Renaming the bundle or an asset changes this sum.
            const int payloadStart = 24 + 8 + 29 + 24;
            // Payload offsets count from the start of the container, so "Greeting" is at 85 and
            // "Box" at 88.
            var table = new Bytes()
                .Str("tiny")
                .U8(1).Str("Greeting").U64(payloadStart).U64((ulong)text.Length)
                .U8(7).Str("Box").U64(payloadStart + (ulong)text.Length).U64((ulong)prefab.Length)
                .ToArray();
            // Built last because it holds the sizes of the other parts: 85 + 3 + 98 = 186 for the
            // whole and 61 for the table. The final 2 is the number of entries.
            var header = new Bytes()
                .Raw("HCBN"u8).U16(1).U16(0)
                .U64((ulong)(payloadStart + text.Length + prefab.Length)).U32((uint)table.Length).U32(2)
                .ToArray();
            return [.. header, .. table, .. text, .. prefab];
        }
    }

    private sealed class Bytes
    {
        private readonly List<byte> _bytes = new();

        public Bytes Raw(ReadOnlySpan<byte> bytes)
        {
            _bytes.AddRange(bytes);
            return this;
        }

        public Bytes U8(byte value) => Raw([value]);

        public Bytes U16(ushort value) => Put(2, s => BinaryPrimitives.WriteUInt16LittleEndian(s, value));

        public Bytes U32(uint value) => Put(4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, value));

        public Bytes I32(int value) => Put(4, s => BinaryPrimitives.WriteInt32LittleEndian(s, value));

        public Bytes U64(ulong value) => Put(8, s => BinaryPrimitives.WriteUInt64LittleEndian(s, value));

        public Bytes I64(long value) => Put(8, s => BinaryPrimitives.WriteInt64LittleEndian(s, value));

        public Bytes F32(float value) => Put(4, s => BinaryPrimitives.WriteSingleLittleEndian(s, value));

        /// <summary>
        /// The prefix counts UTF-8 bytes, not characters; the two differ once a name leaves ASCII.
        /// </summary>
        public Bytes Str(string value) => U32((uint)Encoding.UTF8.GetByteCount(value)).Raw(Encoding.UTF8.GetBytes(value));

        public byte[] ToArray() => _bytes.ToArray();

        /// <summary>
        /// The buffer holds eight bytes, the widest number written here. Only the first length
        /// bytes are passed on and appended, so a two-byte value adds no padding.
        /// </summary>
        private Bytes Put(int length, SpanAction write)
        {
            Span<byte> span = stackalloc byte[8];
            write(span[..length]);
            return Raw(span[..length]);
        }

        private delegate void SpanAction(Span<byte> span);
    }
}
