using System.Globalization;
using System.Text.Json;
using Hopwick.Game.Content;
using Hopwick.Runtime;

namespace Hopwick.Game.Services;

/// <summary>
/// The settings shipped with the game in assets/settings.json: the advertising identifiers, the store
/// address, the application identifier and how the stand-in advertising client behaves. A missing or
/// unreadable file gives the built-in defaults, a field with a bad value its own default; each problem is
/// one log line naming the file (and line), never a crash.
/// </summary>
public sealed record AppSettings
{
    public const string FileName = "settings.json";

    public string AdApplicationId { get; init; } = "hopwick-app-0001";
    public string InterstitialUnitId { get; init; } = "hopwick-interstitial-0001";
    public string RewardedUnitId { get; init; } = "hopwick-rewarded-0001";
    /// <summary>Scheme and host of the store's web pages.</summary>
    public string StoreAddress { get; init; } = "https://play.example.com";
    public string ApplicationId { get; init; } = "com.hopwick.game";
    public float AdLoadDelay { get; init; } = 1.5f;
    public float AdFailureRate { get; init; } = 0.1f;
    public float InterstitialCloseDelay { get; init; } = 3f;
    public float RewardedVideoLength { get; init; } = 5f;

    public static AppSettings Defaults { get; } = new();

    /// <summary>The shipped settings of the current runtime, read once per run from the assets folder.</summary>
    public static AppSettings Current => GameServices.Find()?.Settings ?? LoadShipped(GameContent.Current, null);

    /// <summary>The store page of an application: address + "/store/apps/details?id=" + identifier.</summary>
    public string StorePageUrl(string applicationId) => StoreAddress.TrimEnd('/') + "/store/apps/details?id=" + applicationId;

    /// <param name="interstitials">Whether full-screen advertisements are served: on a phone, not on the desktop.</param>
    public SimulatedAdSettings ToSimulatedAds(bool deterministic = false, bool interstitials = true) => new()
    {
        Interstitials = interstitials,
        LoadDelay = AdLoadDelay,
        FailureRate = AdFailureRate,
        InterstitialCloseDelay = InterstitialCloseDelay,
        VideoLength = RewardedVideoLength,
        Deterministic = deterministic,
    };

    internal static AppSettings LoadShipped(GameContent content, RuntimeLog? log) => Load(content.Require(FileName), log);

    /// <param name="log">Where problems are reported; null is the current runtime's log.</param>
    public static AppSettings Load(string path, RuntimeLog? log = null)
    {
        log ??= SceneRuntime.Current?.Log;
        string text;
        // A few identifiers and timings: anything past a megabyte is not this file.
        try { text = BoundedFile.ReadAllText(path, 1024 * 1024); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.Warning($"{path}: cannot be read ({ex.Message}); using the built-in settings.");
            return Defaults;
        }
        return Parse(text, path, log);
    }

    public static AppSettings Parse(string text, string source, RuntimeLog? log = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            log?.Warning($"{source}:{(ex.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(ex.Message)}); using the built-in settings.");
            return Defaults;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                log?.Warning($"{source}:1: expected an object of settings; using the built-in settings.");
                return Defaults;
            }
            var reader = new FieldReader(root, text, source, log);
            var d = Defaults;
            return new AppSettings
            {
                AdApplicationId = reader.Identifier("adApplicationId", d.AdApplicationId),
                InterstitialUnitId = reader.Identifier("interstitialUnitId", d.InterstitialUnitId),
                RewardedUnitId = reader.Identifier("rewardedUnitId", d.RewardedUnitId),
                StoreAddress = reader.WebAddress("storeAddress", d.StoreAddress),
                ApplicationId = reader.Identifier("applicationId", d.ApplicationId),
                AdLoadDelay = reader.Number("adLoadDelay", d.AdLoadDelay, 0, 60),
                AdFailureRate = reader.Number("adFailureRate", d.AdFailureRate, 0, 1),
                InterstitialCloseDelay = reader.Number("interstitialCloseDelay", d.InterstitialCloseDelay, 0, 60),
                RewardedVideoLength = reader.Number("rewardedVideoLength", d.RewardedVideoLength, 0, 600),
            };
        }
    }

    private static string FirstSentence(string message)
    {
        int i = message.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? message[..i] : message.TrimEnd('.');
    }

    /// <summary>Reads one field at a time; a bad value is reported with its line and replaced by the default.</summary>
    private readonly struct FieldReader(JsonElement root, string text, string source, RuntimeLog? log)
    {
        public string Identifier(string name, string fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString())) return v.GetString()!.Trim();
            return Bad(name, "a non-empty text", fallback);
        }

        public string WebAddress(string name, string fallback)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.String && DesktopDeviceServices.TryValidateUrl(v.GetString(), out _)) return v.GetString()!.Trim();
            return Bad(name, "an http or https address", fallback);
        }

        public float Number(string name, float fallback, float min, float max)
        {
            if (!root.TryGetProperty(name, out var v)) return fallback;
            if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d >= min && d <= max) return (float)d;
            return Bad(name, string.Create(CultureInfo.InvariantCulture, $"a number from {min} to {max}"), fallback);
        }

        private T Bad<T>(string name, string expected, T fallback)
        {
            log?.Warning(string.Create(CultureInfo.InvariantCulture,
                $"{source}:{LineOf(name)}: \"{name}\" should be {expected}; using {fallback}."));
            return fallback;
        }

        /// <summary>The line of the field's key, found in the text (the parsed document keeps no positions).</summary>
        private int LineOf(string name)
        {
            int at = text.IndexOf("\"" + name + "\"", StringComparison.Ordinal);
            if (at < 0) return 1;
            int line = 1;
            for (int i = 0; i < at; i++) if (text[i] == '\n') line++;
            return line;
        }
    }
}
