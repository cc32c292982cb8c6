using System.Collections;

namespace Tesk.Core.DataManagement
{
    /// <summary>
    /// The service library's typed access to the preference store and its files and folders under the persistent
    /// data folder, with a file download. Every path is relative to the data folder. Unlike plain joining, a path
    /// that is empty, absolute, names the data folder itself or leads out of it (through "..", or through a symbolic
    /// link inside the folder, dangling or not) is refused with one error line and nothing is touched: a query then
    /// answers false, the other operations do nothing.
    /// </summary>
    public static class Storage
    {
        /// <summary>
        /// Stores a string, a 32-bit integer or a 32-bit float under <paramref name="key"/> and then, when
        /// <paramref name="saveNow"/>, flushes the store. A value of any other type stores nothing and flushes nothing.
        /// </summary>
        public static void SaveKeyValue<T>(string key, T value, bool saveNow)
        {
            switch (value)
            {
                case string s: PlayerPrefs.SetString(key, s); break;
                case int i: PlayerPrefs.SetInt(key, i); break;
                case float f: PlayerPrefs.SetFloat(key, f); break;
                default: return;
            }
            if (saveNow) Save();
        }

        /// <summary>Flushes the preference store to disk.</summary>
        public static void Save() => PlayerPrefs.Save();

        public static string GetKeyValue(string key, string defaultValue) => PlayerPrefs.GetString(key, defaultValue);
        public static int GetKeyValue(string key, int defaultValue) => PlayerPrefs.GetInt(key, defaultValue);
        public static float GetKeyValue(string key, float defaultValue) => PlayerPrefs.GetFloat(key, defaultValue);

        public static bool DirExists(string dirPath) => Resolve(dirPath, out var full) && Directory.Exists(full);

        /// <summary>Whether a file is there; a folder of that name is not one.</summary>
        public static bool FileExists(string filePath) => Resolve(filePath, out var full) && File.Exists(full);

        /// <summary>Creates the folder and any missing parents; an existing folder stays as it is. File-system errors reach the caller.</summary>
        public static void DirCreate(string dirPath)
        {
            if (Resolve(dirPath, out var full)) Directory.CreateDirectory(full);
        }

        /// <summary>Deletes the folder with everything in it; any failure (a missing folder too) is logged as an error and goes no further.</summary>
        public static void DirDelete(string dirPath)
        {
            if (!Resolve(dirPath, out var full)) return;
            try
            {
                Directory.Delete(full, recursive: true);
            }
            catch (Exception e)
            {
                Debug.LogError($"Storage >> DirDelete {dirPath}: {e}");
            }
        }

        /// <summary>Leaves the folder existing and empty.</summary>
        public static void DirReset(string dirPath)
        {
            if (!Resolve(dirPath, out _)) return;
            if (DirExists(dirPath)) DirDelete(dirPath);
            DirCreate(dirPath);
        }

        /// <summary>
        /// A timed sequence that downloads <paramref name="url"/> into the file at <paramref name="path"/> and ends
        /// once the download has ended, whatever its outcome (callers look for the file afterwards). The folder must
        /// exist already: it is not created. The file appears whole or not at all, never half under its name. A body
        /// over <paramref name="maxBytes"/> is refused and leaves no file.
        /// </summary>
        public static FileDownload DownloadFile(string url, string path, long? maxBytes = null) => new(url, path, maxBytes);

        /// <summary>The full path of <paramref name="path"/> in the data folder, or false after logging why it is refused.</summary>
        internal static bool Resolve(string path, out string fullPath)
        {
            if (InsidePath.TryResolve(Application.PersistentDataPath, path, out fullPath, out var why)) return true;
            Debug.LogError($"Storage >> refused the path '{path}': {why}; nothing was touched");
            return false;
        }
    }

    /// <summary>
    /// One run of <see cref="Storage.DownloadFile"/>: starts the engine's background download on its first step,
    /// then waits a frame at a time until the result has been handed over. The download belongs to the run, not
    /// to whoever waits on it (it goes on if the waiting sequence stops); <see cref="Cancel"/> or the end of the run
    /// stop it, and a stopped download leaves no file.
    /// </summary>
    public sealed class FileDownload : IEnumerator
    {
        private readonly string _url, _path;
        private readonly long? _maxBytes;
        private bool _started;

        internal FileDownload(string url, string path, long? maxBytes)
        {
            _url = url;
            _path = path;
            _maxBytes = maxBytes;
        }

        /// <summary>The background download once the sequence has started it; null before, or when the path was refused.</summary>
        public BackgroundJob<string>? Job { get; private set; }

        public object? Current => null;

        public bool MoveNext()
        {
            if (!_started)
            {
                _started = true;
                if (!Storage.Resolve(_path, out _)) return false;
                Job = Runtime.Current.Background.Download(_url, Application.PersistentDataPath, _path, Report, createFolder: false, maxBytes: _maxBytes);
            }
            return Job is { IsDone: false };
        }

        /// <summary>Stops the download; the sequence ends in the frame the cancel is handed over.</summary>
        public void Cancel() => Job?.Cancel();

        public void Reset() => throw new NotSupportedException("A download runs once");

        // Not an error: the file is simply missing, and callers check for it.
        private void Report(BackgroundResult<string> r)
        {
            if (r.Outcome == BackgroundOutcome.Failed) Debug.Log($"Storage >> download of {_url} failed: {r.Error!.Message}");
        }
    }
}
