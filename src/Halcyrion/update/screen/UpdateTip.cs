using Halcyrion.Core;
using Halcyrion.Engine.Content;

namespace Halcyrion.Update;

/// <summary>
/// The 23 texts of the update screen, with built-in Chinese texts. Its JSON form, the file
/// "update_tip.json", is one object of strings keyed by the field names; a file may hold any
/// subset of them, and the keys it lacks keep their text.
/// </summary>
public sealed class UpdateTip : HalcyJsonObject
{
    private const string Channel = "asset";

    /// <summary>The engine text resource consulted when no text is handed in: the file name without ".json".</summary>
    private const string ResourceName = "update_tip";

    public string TITLE = "提示";
    public string BTN_ENTER_IMMEDIATE = "直接进入";
    public string BTN_RESTART = "重试";
    public string BTN_CANCLE = "取消";
    public string BTN_CONFIM = "确定";
    public string APP_ERROR = "程式版本异常，请重新安装!";
    public string SDK_INIT = "SDK初始化...";
    public string SDK_INIT_ERROR = "SDK初始化不成功,请重启尝试(*^__^*)";
    public string CHECK_RESOURCES = "检查资源更新...";
    public string DOWNLOADING = "正在下载...";
    public string DOWNLOAD_ERROR = "服务器维护中，请稍后尝试(*^__^*)";
    public string DOWNLOAD_OK = "下载完成了!";
    public string ENTER_SCENE_LOADING = "进入场景，加载中不费流量哦(*^__^*)";
    public string PASS = "您已经是最新版本了！";
    public string NEW_APP = "有新的程序版本需要更新";
    public string NEW_RESOURCES = "新的资源更新:";
    public string NOT_WIFI_WARNNING = "您目前不是WIFI网络哦(*^__^*)";
    public string SIMULATE_MODE = "没有检查到更新服务，检测到是测试模式，允许直接进入游戏";
    public string NETWORK_NOT_OK = "您的网络存在异常，请确保网络联网，再重试!";
    public string DOWNLOAD_SERVER_VERSION_ERROR = "更新出错啦，下载不到版本文件";
    public string NEW_APP_ERROR_NO_URL = "更新找不到程序下载地址，请重试，或者到相应平台下载\n谢谢，么么哒";
    public string NEW_APP_OK = "更新程序完毕，请安装完后重启。";
    public string NEW_APP_ONLY_TIP = "游戏程序需要更新，请到您下载的渠道获取！\n不见不散哦(づ￣ 3￣)づ么么哒";

    /// <summary>
    /// Overwrites the texts from the first text found: the download folder's "update_tip.json",
    /// else <paramref name="tipJson"/>, else the engine text resource "update_tip". No text, or a
    /// text that is not JSON of this record, is logged and changes nothing.
    /// </summary>
    public void Load(string? tipJson)
    {
        var text = tipJson ?? string.Empty;
        var downloaded = AssetPath.DownloadAssetBundlesPath + AssetPath.UPDATE_TIP_FILENAME;
        if (File.Exists(downloaded))
        {
            try
            {
                text = File.ReadAllText(downloaded);
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                AssetLogger.LogError("读取更新tip时候，解析出错:" + exception.Message, Channel);
                return;
            }
        }
        else if (text.Length == 0)
        {
            text = EngineResources.Load<TextAsset>(ResourceName)?.Text ?? string.Empty;
        }

        if (text.Length == 0)
        {
            AssetLogger.LogWarning("读取不到解压路径 | Resources的" + AssetPath.UPDATE_TIP_FILENAME + "文件，将用默认提示。", Channel);
            return;
        }

        // Read into a scratch record first: a text that breaks half-way must not leave this one
        // with some keys replaced and others not.
        try
        {
            new UpdateTip().FromJson(text);
        }
        catch (Exception exception)
        {
            AssetLogger.LogError("读取更新tip时候，解析出错:" + exception.Message, Channel);
            return;
        }

        FromJson(text);
    }

    /// <summary>Writes the texts as indented JSON beside the project, as a starting point for a texts file.</summary>
    public void Save()
    {
        var path = AssetPath.ProjectRoot + AssetPath.UPDATE_TIP_FILENAME;
        Save(path, cooljson: true);
        AssetLogger.Log("save 保存输出一份更新tip的文件:" + path, Channel);
    }
}
