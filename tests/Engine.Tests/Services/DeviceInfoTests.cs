/*
 * Checks the static machine facts and quality presets: the values found by default, values set by
 * a host, and the return to defaults after a reset. Both sets of state outlive a test, so they are
 * reset before and after each one. The expected values for processor count and network are worked
 * out from the machine running the tests.
 */
using System.Net.NetworkInformation;
using Quennbrook.Engine;

namespace Quennbrook.Engine.Tests.Services;

public sealed class DeviceInfoTests : IDisposable
{
    public DeviceInfoTests()
    {
        DeviceInfo.Reset();
        QualityPresets.Reset();
    }

    public void Dispose()
    {
        DeviceInfo.Reset();
        QualityPresets.Reset();
    }

    [Fact]
    public void Machine_facts_have_sensible_defaults()
    {
        Assert.Equal(DevicePlatform.LinuxDesktop, DeviceInfo.Platform);
        Assert.False(DeviceInfo.IsMobile);
        Assert.Equal(Environment.ProcessorCount, DeviceInfo.ProcessorCount);
        Assert.True(DeviceInfo.SystemMemoryMB > 0);
        Assert.Equal(0, DeviceInfo.GraphicsVendorId);
        // Forty lower-case hex digits, or 160 bits; the next line reads it twice to show that it
        // does not change between reads.
        Assert.Matches("^[0-9a-f]{40}$", DeviceInfo.DeviceUniqueId);
        Assert.Equal(DeviceInfo.DeviceUniqueId, DeviceInfo.DeviceUniqueId);
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.DeviceModel));

        // One working interface other than loopback counts as a local network. Carrier data is not
        // expected from detection; a host has to set it.
        bool anyUp = NetworkInterface.GetAllNetworkInterfaces()
            .Any(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        Assert.Equal(anyUp ? NetworkReachability.ViaLocalAreaNetwork : NetworkReachability.NotReachable, DeviceInfo.InternetReachability);
    }

    [Fact]
    public void Tests_and_hosts_can_set_every_fact_and_reset_brings_the_machine_back()
    {
        DeviceInfo.Platform = DevicePlatform.Android;
        DeviceInfo.ProcessorCount = 4;
        DeviceInfo.SystemMemoryMB = 3000;
        DeviceInfo.GraphicsMemoryMB = 2048;
        DeviceInfo.GraphicsVendorId = 0x8086;
        DeviceInfo.InternetReachability = NetworkReachability.ViaCarrierData;
        DeviceInfo.SleepTimeout = DeviceInfo.NeverSleep;
        DeviceInfo.MultiTouchEnabled = false;

        // Pins the numeric value, so reordering the enum would fail here.
        Assert.Equal(11, (int)DeviceInfo.Platform);
        // Only Platform was set, so the mobile flag must follow from it.
        Assert.True(DeviceInfo.IsMobile);
        Assert.Equal((4, 3000, 2048, 0x8086), (DeviceInfo.ProcessorCount, DeviceInfo.SystemMemoryMB, DeviceInfo.GraphicsMemoryMB, DeviceInfo.GraphicsVendorId));
        Assert.Equal(NetworkReachability.ViaCarrierData, DeviceInfo.InternetReachability);
        // The switch was set through DeviceInfo but is read through Input, so the two must share
        // one value.
        Assert.False(Input.MultiTouchEnabled);

        DeviceInfo.Reset();
        Assert.Equal(DevicePlatform.LinuxDesktop, DeviceInfo.Platform);
        Assert.Equal(DeviceInfo.SystemSetting, DeviceInfo.SleepTimeout);
        Assert.True(DeviceInfo.MultiTouchEnabled);
    }

    [Fact]
    public void Quality_presets_by_index()
    {
        Assert.True(QualityPresets.All.Count >= 5); // the client uses indices 2, 3 and 4
        var seen = new List<(int, bool)>();
        QualityPresets.Changed += (i, e) => seen.Add((i, e));

        QualityPresets.SetCurrent(2, applyExpensiveChanges: true);
        Assert.Equal(2, QualityPresets.CurrentIndex);
        Assert.Equal(QualityPresets.Names[2], QualityPresets.Current.Name);
        QualityPresets.SetCurrent(4, applyExpensiveChanges: false);
        Assert.False(QualityPresets.ExpensiveChangesApplied);
        // An index past the end is clamped to the last preset: with 6 presets, 99 becomes 5. The
        // omitted argument counts as true, as the last event below shows.
        QualityPresets.SetCurrent(99);
        Assert.Equal(QualityPresets.All.Count - 1, QualityPresets.CurrentIndex);
        // One event per call, in call order, carrying the clamped index and not the requested 99.
        Assert.Equal(new[] { (2, true), (4, false), (QualityPresets.All.Count - 1, true) }, seen);
    }
}
