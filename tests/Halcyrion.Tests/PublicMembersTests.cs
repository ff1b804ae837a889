/*
 * Looks up listed members by reflection and fails when one, or its type, is not public. Each pair
 * in the table becomes a test case of its own, so a failure names the exact member.
 */
using System.Reflection;
using Halcyrion.AssetManager.Assets;
using Halcyrion.AssetManager.Loader;
using Halcyrion.Core;

namespace Halcyrion.Tests;

/// <summary>
/// Members a game or a tool reads on the framework's public types: they must stay reachable
/// from outside the framework, not only from its own assemblies.
/// </summary>
public class PublicMembersTests
{
    /// <summary>
    /// Names are plain strings, so a renamed or hidden member still compiles here and shows up only
    /// as a failed case. They must match the declared spelling and case exactly.
    /// </summary>
    public static TheoryData<Type, string> Members => new()
    {
        { typeof(Crc32), "CrcSeed" },
        { typeof(Crc32), "CrcTable" },
        { typeof(Crc32), "crc32Cnt" },
        { typeof(Bundle), "isCommBundle" },
        { typeof(Bundle), "type" },
        { typeof(Bundle), "objects" },
        { typeof(Bundle), "assetBundle" },
        { typeof(Bundle), "parents" },
        { typeof(Bundle), "connectBundles" },
        { typeof(Bundle), "wwwProcessor" },
        { typeof(Bundle), "d0" },
        { typeof(Bundle), "firstTimeLoaded" },
        { typeof(Bundle), "references" },
        { typeof(AssetObject), "dispose" },
        { typeof(AssetObject), "async" },
        { typeof(BigFileManifest), "cachedFileIDToIndex" },
        { typeof(HalcySDKBase), "dateset" },
        { typeof(HalcySDKBase), "CreateLogin" },
        { typeof(HalcySDKGui), "onConfirm" },
        { typeof(HalcySDKGui), "value" },
        { typeof(HalcySDKAndroid), "QVDSDK" },
        { typeof(HalcySDKAndroid), "activity" },
        { typeof(HalcySDKAndroid), "userid" },
        { typeof(HalcySDKAndroid), "OnMainThread" },
        { typeof(HalcySDKAndroid), "CallOnMainThread" },
        { typeof(SDKManager), "inited" },
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void NamedMember_IsPublic_OnAPublicType(Type type, string name)
    {
        // Type.IsPublic is false for nested types, even public ones, so a listed type has to be
        // top-level.
        Assert.True(type.IsPublic, type.Name + " is not public");
        // GetMember finds fields, properties and methods alike, including inherited instance
        // members, and returns an empty array when nothing public matches.
        var members = type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        Assert.NotEmpty(members);
    }
}
