using System.Reflection;
using Halcyrion.AssetManager.Package;
using Halcyrion.Core;

namespace Halcyrion.Content;

/// <summary>
/// Writes "version.txt": the preference's JSON as an encrypted blob under the preference
/// password. Players refuse a preference with a missing field, so every field is written, ""
/// where none was given. The bundle-storage fields are filled from how the bundles are
/// actually stored: a player reading <c>aes</c> and <c>encryptappab</c> from a preference
/// that disagreed with its bundles could load none of them.
/// </summary>
internal static class AppPreferenceWriter
{
    private static readonly FieldInfo[] TextFields = typeof(AppPreference)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(string))
        .ToArray();

    /// <summary>Refuses a preference that sets what the bundle storage decides.</summary>
    public static void Check(AppPreference preference)
    {
        if (preference.aes is not null || preference.encryptappab is not null)
        {
            throw new ContentPackException(
                "The preference's \"aes\" and \"encryptappab\" follow from how bundles are stored (encrypted bundles, the in-app junk prefix); leave them unset.");
        }
    }

    /// <summary>The record as written: every text field set, the bundle-storage fields derived.</summary>
    public static AppPreference Complete(AppPreference preference, BundleStorage storage)
    {
        var written = new AppPreference();
        foreach (var field in TextFields)
        {
            field.SetValue(written, field.GetValue(preference) ?? string.Empty);
        }

        written.aes = storage.AesPassword ?? string.Empty;
        written.encryptappab = storage.JunkPrefixInApp ? "yes" : string.Empty;
        return written;
    }

    public static byte[] Encrypt(AppPreference written, string password, byte[] salt) =>
        RepeatableBlob.Encrypt(written.ToBytes(), AES.GetKeyFromPassword(password, salt));
}
