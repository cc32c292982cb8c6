namespace Tesk.Core.Utils
{
    /// <summary>
    /// 64-bit integers and date-times in the preference store, which holds 32-bit ones: key + "_lowBits" keeps the low
    /// half and key + "_highBits" the high half, each as a signed 32-bit integer. Nothing here flushes the store.
    /// </summary>
    public static class PrefsX
    {
        private const string Low = "_lowBits", High = "_highBits";

        public static void SetLong(string key, long value)
        {
            SplitLong(value, out int lowBits, out int highBits);
            PlayerPrefs.SetInt(key + Low, lowBits);
            PlayerPrefs.SetInt(key + High, highBits);
        }

        /// <summary>The stored value; a missing half reads 0.</summary>
        public static long GetLong(string key) => Join(PlayerPrefs.GetInt(key + Low), PlayerPrefs.GetInt(key + High));

        /// <summary>The stored value; each missing half reads the same half of <paramref name="defaultValue"/>.</summary>
        public static long GetLong(string key, long defaultValue)
        {
            SplitLong(defaultValue, out int lowBits, out int highBits);
            return Join(PlayerPrefs.GetInt(key + Low, lowBits), PlayerPrefs.GetInt(key + High, highBits));
        }

        public static void SplitLong(long value, out int lowBits, out int highBits)
        {
            lowBits = unchecked((int)value);
            highBits = (int)(value >> 32);
        }

        public static void SetDateTime(string key, DateTime value) => SetLong(key, value.Ticks);

        /// <summary>
        /// The date-time of the stored tick count. A count no date-time has (a store edited by hand) reads
        /// <paramref name="defaultValue"/> rather than failing the caller.
        /// </summary>
        public static DateTime GetDateTime(string key, DateTime defaultValue)
        {
            long ticks = GetLong(key, defaultValue.Ticks);
            return ticks >= DateTime.MinValue.Ticks && ticks <= DateTime.MaxValue.Ticks ? new DateTime(ticks) : defaultValue;
        }

        private static long Join(int lowBits, int highBits) => ((long)highBits << 32) | (uint)lowBits;
    }
}
