using System.Globalization;
using Chuhan.Game.Framework;

namespace Chuhan.Game.Play;

/// <summary>Clock texts and time stamps.</summary>
public static class TimeUtils
{
    public const string TIME_FORMAT_01 = "dd/MM/yyyy h:mm tt";
    public const string TIME_FORMAT_03 = "yyyyMMddHHmmss";
    public const string TIME_FORMAT_04 = "MM/dd/yyyy HH:mm:ss";

    /// <summary>"mm:ss" below an hour, "hh:mm:ss" from an hour on; negative or tiny values read as zero.</summary>
    public static string _FormatTime(float cTime)
    {
        if (cTime < 0f || MathUtils.Approximately(cTime, 0f)) cTime = 0f;
        int hours = (int)(cTime / 3600f);
        float rest = cTime % 3600f;
        int minutes = (int)(rest / 60f);
        int secs = (int)(rest % 60f);
        return hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", minutes, secs)
            : string.Format(CultureInfo.InvariantCulture, "{0:#00}:{1:00}:{2:00}", hours, minutes, secs);
    }

    /// <summary>Local time now as ticks (100 ns since 0001-01-01).</summary>
    public static long _GetLongTime() => DateTime.Now.Ticks;

    public static long GetUnixTimstamp(DateTime date)
        => (long)(date - new DateTime(1970, 1, 1, 0, 0, 0, date.Kind == DateTimeKind.Unspecified ? DateTimeKind.Unspecified : date.Kind)).TotalMilliseconds;

    public static string _ToString(DateTime _dateTime, string _format) => _dateTime.ToString(_format, CultureInfo.InvariantCulture);

    public static string _FromLongTime(long time, string format) => new DateTime(time).ToString(format, CultureInfo.CurrentCulture);
}
