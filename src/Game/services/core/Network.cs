using System.Collections;

namespace Tesk.Core.DataManagement
{
    /// <summary>
    /// HTTP GET for the service library. Requests run in the engine's background work (one shared client per run,
    /// its timeouts, redirect limit and http/https rule) and complete at the frame's delivery point, so a sequence
    /// that waits on one resumes on the main thread in the frame its answer arrived.
    /// </summary>
    public static class Network
    {
        /// <summary>
        /// Where <see cref="DownloadBinaryFile"/> fetches from unless told otherwise: the sample video that the
        /// development promotions host (<c>tools/PromoHost</c>, on its default port) serves on this machine. The game
        /// has no public test host; a desktop without that one running simply gets a refused connection.
        /// </summary>
        public const string DefaultTestVideoURL = "http://127.0.0.1:8080/tesk_promos/sample.mp4";

        private static readonly RuntimeLocal<string?> s_testVideoUrl = new();

        /// <summary>The fixed test address of <see cref="DownloadBinaryFile"/>, for this run.</summary>
        public static string TestVideoURL
        {
            get => s_testVideoUrl.Value ?? DefaultTestVideoURL;
            set => s_testVideoUrl.Value = value;
        }

        /// <summary>Sends a GET for <paramref name="url"/> and returns the running request at once; a body over <paramref name="maxBytes"/> fails it.</summary>
        public static NetworkRequest GET(string url, long? maxBytes = null)
        {
            var request = new NetworkRequest(url);
            Runtime.Current.Background.GetText(url, request.Complete, maxBytes: maxBytes);
            return request;
        }

        /// <summary>A timed sequence: GETs the test video and waits for the whole answer, which it drops.</summary>
        public static IEnumerator DownloadBinaryFile()
        {
            var request = new NetworkRequest(TestVideoURL);
            Runtime.Current.Background.GetAndDiscard(request.Url, request.Complete);
            yield return request;
        }
    }

    /// <summary>
    /// A GET on its way: poll <see cref="IsDone"/> once per frame, or yield the request in a timed sequence to wait
    /// for it. Once done, <see cref="Error"/> is empty when it succeeded and says what went wrong otherwise
    /// (status and reason, an unknown host, a refused connection, a timeout, a cut body); <see cref="Text"/> is the
    /// body of a successful request.
    /// </summary>
    public sealed class NetworkRequest : CustomYieldInstruction
    {
        internal NetworkRequest(string url) { Url = url; }

        public string Url { get; }
        public bool IsDone { get; private set; }
        public string Error { get; private set; } = "";
        public string Text { get; private set; } = "";

        public override bool KeepWaiting => !IsDone;

        internal void Complete(BackgroundResult<string> r)
        {
            if (r.Succeeded) Text = r.Value ?? "";
            else Error = r.Error?.Message ?? $"GET {Url}: cancelled";
            IsDone = true;
        }

        internal void Complete(BackgroundResult<long> r)
        {
            if (!r.Succeeded) Error = r.Error?.Message ?? $"GET {Url}: cancelled";
            IsDone = true;
        }
    }
}
