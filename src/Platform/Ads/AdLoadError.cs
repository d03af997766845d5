namespace Platform.Ads;

/// <summary>Why a load request failed.</summary>
public enum AdLoadError
{
    /// <summary>The network had no ad to give.</summary>
    NoFill = 3,

    /// <summary>The network could not be reached.</summary>
    NetworkError = 2,

    /// <summary>The request was malformed: an unknown ad unit, or the network was not initialised.</summary>
    InvalidRequest = 1,

    /// <summary>Something went wrong inside the network.</summary>
    InternalError = 0,
}
