namespace Zundle.Services;

/// <summary>An i-mobile spot: the id the network knows an ad place by.</summary>
public sealed class IMobileAdIds
{
    public string spotId { get; init; } = "";
}
