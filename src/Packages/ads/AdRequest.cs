namespace Mirelo.Packages.Ads;

/// <summary>One ad request: the test devices it names. Built fresh for every load.</summary>
public sealed class AdRequest
{
    /// <summary>The SDK's name for the emulator as a test device.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(string[] testDevices)
    {
        TestDevices = testDevices;
    }

    public IReadOnlyList<string> TestDevices { get; }

    /// <summary>Whether the request names any test device, so the ads it fills are marked as test ads.</summary>
    public bool IsTest => TestDevices.Count > 0;

    public sealed class Builder
    {
        private readonly List<string> devices = new();

        public Builder AddTestDevice(string deviceId)
        {
            devices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(devices.ToArray());
    }
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard banner.</summary>
    public static readonly AdSize Banner = new(320, 50);
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    /// <summary>Along the top edge, horizontally centred.</summary>
    Top,
    TopLeft,
    TopRight,
    Bottom,
    BottomLeft,
    BottomRight,
    Center,
}

/// <summary>Why a load failed, passed to the failed-to-load notification.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message)
    {
        Message = message;
    }

    public string Message { get; }
}

/// <summary>What a rewarded video grants, passed to the rewarded notification.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}
