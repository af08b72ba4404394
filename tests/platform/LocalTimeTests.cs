using Platform;

namespace Tests.Platform;

/// <summary>The tablet's local time: the virtual clock's start instant and the time zone, advancing with the frames.</summary>
public sealed class LocalTimeTests
{
    [Fact]
    public void TheLocalTimeIsTheStartInstantInTheTimeZonePlusTheFramesSinceThen()
    {
        using var host = new HostHarness(options: new RuntimeOptions
        {
            StartInstant = new DateTime(2026, 6, 30, 22, 59, 58, DateTimeKind.Utc),
            TimeZoneOffset = TimeSpan.FromHours(2),
        });
        Assert.Equal(new DateTime(2026, 7, 1, 0, 59, 58), HostClock.LocalTime);
        host.Seconds(2.5f);
        Assert.Equal(new DateTime(2026, 7, 1, 1, 0, 0, 500), HostClock.LocalTime, TimeSpan.FromMilliseconds(1));
    }

    [Fact]
    public void WithoutOptionsTheVirtualClockStartsAtNineOnTheFirstOfJanuaryInUtc()
    {
        using var host = new HostHarness();
        Assert.Equal(new DateTime(2026, 1, 1, 9, 0, 0), HostClock.LocalTime);
    }
}
