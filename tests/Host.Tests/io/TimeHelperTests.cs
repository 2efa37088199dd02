/*
 * Tests TimeHelper's stamps, local dates and zone texts by replacing its static Clock with a
 * FixedClock, so that the instant and the zone are both known. Each test must set Clock before it
 * calls a helper, and Dispose puts the system clock back for whatever runs next.
 */
using Common.Utils;
using static Common.Utils.TimeHelper;

namespace Host.Tests.IO;

public sealed class TimeHelperTests : IDisposable
{
    static readonly DateTimeOffset HalfSecondAfterEpoch = DateTimeOffset.UnixEpoch.AddMilliseconds(500);

    public void Dispose() => Clock = TimeProvider.System;

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-5)]
    public void Stamps_half_a_second_after_the_epoch(double zoneHours)
    {
        // Stamps count from the UTC epoch, so all three zones must give the same numbers.
        Clock = new FixedClock(HalfSecondAfterEpoch, FixedClock.Zone(zoneHours));
        Assert.Equal(0, GetCurrentTimeStampSecond());
        Assert.Equal(500, GetCurrentTimeStampMillisecond());
        Assert.Equal(0, GetCurrentTimeStamp(TimeType.Second)); // half rounds to even
        Assert.Equal(500, GetCurrentTimeStamp(TimeType.Millisecond));
        // An undefined unit gives 0 and does not raise.
        Assert.Equal(0, GetCurrentTimeStamp((TimeType)9));
    }

    [Fact]
    public void Stamps_in_larger_units_are_whole_or_rounded()
    {
        Clock = new FixedClock(DateTimeOffset.UnixEpoch.AddHours(36).AddMinutes(30), FixedClock.Zone(3));
        // 36 h 30 min is 2190 minutes; the unit-specific methods cut off the rest, giving 36 hours
        // and 1 day.
        Assert.Equal((2190, 36, 1), (GetCurrentTimeStampMinute(), GetCurrentTimeStampHour(), GetCurrentTimeStampDay()));
        // The general method rounds instead: 36.5 hours goes to the even 36, and about 1.52 days
        // goes to 2.
        Assert.Equal((36, 2), (GetCurrentTimeStamp(TimeType.Hour), GetCurrentTimeStamp(TimeType.Day)));
    }

    [Fact]
    public void Dates_from_stamps_are_local_and_milliseconds_clamp_at_the_32_bit_limit()
    {
        Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(8));
        // The epoch is 08:00 in this zone, and 90 minutes later is 09:30.
        Assert.Equal(new DateTime(1970, 1, 1, 9, 30, 0), GetTimeWithTimeSpan(90, TimeType.Minute));
        // With an undefined unit nothing is added, which leaves the local epoch.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0), GetTimeWithTimeSpan(5, (TimeType)9));
        var farMillis = GetTimeWithTimeSpan(1_766_000_000_000, TimeType.Millisecond);
        // The stamp exceeds int.MaxValue milliseconds, so the date stops about 24.9 days after the
        // epoch.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 0).AddMilliseconds(int.MaxValue), farMillis);
        // 1999.9 is cut to 1999, and one more millisecond makes exactly two seconds; rounding up
        // would overshoot.
        Assert.Equal(new DateTime(1970, 1, 1, 8, 0, 2), GetTimeWithTimeSpan(1999.9, TimeType.Millisecond).AddMilliseconds(1));
    }

    /// <summary>
    /// Part hours are dropped, so 5.5 gives 5 in both the text and the number.
    /// </summary>
    [Theory]
    [InlineData(0, "GMT+0", 0)]
    [InlineData(8, "GMT+8", 8)]
    [InlineData(-5, "GMT-5", -5)]
    [InlineData(5.5, "GMT+5", 5)]
    public void The_zone_text_uses_whole_hours(double hours, string text, int number)
    {
        Clock = new FixedClock(DateTimeOffset.UnixEpoch, FixedClock.Zone(hours));
        Assert.Equal((text, number), (GetSysTimeZone(), GetSysGMTTimeZone()));
    }

    [Fact]
    public void Date_texts_are_compact_local_dates()
    {
        Clock = new FixedClock(new DateTimeOffset(2026, 12, 23, 22, 5, 9, TimeSpan.Zero), FixedClock.Zone(8));
        // 22:05:09 UTC plus eight hours is 06:05:09 on the next day, so the date changes as well.
        Assert.Equal(("20261224", "20261224060509"), (GetCurrentDateWithYMD(), GetCurrentDateWithYMDHMS()));
        Assert.Equal(0, FuncCostTime(() => { }));
    }
}
