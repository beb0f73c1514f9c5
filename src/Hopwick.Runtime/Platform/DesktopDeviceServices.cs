using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;

namespace Hopwick.Runtime;

/// <summary>Device services of the desktop build, with overrides for trying other devices (--lang, --platform).</summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string DefaultApplicationId = "com.hopwick.game";

    internal enum HostOs { Linux, MacOS, Windows }

    private readonly Func<ProcessStartInfo, bool> _launch;
    private readonly HostOs _os;

    /// <param name="languageCode">e.g. "es", "pt", "eu", "ca", "en"; null reads the system's language.</param>
    /// <param name="platform">"android" or "desktop" (any case); null is desktop.</param>
    /// <param name="applicationId">null is <see cref="DefaultApplicationId"/>.</param>
    /// <param name="launcher">Starts the browser process; true when it started. Null starts a real process.</param>
    public DesktopDeviceServices(string? languageCode = null, string? platform = null, string? applicationId = null,
        Func<ProcessStartInfo, bool>? launcher = null)
        : this(languageCode, platform, applicationId, launcher, CurrentOs(), Environment.GetEnvironmentVariable) { }

    internal DesktopDeviceServices(string? languageCode, string? platform, string? applicationId,
        Func<ProcessStartInfo, bool>? launcher, HostOs os, Func<string, string?> environment)
    {
        IsAndroid = ParsePlatform(platform);
        ApplicationId = string.IsNullOrWhiteSpace(applicationId) ? DefaultApplicationId : applicationId;
        Language = languageCode is null
            ? SystemLanguage(CultureInfo.CurrentUICulture, environment)
            : DeviceLanguages.FromCode(languageCode);
        _launch = launcher ?? StartProcess;
        _os = os;
    }

    public DeviceLanguage Language { get; }
    public bool IsAndroid { get; }
    public string ApplicationId { get; }
    public DateTime Now => DateTime.Now;

    public bool OpenUrl(string url)
    {
        if (!TryValidateUrl(url, out Uri? uri)) return false;
        try
        {
            return _launch(CreateLaunch(uri, _os));
        }
        catch (Exception ex) when (ex is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No browser opener on this machine: the caller treats it like a refusal.
            return false;
        }
    }

    /// <summary>A launcher that starts nothing and hands the address to <paramref name="log"/> (for runs without a window).</summary>
    public static Func<ProcessStartInfo, bool> LogOnly(Action<string> log) => info =>
    {
        log(info.ArgumentList.Count > 0 ? info.ArgumentList[0] : info.FileName);
        return true;
    };

    /// <summary>Accepts only absolute http and https URLs with a host; everything else (files, scripts, relative paths) is refused.</summary>
    public static bool TryValidateUrl(string? url, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// The process that opens a validated URL. The URL is one argument, never parsed by a shell; only on
    /// Windows does the shell open it, and by then it is known to be http or https.
    /// </summary>
    internal static ProcessStartInfo CreateLaunch(Uri uri, HostOs os)
    {
        string target = uri.AbsoluteUri;
        if (os == HostOs.Windows) return new ProcessStartInfo(target) { UseShellExecute = true };
        var info = new ProcessStartInfo(os == HostOs.MacOS ? "open" : "xdg-open") { UseShellExecute = false };
        info.ArgumentList.Add(target);
        return info;
    }

    internal static bool ParsePlatform(string? platform)
    {
        if (platform is null) return false;
        if (platform.Equals("android", StringComparison.OrdinalIgnoreCase)) return true;
        if (platform.Equals("desktop", StringComparison.OrdinalIgnoreCase)) return false;
        throw new ArgumentException($"Unknown platform \"{platform}\": expected \"android\" or \"desktop\".", nameof(platform));
    }

    /// <summary>The UI culture first; when that says nothing (invariant culture), the POSIX locale variables.</summary>
    internal static DeviceLanguage SystemLanguage(CultureInfo culture, Func<string, string?> environment)
    {
        string code = culture.TwoLetterISOLanguageName;
        if (!string.IsNullOrEmpty(code) && code != "iv") return DeviceLanguages.FromCode(code);
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = environment(name);
            if (string.IsNullOrEmpty(value) || value is "C" || value.StartsWith("C.", StringComparison.Ordinal) || value == "POSIX")
                continue;
            return DeviceLanguages.FromCode(value);
        }
        return DeviceLanguage.Other;
    }

    private static HostOs CurrentOs() =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    private static bool StartProcess(ProcessStartInfo info)
    {
        // A shell-opened URL may be handed to a running browser, so no new process is not a failure.
        Process.Start(info)?.Dispose();
        return true;
    }
}
