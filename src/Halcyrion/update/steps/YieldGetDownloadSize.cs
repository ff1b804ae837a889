// update/steps/: the yield steps that run the update's long jobs on hidden host objects, polled once per frame by the update routines.
// Uses the engine, foundation/ and update/download/.
using System.Collections;
using System.Globalization;
using Halcyrion.Core;
using Halcyrion.Engine;
using Halcyrion.Engine.Web;

namespace Halcyrion.Update;

/// <summary>Asks the server for a package's size with a HEAD request ("Content-Length"); polled by the waiting routine once per frame.</summary>
public sealed class YieldGetDownloadSize : YieldStep
{
    /// <summary>The size found; 0 when none.</summary>
    public long size;

    public string assetUrl = string.Empty;

    public bool isEnd;

    public ApplicationLife appLife;

    public YieldGetDownloadSize(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        assetUrl = address;
        appLife = ApplicationLife.Create();
        appLife.StartRoutine(Run());
    }

    public override bool KeepWaiting => !isEnd;

    private IEnumerator Run()
    {
        yield return null;
        isEnd = false;
        using var request = WebRequest.Head(assetUrl);
        yield return request.Send();
        if (request.Result != WebRequestResult.Success)
        {
            size = 0;
            EngineLog.Error("获取文件大小:" + assetUrl + " 网络异常 = " + request.Error);
        }
        else
        {
            size = SizeOf(request.GetResponseHeader("Content-Length"));
        }

        isEnd = true;
    }

    private static long SizeOf(string? header)
    {
        if (string.IsNullOrEmpty(header))
        {
            return 0;
        }

        AssetLogger.Log("获取到文件大小头信息=" + header, "NET");
        var parts = header.Split(',');
        if (parts.Length > 2)
        {
            return 0;
        }

        var text = parts[^1].Trim();
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
        {
            return value;
        }

        EngineLog.Error("序列化长度异常=" + "The value \"" + text + "\" is not a number.");
        return 0;
    }
}
