using System.Globalization;
using Halcyrion.Engine.Platform;

namespace Halcyrion.AssetManager.Assets;

public sealed partial class AssetManager
{
    // The memory figure is taken again only after this long, unless a refresh is asked for.
    private const double MemoryFigureLifetime = 10;

    /// <summary>1, 2 or 3, from the memory figure at set-up; keeps the value of the last manager set up.</summary>
    public static int memoryLevel = 1;

    // Far in the past, so the first ask always takes the figure.
    private double _last_time_get_availableMem = -100;
    private long memAva = 512;

    /// <summary>Half the device's total system memory in megabytes, truncated; taken anew on every call.</summary>
    public long getCurrntAvailableMemorySize() => DeviceInfo.Current.SystemMemorySize / 2;

    /// <summary>Half the device's total system memory in megabytes, taken at most every 10 seconds unless <paramref name="refresh"/>.</summary>
    public float GetAvailableMemorySize(bool refresh)
    {
        var now = Player.Time.RealtimeSinceStartup;
        if (!refresh && now - _last_time_get_availableMem <= MemoryFigureLifetime)
        {
            return memAva;
        }

        _last_time_get_availableMem = now;
        memAva = (long)(DeviceInfo.Current.SystemMemorySize * 0.5f);
        return memAva;
    }

    private void InitMemoryLevel()
    {
        var available = GetAvailableMemorySize(false);
        memoryLevel = available < 300 ? 1 : available <= 500 ? 2 : 3;
        Player.Preferences.SetInt("MEM_LEVEL", memoryLevel);
        (auto_check_interval, MAX_UNLOAD_BUNDLE) = memoryLevel switch
        {
            1 => (5f, 5),
            2 => (10f, 10),
            _ => (20f, 20),
        };
    }

    private string MemoryAnswer() =>
        "剩余可用 > " + GetAvailableMemorySize(false).ToString(CultureInfo.InvariantCulture) + "mb  memoryLevel = "
        + memoryLevel.ToString(CultureInfo.InvariantCulture);
}
