using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Busline.Platform.Services;

/// <summary>
/// Opens web links (store pages, the privacy policy) in the desktop's browser. Only absolute http and https URLs
/// are accepted; the URL goes to the desktop's opener (xdg-open, open, explorer) as one argument, never through a
/// shell, so nothing in it can become a command. The launcher is replaceable so tests record instead of starting
/// processes.
/// </summary>
public sealed class LinkOpener
{
    private readonly AppLog _log;
    private readonly Action<ProcessStartInfo> _launch;
    private readonly List<string> _opened = new();

    /// <param name="launch">Starts the opener process; defaults to <see cref="Process.Start(ProcessStartInfo)"/>.</param>
    public LinkOpener(AppLog log, Action<ProcessStartInfo>? launch = null)
    {
        _log = log;
        _launch = launch ?? StartProcess;
    }

    /// <summary>An opener that records and logs links without starting anything (the default of an engine without a host).</summary>
    public static LinkOpener RecordOnly(AppLog log) =>
        new(log, psi => log.Info($"Link not opened (no desktop opener in this run): {psi.ArgumentList[^1]}"));

    /// <summary>Every URL handed to the opener, in order.</summary>
    public IReadOnlyList<string> Opened => _opened;

    /// <summary>Opens <paramref name="url"/>; false (and a log line) if it is refused or the opener cannot be started.</summary>
    public bool Open(string? url)
    {
        if (!TryValidate(url, out var uri))
        {
            _log.Warn($"Link refused (only http and https links are opened): \"{url}\"");
            return false;
        }
        var text = uri.AbsoluteUri;
        try
        {
            _launch(CreateStartInfo(text));
            _opened.Add(text);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"Could not open the link {text}: {ex.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https URL with a host.</summary>
    public static bool TryValidate(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The opener command for this desktop, with the URL as its only argument.</summary>
    public static ProcessStartInfo CreateStartInfo(string url)
    {
        string opener =
            RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? "explorer.exe" :
            RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? "open" :
            "xdg-open";
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardInput = false,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    private static void StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{psi.FileName} did not start.");
    }
}
