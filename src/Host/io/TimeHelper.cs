namespace Common.Utils;

/// <summary>Clock helpers: stamps since the Unix epoch, dates from stamps, compact date texts and the local zone offset.</summary>
public static class TimeHelper
{
    public enum TimeType
    {
        Millisecond = 0,
        Second = 1,
        Minute = 2,
        Hour = 3,
        Day = 4,
    }

    const long EPOCH_TICKS = 621355968000000000;

    /// <summary>1970-01-01 00:00:00 without a zone mark; treated as UTC.</summary>
    static readonly DateTime dtOriginTime = new(1970, 1, 1, 0, 0, 0);

    /// <summary>The clock and time zone the helpers read; tests replace it.</summary>
    public static TimeProvider Clock { get; set; } = TimeProvider.System;

    static DateTime UtcNow => Clock.GetUtcNow().UtcDateTime;

    static DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow, Clock.LocalTimeZone);

    static DateTime LocalOrigin => TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(dtOriginTime, DateTimeKind.Utc), Clock.LocalTimeZone);

    /// <summary>Milliseconds (with fraction) that <paramref name="_func"/> took, on the UTC clock.</summary>
    public static double FuncCostTime(Action _func)
    {
        var before = UtcNow;
        _func();
        return (UtcNow - before).TotalMilliseconds;
    }

    /// <summary>Time since the epoch in the unit: milliseconds with their fraction, other units rounded half to even.</summary>
    public static double GetCurrentTimeStamp(TimeType timeType = TimeType.Second)
    {
        var span = LocalNow - LocalOrigin;
        return timeType switch
        {
            TimeType.Millisecond => span.TotalMilliseconds,
            TimeType.Second => Math.Round(span.TotalSeconds),
            TimeType.Minute => Math.Round(span.TotalMinutes),
            TimeType.Hour => Math.Round(span.TotalHours),
            TimeType.Day => Math.Round(span.TotalDays),
            _ => 0,
        };
    }

    /// <summary>
    /// The local date-time <paramref name="timeDif"/> units after the epoch. Milliseconds are first truncated to a
    /// 32-bit integer (clamped), so only about 24.8 days are reachable that way.
    /// </summary>
    public static DateTime GetTimeWithTimeSpan(double timeDif, TimeType timeType = TimeType.Second)
    {
        var origin = LocalOrigin;
        return timeType switch
        {
            TimeType.Millisecond => origin.AddMilliseconds(ClampToInt(timeDif)),
            TimeType.Second => origin.AddSeconds(timeDif),
            TimeType.Minute => origin.AddMinutes(timeDif),
            TimeType.Hour => origin.AddHours(timeDif),
            TimeType.Day => origin.AddDays(timeDif),
            _ => origin,
        };
    }

    static int ClampToInt(double value) =>
        double.IsNaN(value) ? 0 : (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);

    public static double GetCurrentTimeStampMillisecond() => WholeUnits(10000);
    public static double GetCurrentTimeStampSecond() => WholeUnits(10000000);
    public static double GetCurrentTimeStampMinute() => WholeUnits(600000000);
    public static double GetCurrentTimeStampHour() => WholeUnits(36000000000);
    public static double GetCurrentTimeStampDay() => WholeUnits(864000000000);

    static double WholeUnits(long ticksPerUnit) => (UtcNow.Ticks - EPOCH_TICKS) / ticksPerUnit;

    public static string GetCurrentDateWithYMD() => LocalNow.ToString("yyyyMMdd", System.Globalization.CultureInfo.InvariantCulture);

    public static string GetCurrentDateWithYMDHMS() => LocalNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"GMT" and the whole hours of the local offset with their sign: GMT+8, GMT-5, GMT+0.</summary>
    public static string GetSysTimeZone()
    {
        int hours = GetSysGMTTimeZone();
        return "GMT" + (hours >= 0 ? "+" : "") + hours;
    }

    public static int GetSysGMTTimeZone() => Clock.LocalTimeZone.GetUtcOffset(UtcNow).Hours;
}
