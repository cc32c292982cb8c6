using Tesk.Core.Utils;

namespace Tesk.Core
{
    /// <summary>
    /// Launch statistics in the preference store: how many launches so far, and the local wall-clock time (as ticks)
    /// of the first, the previous and the current one.
    /// </summary>
    public static class PlayerInfo
    {
        private const string KeyLaunchCount = "tesk_LaunchCount";
        private const string KeyFirstLaunchTime = "tesk_FirstLaunchTime";
        private const string KeyLastLaunchTime = "tesk_LastLaunchTime";
        private const string KeyCurrentLaunchTime = "tesk_CurrentLaunchTime";

        // Once per run of the game (each runtime keeps its own).
        private static bool updated { get => s_updated.Value; set => s_updated.Value = value; }
        private static readonly RuntimeLocal<bool> s_updated = new();

        public static int LaunchCount => PlayerPrefs.GetInt(KeyLaunchCount, 0);
        public static DateTime FirstLaunch => PrefsX.GetDateTime(KeyFirstLaunchTime, default);
        public static DateTime LastLaunch => PrefsX.GetDateTime(KeyLastLaunchTime, default);
        public static DateTime CurrentLaunch => PrefsX.GetDateTime(KeyCurrentLaunchTime, default);

        /// <summary>Records this launch: the count goes up by one, the previous current time becomes the last one.</summary>
        public static void UpdateData()
        {
            if (updated) return;
            var now = WallClock.LocalNow;
            if (LaunchCount == 0)
            {
                PrefsX.SetDateTime(KeyFirstLaunchTime, now);
                PrefsX.SetDateTime(KeyCurrentLaunchTime, now);
            }
            PlayerPrefs.SetInt(KeyLaunchCount, LaunchCount + 1);
            PrefsX.SetDateTime(KeyLastLaunchTime, PrefsX.GetDateTime(KeyCurrentLaunchTime, now));
            PrefsX.SetDateTime(KeyCurrentLaunchTime, now);
            PlayerPrefs.Save();
            updated = true;
        }
    }
}
