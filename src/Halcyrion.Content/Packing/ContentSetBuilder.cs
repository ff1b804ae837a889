using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Describes a content release: its bundles, its package version, and optionally the
/// application preference, the update texts, the content server's web configuration and how
/// bundle files are stored.
/// <see cref="Build"/> checks the whole description and makes every file in memory; the
/// answer writes them where they go.
/// </summary>
/// <example><code>
/// new ContentSetBuilder()
///     .Bundle("comm.ab", b => b.Type(AssetBuildType.dependence).Text("comm/hello.txt", "hello"))
///     .Bundle("ui.ab", b => b.DependsOn("comm.ab").Texture("ui/logo.png", png))
///     .WriteTo(streamingAssetsFolder);
/// </code></example>
public sealed class ContentSetBuilder
{
    private readonly List<BundleBuilder> _bundles = new();
    private readonly List<KeyValuePair<string, string>> _updateTips = new();

    internal IReadOnlyList<BundleBuilder> Bundles => _bundles;

    internal PackageVersion PackageVersion { get; } = new();

    internal AppPreference? AppPreference { get; private set; }

    internal string PreferencePassword { get; private set; } = string.Empty;

    internal IReadOnlyList<KeyValuePair<string, string>> UpdateTips => _updateTips;

    internal BundleStorage Storage { get; } = new();

    internal WebConfigurationDescription? DescribedWebConfiguration { get; private set; }

    internal string WebConfigurationChannel { get; private set; } = string.Empty;

    internal IReadOnlyList<string> WebConfigurationPlatforms { get; private set; } = [];

    /// <summary>Adds a bundle; <paramref name="configure"/> sets it up and adds its assets.</summary>
    public ContentSetBuilder Bundle(string name, Action<BundleBuilder> configure)
    {
        ArgumentNullException.ThrowIfNull(configure);
        var bundle = new BundleBuilder(name);
        configure(bundle);
        _bundles.Add(bundle);
        return this;
    }

    /// <summary>The package version record: resource version, revision text and time stamp (0 and "0" unless set).</summary>
    public ContentSetBuilder Version(uint version, string svnVer = "0", long time = 0)
    {
        ArgumentNullException.ThrowIfNull(svnVer);
        PackageVersion.version = version;
        PackageVersion.svnVer = svnVer;
        PackageVersion.time = time;
        return this;
    }

    /// <summary>
    /// Writes "version.txt", the preference encrypted with <paramref name="password"/>. Fields
    /// left unset are written as "". <c>aes</c> and <c>encryptappab</c> follow from how the
    /// bundles are stored; leave them unset.
    /// </summary>
    public ContentSetBuilder Preference(Action<AppPreference> fill, string password)
    {
        ArgumentNullException.ThrowIfNull(fill);
        ArgumentException.ThrowIfNullOrEmpty(password);
        var preference = new AppPreference();
        fill(preference);
        AppPreference = preference;
        PreferencePassword = password;
        return this;
    }

    /// <summary>Writes "update_tip.json" with this text for one of the update screen's keys (added in order).</summary>
    public ContentSetBuilder UpdateTip(string key, string text)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(text);
        _updateTips.Add(new KeyValuePair<string, string>(key, text));
        return this;
    }

    /// <summary>
    /// Writes the content server's web configuration for <paramref name="channel"/>, one file per
    /// platform word ("android" and "ios" unless given). Its version's fourth part must be the
    /// package version's <c>version</c>, or the pack is refused. Written as it stands when built.
    /// </summary>
    public ContentSetBuilder WebConfiguration(string channel, WebConfigurationDescription configuration, params string[] platforms)
    {
        ArgumentNullException.ThrowIfNull(channel);
        ArgumentNullException.ThrowIfNull(configuration);
        ArgumentNullException.ThrowIfNull(platforms);
        var unknown = Array.Find(platforms, p => Array.IndexOf(WebConfigurationWriter.Platforms, p) < 0);
        if (unknown is not null)
        {
            throw new ArgumentException("\"" + unknown + "\" is not a platform word; they are " + string.Join(", ", WebConfigurationWriter.Platforms) + ".", nameof(platforms));
        }

        DescribedWebConfiguration = configuration;
        WebConfigurationChannel = channel;
        WebConfigurationPlatforms = platforms.Length > 0 ? platforms.Distinct(StringComparer.Ordinal).ToArray() : WebConfigurationWriter.Platforms;
        return this;
    }

    /// <summary>Every bundle file starts with 10 junk bytes, for players with <see cref="AssetPreference.ENCRYPT_AB_SIMPLE"/> on.</summary>
    public ContentSetBuilder JunkPrefix()
    {
        Storage.JunkPrefix = true;
        return this;
    }

    /// <summary>Bundle files inside the app package carry 10 further junk bytes; the preference's <c>encryptappab</c> says so.</summary>
    public ContentSetBuilder JunkPrefixInApp()
    {
        Storage.JunkPrefixInApp = true;
        return this;
    }

    /// <summary>Bundle files are encrypted blobs under <paramref name="password"/>; the preference's <c>aes</c> carries it.</summary>
    public ContentSetBuilder EncryptBundles(string password)
    {
        ArgumentException.ThrowIfNullOrEmpty(password);
        Storage.AesPassword = password;
        return this;
    }

    /// <summary>The 8-byte key-derivation salt of the players; <see cref="AES.KeySalt"/> at build time unless set.</summary>
    public ContentSetBuilder KeySalt(byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        if (salt.Length != 8)
        {
            throw new ArgumentException("The key salt must be 8 bytes long.", nameof(salt));
        }

        Storage.Salt = (byte[])salt.Clone();
        return this;
    }

    /// <summary>Checks the description and makes every file; <paramref name="progress"/> hears (bundles made, bundles in all).</summary>
    public PackedContent Build(Action<int, int>? progress = null) => ContentPacker.Pack(this, progress);

    /// <summary>Builds and writes the app package's streaming-assets folder (bundles in "res", one file each).</summary>
    public PackedContent WriteTo(string streamingAssetsFolder)
    {
        var packed = Build();
        packed.WriteStreamingAssets(streamingAssetsFolder);
        return packed;
    }
}
