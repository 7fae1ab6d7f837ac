namespace Brasshold.Platform;

/// <summary>One ad request: the devices that must be served test adverts. Built fresh for every load.</summary>
public sealed class AdRequest
{
    /// <summary>The marker that stands for every emulator.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    readonly string[] _testDevices;

    AdRequest(string[] testDevices) { _testDevices = testDevices; }

    public IReadOnlyList<string> testDevices => _testDevices;

    public sealed class Builder
    {
        readonly List<string> _testDevices = new(2);

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(_testDevices.ToArray());
    }
}
