/*
 * Sends kicks and setting changes through a headless host that records each rumble, then reads
 * that record back. Each test gets its own host, but the intensity is static and shared, so every
 * run ends by restoring it.
 */
using Mirelo.Engine;
using Mirelo.Game;
using Mirelo.Packages.Vehicles;

namespace Mirelo.Tests.Engine;

/// <summary>The pad's rumble through a recording host: what kicks it, how hard, and that off is off.</summary>
public sealed class RumbleTests : IDisposable
{
    private readonly HeadlessHost host = new(inMemorySettings: true);

    public void Dispose()
    {
        // The static value outlives the host, so without this a run at 0 would silence later tests
        // in the process.
        Rumble.Intensity = 1f;
        host.Dispose();
    }

    [Theory]
    [InlineData(1f, 0.9f, true)]
    [InlineData(0.5f, 0.45f, true)]
    [InlineData(0f, 0f, false)]
    public void ACrashRumblesByItsStrengthAndTheSetting(float intensity, float heavy, bool felt)
    {
        Rumble.Intensity = intensity;
        CameraShake.Kick(host.Runtime, 0.9f);
        if (!felt)
        {
            Assert.Empty(host.Host.Rumbles);
            return;
        }
        var r = Assert.Single(host.Host.Rumbles);
        Assert.Equal(heavy, r.Heavy, 3);
        Assert.InRange(r.Light, 0.01f, r.Heavy);
        Assert.InRange(r.Seconds, 0.3f, 1f);
    }

    [Fact]
    public void TheSettingAppliesAtOnceWithATasteOfIt()
    {
        var p = Preferences.Of(host.Runtime);
        PlayerSettings.Rumble.Set(p, 0.3f);
        PlayerSettings.Rumble.Apply!(host.Runtime, p);
        Assert.Equal(0.3f, Rumble.Intensity);
        var r = Assert.Single(host.Host.Rumbles);
        // The sample is scaled by the new setting: 0.3 × 0.6 = 0.18.
        Assert.Equal(0.18f, r.Heavy, 3);
    }
}
