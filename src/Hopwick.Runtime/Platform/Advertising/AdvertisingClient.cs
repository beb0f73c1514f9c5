using System.Text;

namespace Hopwick.Runtime;

/// <summary>
/// A mobile advertising service's client. Loads are asynchronous: each ends later in exactly one loaded or
/// one failed-to-load event, and the events may arrive on any thread.
/// </summary>
public interface IAdvertisingClient
{
    /// <summary>Initialises the client with the advertising application identifier; done once.</summary>
    void Initialize(string applicationId);

    /// <summary>The client's single shared rewarded-video object.</summary>
    IRewardedVideoAd RewardedVideo { get; }

    /// <summary>A new full-screen advertisement object for an interstitial unit.</summary>
    IInterstitialAd CreateInterstitial(string unitId);
}

/// <summary>A full-screen advertisement. One object per load; it is destroyed when replaced.</summary>
public interface IInterstitialAd
{
    event EventHandler<AdEventArgs>? Loaded;
    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    event EventHandler<AdEventArgs>? Opening;
    event EventHandler<AdEventArgs>? Closed;
    event EventHandler<AdEventArgs>? LeavingApplication;

    string UnitId { get; }
    /// <summary>True only when <see cref="Show"/> would present an advertisement.</summary>
    bool IsLoaded { get; }
    void Load(AdRequest request);
    void Show();
    /// <summary>Releases the object; it raises no further events.</summary>
    void Destroy();
}

/// <summary>A rewarded video: watched far enough, it reports its reward once.</summary>
public interface IRewardedVideoAd
{
    event EventHandler<AdEventArgs>? Loaded;
    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;
    event EventHandler<AdEventArgs>? Opening;
    event EventHandler<AdEventArgs>? Started;
    event EventHandler<AdRewardEventArgs>? Rewarded;
    event EventHandler<AdEventArgs>? Closed;
    event EventHandler<AdEventArgs>? LeavingApplication;

    /// <summary>True only when <see cref="Show"/> would present a video.</summary>
    bool IsLoaded { get; }
    void Load(AdRequest request, string unitId);
    void Show();
}

public class AdEventArgs : EventArgs
{
    public static readonly new AdEventArgs Empty = new();
}

public sealed class AdFailedToLoadEventArgs : AdEventArgs
{
    public AdFailedToLoadEventArgs(string message) { Message = message; }
    public string Message { get; }
}

public sealed class AdRewardEventArgs : AdEventArgs
{
    public AdRewardEventArgs(string type, double amount) { Type = type; Amount = amount; }
    public string Type { get; }
    public double Amount { get; }
}

/// <summary>What an advertisement request carries: keywords and text extras, in the order they were added.</summary>
public sealed class AdRequest
{
    internal AdRequest(string[] keywords, KeyValuePair<string, string>[] extras)
    {
        Keywords = keywords;
        Extras = extras;
    }

    public IReadOnlyList<string> Keywords { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Extras { get; }

    /// <summary>The value of an extra, or null when the request has none under that key.</summary>
    public string? Extra(string key)
    {
        for (int i = 0; i < Extras.Count; i++)
            if (Extras[i].Key == key) return Extras[i].Value;
        return null;
    }

    /// <summary>"keywords=[game] extras={npa=1}", as the request logs show it.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder("keywords=[");
        sb.AppendJoin(',', Keywords).Append("] extras={");
        for (int i = 0; i < Extras.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Extras[i].Key).Append('=').Append(Extras[i].Value);
        }
        return sb.Append('}').ToString();
    }
}

public sealed class AdRequestBuilder
{
    private readonly List<string> _keywords = new();
    private readonly List<KeyValuePair<string, string>> _extras = new();

    public AdRequestBuilder AddKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
        return this;
    }

    /// <summary>Adds a text extra; a later value for the same key replaces the earlier one.</summary>
    public AdRequestBuilder AddExtra(string key, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(value);
        int i = _extras.FindIndex(e => e.Key == key);
        if (i >= 0) _extras[i] = new(key, value);
        else _extras.Add(new(key, value));
        return this;
    }

    public AdRequest Build() => new(_keywords.ToArray(), _extras.ToArray());
}
