namespace Platform.Ads;

/// <summary>A load request: the devices on which the network must serve test ads only.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    /// <summary>Test-device identifiers in the order they were added.</summary>
    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Builds a request, adding test-device identifiers one at a time.</summary>
    public sealed class Builder
    {
        private readonly List<string> _testDevices = new();

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(_testDevices.ToArray());
    }
}
