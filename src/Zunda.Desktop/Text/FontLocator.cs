using System.Diagnostics;

namespace Zunda.Desktop.Text;

/// <summary>Finds the DejaVu Sans file: fontconfig first, then the usual Debian and Fedora places.</summary>
public static class FontLocator
{
    private static readonly string[] KnownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
    ];

    public static string? Find()
    {
        var viaFontconfig = AskFontconfig();
        if (viaFontconfig is not null) return viaFontconfig;
        return KnownPaths.FirstOrDefault(File.Exists);
    }

    private static string? AskFontconfig()
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("DejaVu Sans");
            info.ArgumentList.Add("--format=%{file}");
            using var process = Process.Start(info);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            // fc-match answers with its best substitute when DejaVu is absent; only take the real thing.
            return output.Length > 0 && File.Exists(output) && Path.GetFileName(output).StartsWith("DejaVuSans", StringComparison.OrdinalIgnoreCase)
                ? output
                : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null; // no fontconfig on this machine
        }
    }
}
