/*
 * Checks how bundles are read as slices of one big file, and when the loader falls back to single
 * bundle files. Most tests first set the static encryption switches, then write a big file and its
 * index with WriteBigFile, or an index alone with Index, and only then ask the loader, because
 * files and loader must agree on the switches. The index is found through
 * LoaderService.GetBigFileManifest and maps the CRC of a bundle name to a position and a length.
 * Results are judged by the text inside the loaded bundle and by the exact lines in the asset log.
 */
using Halcyrion.AssetManager.Loader;
using Halcyrion.Content;
using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Tests.assets.loader;

public sealed class BigFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a fixture serves a single
    /// case and is disposed after it.
    /// </summary>
    private readonly LoaderFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void InBigFileMode_PackagedBundlesComeFromTheirSlices_AndNeverFromSingleFiles(bool simple, bool aes)
    {
        // Both switches must be set before any file is written: WriteBigFile and the Stored calls
        // below take the storage form from them or from the same parameters.
        AssetPreference.ENCRYPT_AB_SIMPLE = simple;
        AssetPreference.ENCRYPT_AB_SIMPLE_ONLYAPP = true;
        if (aes)
        {
            LoaderFixture.EncryptBundles();
        }

        WriteBigFile(("a.ab", "a from the big file"), ("b.ab", "b from the big file"));
        // The single file for a.ab carries a different text from its slice, so the text that comes
        // back tells which source was read.
        _fixture.WritePackaged("a.ab", LoaderFixture.Stored(LoaderFixture.Bundle("a.ab", ("t", "a single file"u8.ToArray())), 20, aes));
        // c.ab exists only as a single file. A null answer for it therefore proves that big file
        // mode does not fall back to single files.
        _fixture.WritePackaged("c.ab", LoaderFixture.Stored(LoaderFixture.Bundle("c.ab", ("t", "c single file"u8.ToArray())), 20, aes));

        Assert.Equal("a from the big file", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("a.ab")));
        Assert.Equal("b from the big file", LoaderFixture.TextOf(_fixture.Await(AppAssetBundleAsync.Instance.Load("b.ab"))));
        Assert.Null(AppAssetBundleSync.Instance.Load("c.ab"));
        // The asynchronous loader answers null at once for an unknown entry, so there is no
        // request to await here.
        Assert.Null(AppAssetBundleAsync.Instance.Load("c.ab"));

        var c = Crc32.GetStringCRC32("c.ab");
        // This is the whole log. The mode line appears once for four loads, a.ab and b.ab add
        // nothing, and each failed lookup of c.ab names the CRC because entries are looked up by
        // number.
        Assert.Equal(
            [
                (MessageType.ERROR, "<color=#00FF00FF>单个大文件系统.</color>"),
                (MessageType.ERROR, "[BigFile] LoadAssetBundle:" + c + "找不到信息."),
                (MessageType.ERROR, "大文件加载LoadAssetBundleAsync:" + c + "找不到信息."),
            ],
            AssetLogLines.Of());
    }

    [Fact]
    public void WithoutAnIndex_TheLoaderServiceLogsTwoLinesOnce_AndSingleFilesAreUsed()
    {
        _fixture.WritePackaged("a.ab", LoaderFixture.Stored(LoaderFixture.Bundle("a.ab", ("t", "single"u8.ToArray()))));
        var service = Service.Get<LoaderService>()!;

        // Asking twice, and then loading a bundle, must still give just the two lines expected
        // below, so the missing index is reported a single time.
        Assert.Null(service.GetBigFileManifest());
        Assert.Null(service.GetBigFileManifest());
        Assert.Equal("single", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("a.ab")));

        Assert.Equal(
            [
                (MessageType.ERROR, "<color=#FFEB04FF>" + AssetPath.GetPathInAPP(AssetPath.BIG_FILE_MANIFEST) + "大文件manifest不存在!</color>"),
                (MessageType.ERROR, "<color=#FFEB04FF>>>不是大文件加载方式!</color>"),
            ],
            AssetLogLines.Of());
    }

    [Fact]
    public void AnIndexOfNoEntries_TurnsBigFileModeOn_AndFindsNothing()
    {
        // Four bytes holding the count 0 make a valid index. What turns the mode on is that the
        // index exists, not that it has entries, so a.ab is not found although its single file is
        // there.
        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, LoaderFixture.Bundle("index", ("index", new LittleEndianBytes().I32(0).ToArray())));
        _fixture.WritePackaged("a.ab", LoaderFixture.Stored(LoaderFixture.Bundle("a.ab", ("t", "single"u8.ToArray()))));

        Assert.Empty(Service.Get<LoaderService>()!.GetBigFileManifest()!.fileInfos!);
        Assert.Null(AppAssetBundleSync.Instance.Load("a.ab"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AnIndexCountItsBytesCannotHold_FailsToTheCaller_AndReleasesTheIndexBundle(int count)
    {
        // The bytes are a 4-byte count followed by one 16-byte entry: CRC (4), position (8) and
        // length (4). That is 20 bytes in all, which fits a count of 1 but neither -1 nor
        // int.MaxValue.
        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, Index(new LittleEndianBytes().I32(count).U32(1).U64(0).I32(1).ToArray(), encrypt: false));

        Assert.Throws<InvalidDataException>(() => Service.Get<LoaderService>()!.GetBigFileManifest());
        // The exception passes to the caller, yet the index bundle must not stay loaded in the
        // engine.
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void AnIndexBundleWhoseFirstAssetIsNoText_IsNoIndex()
    {
        // The bundle itself is valid but its asset is a texture, so loading the bundle succeeds
        // and only the step that takes the index text from it fails. The answer is null, not an
        // exception.
        var writer = new Halcyrion.Content.EngineBundleWriter("index");
        writer.AddTexture("index", Convert.FromBase64String(OnePixelPng));
        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, writer.ToArray());

        Assert.Null(Service.Get<LoaderService>()!.GetBigFileManifest());

        Assert.Equal([(MessageType.ERROR, "Cant load bigfile manifest,ab is ok,but cant load asset.")], AssetLogLines.Of());
        Assert.Empty(EngineBundle.GetAllLoadedBundles());
    }

    [Fact]
    public void ASliceOutsideTheFile_IsRefusedOnEachOfFiveTries_BeforeAnythingIsAllocated()
    {
        LoaderFixture.EncryptBundles();
        WriteBigFile(("a.ab", "a"));
        // Replaces the index WriteBigFile has just written. The entry for a.ab now starts at 0 and
        // claims int.MaxValue bytes, far more than the big file holds. It is stored encrypted
        // because the switch is on when it is read.
        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, Index(new LittleEndianBytes().I32(1)
            .U32(Crc32.GetStringCRC32("a.ab")).U64(0).I32(int.MaxValue).ToArray(), encrypt: true));

        Assert.Null(AppAssetBundleSync.Instance.Load("a.ab"));

        var lines = AssetLogLines.Of().Where(l => l.Text.StartsWith("[BigFile] LoadContent Exception:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, lines.Length);
        // Each logged text ends with its own try number, so the last lines must run from 0 to 4 in
        // order.
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "\n at try time = " + i), lines.Select(l => l.Text[l.Text.LastIndexOf('\n')..]));
    }

    [Fact]
    public void ASliceBeyondFourGibibytes_IsReadFromItsExactPosition_OnBothPaths()
    {
        // The position is 4294968296. Cut to 32 bits it would become 1000, which lies in the empty
        // stretch before the slices, so a truncated position could not give the expected text.
        const ulong begin = (1UL << 32) + 1000;
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        var plain = LoaderFixture.Stored(LoaderFixture.Bundle("far.ab", ("t", "far away"u8.ToArray())), 10);
        LoaderFixture.EncryptBundles();
        // The inner call encrypts and the outer call then adds 10 bytes in front, so the offset
        // bytes stay outside the encrypted blob.
        var encrypted = LoaderFixture.Stored(LoaderFixture.Stored(LoaderFixture.Bundle("far.ab", ("t", "far and secret"u8.ToArray())), encrypt: true), 10);
        AssetPreference.ENCRYPT_AB_AES = false;

        // A sparse file: only the slices take space on disk.
        var path = _fixture.WritePackaged(AssetPath.BIG_FILE, []);
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write))
        {
            file.Seek((long)begin, SeekOrigin.Begin);
            file.Write(plain);
            file.Write(encrypted);
        }

        // The second slice starts where the first ends, at begin plus the length of plain. The
        // index is stored with 10 offset bytes and no encryption, to suit the switches in force at
        // the first load below.
        _fixture.WritePackaged(AssetPath.BIG_FILE_MANIFEST, Index(new LittleEndianBytes().I32(2)
            .U32(Crc32.GetStringCRC32("far.ab")).U64(begin).I32(plain.Length)
            .U32(Crc32.GetStringCRC32("secret.ab")).U64(begin + (ulong)plain.Length).I32(encrypted.Length)
            .ToArray(), encrypt: false, junk: 10));

        Assert.Equal("far away", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("far.ab")));
        // Both bundles were built under the name far.ab, so the first is unloaded before the
        // second is loaded.
        EngineBundle.UnloadAllAssetBundles(true);
        LoaderFixture.EncryptBundles();
        var loader = (BigFileAssetBundleLoader)Service.Get<LoaderService>()!.GetBigFileLoader();
        // The entry is found by the CRC of secret.ab although the bundle inside was built as
        // far.ab: the index entry decides, not the name in the bundle.
        Assert.Equal("far and secret", LoaderFixture.TextOf(loader.LoadAssetBundle(Crc32.GetStringCRC32("secret.ab"))));
    }

    [Fact]
    public void TheSlicesBytes_AreReadFromJustAfterItsOffsetBytes_AsLongAsTheIndexSays()
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        var big = new byte[7000];
        for (var i = 0; i < big.Length; i++)
        {
            // Neighbouring bytes differ by 7 or 8, and bytes 256 apart differ by 1 or 2, so a read
            // that is slightly off or off by 256 shows. For example, index 1000 holds 91 and index
            // 1010 holds 162.
            big[i] = (byte)((i * 7) + (i / 251));
        }

        _fixture.WritePackaged(AssetPath.BIG_FILE, big);
        var loader = (BigFileAssetBundleLoader)Service.Get<LoaderService>()!.GetBigFileLoader();

        // The length counts the offset bytes: 5010 from position 1000 covers 1000 to 6010, and
        // skipping the first 10 leaves the 5000 bytes from 1010. The entry is handed in directly,
        // so no index file is needed.
        Assert.Equal(big[1010..6010], loader.LoadBytesContent(new BigFileInfo { beginIndex = 1000, length = 5010 }));
    }

    [Fact]
    public void LoadContent_AnswersTheEntrysSliceAfterItsOffsetBytes_AndLogsAnEntryTheIndexLacks()
    {
        AssetPreference.ENCRYPT_AB_SIMPLE = true;
        WriteBigFile(("a.ab", "a"), ("b.ab", "b"));
        var loader = (BigFileAssetBundleLoader)Service.Get<LoaderService>()!.GetBigFileLoader();

        var b = Service.Get<LoaderService>()!.GetBigFileManifest()!.GetFileInfo(Crc32.GetStringCRC32("b.ab"))!;
        var big = File.ReadAllBytes(AssetPath.GetPathInAPP(AssetPath.BIG_FILE));
        // The expected range starts 10 bytes into the slice but still ends at beginIndex plus
        // length, since the offset is part of the length.
        Assert.Equal(big[((int)b.beginIndex + 10)..((int)b.beginIndex + b.length)], loader.LoadContent(Crc32.GetStringCRC32("b.ab")));

        Assert.Null(loader.LoadContent(12345));
        Assert.Equal((MessageType.ERROR, "[BigFile] :12345cant found big file info."), AssetLogLines.Of()[^1]);
    }

    [Fact]
    public void ABigFileCutShortAfterItWasOpened_FailsEveryTry_InsteadOfAnsweringZeros()
    {
        LoaderFixture.EncryptBundles();
        WriteBigFile(("a.ab", "a"), ("b.ab", "b"));
        Assert.Equal("a", LoaderFixture.TextOf(AppAssetBundleSync.Instance.Load("a.ab")));

        // The loader keeps the big file open; the file shrinks under it, inside b's slice.
        var b = Service.Get<LoaderService>()!.GetBigFileManifest()!.GetFileInfo(Crc32.GetStringCRC32("b.ab"))!;
        var path = AssetPath.GetPathInAPP(AssetPath.BIG_FILE);
        // FileShare.ReadWrite is needed because the loader still holds the big file open; a
        // stricter share mode can make this open fail.
        using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
        {
            // Takes away the last five bytes of b's slice. The entry was valid when the index was
            // read, so the shortage shows only during the read itself.
            file.SetLength((long)b.beginIndex + b.length - 5);
        }

        Assert.Null(AppAssetBundleSync.Instance.Load("b.ab"));

        var tries = AssetLogLines.Of().Where(l => l.Text.StartsWith("[BigFile] LoadContent Exception:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(5, tries.Length);
        Assert.All(tries, t => Assert.Equal(MessageType.ERROR, t.Type));
    }

    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR4nGP4z8DwHwAFAAH/iZk9HQAAAABJRU5ErkJggg==";

    /// <summary>The index bundle stored like a single bundle file, its text asset holding <paramref name="index"/>.</summary>
    private static byte[] Index(byte[] index, bool encrypt, int junk = 0) =>
        LoaderFixture.Stored(LoaderFixture.Bundle("halcyrion.big.manifest", ("index", index)), junk, encrypt);

    /// <summary>
    /// The big file and its index as the packer writes them for the switches in force: per
    /// bundle one text asset, each slice the bundle offset bytes then the bundle or its blob.
    /// </summary>
    private static void WriteBigFile(params (string Name, string Text)[] bundles)
    {
        var set = new ContentSetBuilder();
        foreach (var (name, text) in bundles)
        {
            set.Bundle(name, b => b.Text(name + "/t", text));
        }

        // The switches are read when this method is called, so a test that sets them later gets a
        // big file in the old form.
        if (AssetPreference.ENCRYPT_AB_SIMPLE)
        {
            set.JunkPrefix();
        }

        if (AssetPreference.ENCRYPT_AB_AES)
        {
            set.EncryptBundles(LoaderFixture.BundlePassword);
        }

        set.Build().WriteStreamingAssets(Halcyrion.Engine.Player.Current.Application.StreamingAssetsPath, bigFile: true);
    }
}
