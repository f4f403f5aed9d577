/*
 * Checks an address, then hands it to the operating system's opener without waiting; a refused
 * address or a caught start failure only leaves a log warning.
 */
using Rowfall.Platform;

namespace Rowfall.Desktop;

/// <summary>Opens a web address in the desktop's browser; only http and https addresses are opened.</summary>
public static class Browser
{
    public static void Open(string url, GameLog log)
    {
        // Null or relative text fails to parse; Uri lower-cases the scheme, so "HTTPS:" passes
        // too.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            log.Warning($"not opening {url}: only http and https addresses are opened");
            return;
        }
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo { UseShellExecute = !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() };
            if (OperatingSystem.IsLinux())
                psi.FileName = "xdg-open";
            else if (OperatingSystem.IsMacOS())
                psi.FileName = "open";
            else
                psi.FileName = uri.AbsoluteUri;
            // One ArgumentList entry needs no quoting; with the shell, the address is already the
            // file name.
            if (!psi.UseShellExecute)
                psi.ArgumentList.Add(uri.AbsoluteUri);
            // Start can return null when the shell starts no new process; Dispose releases the
            // handle, not the browser.
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"cannot open {url}: {e.Message}");
        }
    }
}
