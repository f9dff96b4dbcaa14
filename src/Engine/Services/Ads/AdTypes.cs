namespace Engine.Services;

/// <summary>The ad formats of the ad network stand-in.</summary>
public enum AdFormat { Banner, MediumRectangle, Interstitial, Rewarded, RewardedInterstitial, AppOpen }

internal static class AdFormatNames
{
    /// <summary>The member name of the format's section in the settings file.</summary>
    public static string SettingsName(AdFormat f) => f switch
    {
        AdFormat.Banner => "banner",
        AdFormat.MediumRectangle => "mediumRectangle",
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.RewardedInterstitial => "rewardedInterstitial",
        _ => "appOpen",
    };

    public static bool IsRewarded(AdFormat f) => f is AdFormat.Rewarded or AdFormat.RewardedInterstitial;
}

/// <summary>A request for one ad (the stand-in reads nothing from it).</summary>
public sealed class AdRequest
{
}

/// <summary>What the ad network was told before it started.</summary>
public sealed class AdRequestConfiguration
{
    public List<string> TestDeviceIds { get; } = new();
}

/// <summary>The start state of one mediation adapter.</summary>
public enum AdapterState { NotReady, Ready }

public sealed record AdapterStatus(AdapterState State, string Description);

/// <summary>The ad network's start result: adapter name to its status.</summary>
public sealed class AdNetworkStatus
{
    internal AdNetworkStatus(IReadOnlyDictionary<string, AdapterStatus> adapters) => Adapters = adapters;

    public IReadOnlyDictionary<string, AdapterStatus> Adapters { get; }
}

/// <summary>Why an ad could not load or show.</summary>
public class AdError
{
    /// <summary>The network has not started.</summary>
    public const int NotStartedCode = 0;
    public const int InvalidRequestCode = 1;
    public const int NetworkErrorCode = 2;
    public const int NoFillCode = 3;

    /// <summary>The ad was already shown, destroyed, has expired or another full-screen ad is open.</summary>
    public const int NotShowableCode = 4;

    /// <summary>The ad failed to play.</summary>
    public const int ShowFailedCode = 5;

    public AdError(int code, string message)
    {
        Code = code;
        Message = message;
    }

    public int Code { get; }
    public string Message { get; }

    public string GetMessage() => Message;

    public override string ToString() => $"Code: {Code}, Message: {Message}";
}

public sealed class LoadAdError : AdError
{
    public LoadAdError(int code, string message) : base(code, message) { }
}

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>What one impression earned, in millionths of the currency.</summary>
public readonly record struct AdValue(long Value, string CurrencyCode, AdValuePrecision Precision);

/// <summary>What a rewarded ad gives the viewer.</summary>
public sealed record Reward(string Type, double Amount);

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize Banner = new(320, 50);
    public static readonly AdSize MediumRectangle = new(300, 250);
    public static readonly AdSize Leaderboard = new(728, 90);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// How one load ends: an ad, a no-fill error, a network error, or (a full-screen format only) neither an ad nor an
/// error, as networks sometimes answer; a banner takes that one as no fill.
/// </summary>
public enum AdLoadOutcome { Fill, NoFill, NetworkError, NoAd }
