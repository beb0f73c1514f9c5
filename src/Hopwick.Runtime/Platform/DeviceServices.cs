using System.Globalization;

namespace Hopwick.Runtime;

public enum DeviceLanguage { Spanish, Basque, Catalan, Portuguese, English, Other }

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDeviceServices
{
    DeviceLanguage Language { get; }
    /// <summary>True on Android: the on-screen touch controls show only there.</summary>
    bool IsAndroid { get; }
    /// <summary>The store identifier of the application, e.g. "com.hopwick.game".</summary>
    string ApplicationId { get; }
    /// <summary>Opens an absolute http or https URL in the browser; false when refused or it could not start.</summary>
    bool OpenUrl(string url);
    /// <summary>The local clock.</summary>
    DateTime Now { get; }

    /// <summary>The "O" round-trip form, culture-invariant, e.g. 2019-03-01T12:34:56.1234567+01:00.</summary>
    string FormatRoundTrip(DateTime value) => RoundTripTime.Format(value);

    bool TryParseRoundTrip(string text, out DateTime value) => RoundTripTime.TryParse(text, out value);
}

/// <summary>The round-trip date-time form that stored times use: "O", invariant culture, kind kept.</summary>
public static class RoundTripTime
{
    public const string Pattern = "O";

    public static string Format(DateTime value) => value.ToString(Pattern, CultureInfo.InvariantCulture);

    /// <summary>Only the exact "O" form is accepted; anything else (including null or empty) is false.</summary>
    public static bool TryParse(string? text, out DateTime value)
    {
        if (string.IsNullOrEmpty(text))
        {
            value = default;
            return false;
        }
        return DateTime.TryParseExact(text, Pattern, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value);
    }
}

/// <summary>Maps language codes ("es", "pt-BR", "eu_ES.UTF-8", "spa") to the languages the game tells apart.</summary>
public static class DeviceLanguages
{
    public static DeviceLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return DeviceLanguage.Other;
        ReadOnlySpan<char> s = code.AsSpan().Trim();
        int end = s.IndexOfAny("-_.@");
        if (end >= 0) s = s[..end];
        Span<char> lower = stackalloc char[Math.Min(s.Length, 8)];
        if (s.Length > lower.Length) return DeviceLanguage.Other;
        s.ToLowerInvariant(lower);
        return lower switch
        {
            "es" or "spa" => DeviceLanguage.Spanish,
            "eu" or "eus" or "baq" => DeviceLanguage.Basque,
            "ca" or "cat" => DeviceLanguage.Catalan,
            "pt" or "por" => DeviceLanguage.Portuguese,
            "en" or "eng" => DeviceLanguage.English,
            _ => DeviceLanguage.Other,
        };
    }
}
