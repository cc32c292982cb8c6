using System.Diagnostics;

namespace Engine;

/// <summary>
/// Opens a web page with the desktop's own opener. The address goes to it as one argument, never through a shell
/// (raylib's OpenURL builds a shell command line, and drops any address that holds a quote). What the opener or the
/// browser prints is read and dropped: standard output belongs to the game.
/// </summary>
public static class WebPageOpener
{
    public static string DefaultProgram => OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>Starts <paramref name="program"/> (the desktop's opener unless given) on <paramref name="page"/>; null when it can't start.</summary>
    public static Process? Open(Uri page, string? program = null)
    {
        ArgumentNullException.ThrowIfNull(page);
        if (!page.IsAbsoluteUri || (page.Scheme != Uri.UriSchemeHttp && page.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"'{page}' is not an http or https address", nameof(page));
        var start = new ProcessStartInfo(program ?? DefaultProgram)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(page.AbsoluteUri);
        try
        {
            var opener = Process.Start(start);
            if (opener == null) return null;
            opener.StandardInput.Close();
            opener.OutputDataReceived += static (_, _) => { };
            opener.ErrorDataReceived += static (_, _) => { };
            opener.BeginOutputReadLine();
            opener.BeginErrorReadLine();
            opener.EnableRaisingEvents = true;
            opener.Exited += static (sender, _) => ((Process)sender!).Dispose();
            return opener;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.Log($"No program to open web pages ({start.FileName}: {e.Message}); {page.AbsoluteUri} not opened");
            return null;
        }
    }
}
