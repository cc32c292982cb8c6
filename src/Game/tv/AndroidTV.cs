using Platform;

namespace Script;

/// <summary>Whether the game runs on a television box; asked by every screen that changes on a TV.</summary>
public static class AndroidTV
{
    /// <summary>The bridge's answer once one call has succeeded; empty until then.</summary>
    public static bool? isTv { get => s_isTv.Value; set => s_isTv.Value = value; }
    private static readonly RuntimeLocal<bool?> s_isTv = new();

    public static bool IsAndroidOrFireTv()
    {
        if (isTv.HasValue) return isTv.Value;
        try
        {
            using var bridge = DeviceBridge.Create("AndroidBridge");
            isTv = bridge.Call<bool>("isTV");
            return isTv.Value;
        }
        catch (Exception e)
        {
            // Not cached: the next question tries the bridge again.
            Debug.LogError("Couldn't Retrieve IsAndroidOrFireTv" + e.Message);
            return false;
        }
    }
}
