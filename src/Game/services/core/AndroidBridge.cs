using Platform;

namespace Tesk.Core.Natives.Android
{
    /// <summary>The service library's calls into the device's native layer.</summary>
    public static class AndroidBridge
    {
        public const string ClassName = "com.tesk.android.TESK_AndroidBridge";

        // Found on first use and kept for the run, like a native class handle; a failed lookup is tried again next time.
        private static readonly RuntimeLocal<DeviceClass?> s_class = new();

        /// <summary>
        /// The package names of the installed applications, as the native layer gives them; null (not an empty list)
        /// after any failure, which is logged with its full description.
        /// </summary>
        public static string[]? GetListOfInstalledApps()
        {
            try
            {
                var bridge = s_class.Value ??= DeviceBridge.FindClass(ClassName);
                return bridge.CallStatic<string[]>("a_getListOfInstalledApps");
            }
            catch (Exception e)
            {
                Debug.LogError($"AndroidBridge >> GetListOfInstalledApps: {e}");
                return null;
            }
        }
    }
}
