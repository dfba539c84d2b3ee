using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Core.Util;

/// <summary>Process-wide id counter, time and text helpers.</summary>
public static partial class Utils
{
    /// <summary>1970-01-01 00:00:00 with no time zone attached.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    private static int genID = 1000000;

    [GeneratedRegex("[A-Z]", RegexOptions.CultureInvariant)]
    private static partial Regex UpperCase();

    /// <summary>The current counter value; the counter then moves on by one.</summary>
    public static int GenID() => Interlocked.Increment(ref genID) - 1;

    /// <summary>Whole seconds from <see cref="startTime"/> to the local wall-clock time (local, not UTC).</summary>
    public static long GetTimeSeconds() => (long)(DateTime.Now - startTime).TotalSeconds;

    public static DateTime GetDateObject(long second) => startTime.AddSeconds(second);

    public static string GetDateStringBySecond(long second) =>
        GetDateObject(second).ToString("g", CultureInfo.CurrentCulture);

    /// <summary>Distance in the horizontal plane (x and z) over the time; -1 for a time that is not positive.</summary>
    public static float CalculateActorSpeed(Vector3 p1, Vector3 p2, float deltaTime)
    {
        if (deltaTime <= 0) return -1;
        float dx = p2.X - p1.X, dz = p2.Z - p1.Z;
        return MathF.Sqrt(dx * dx + dz * dz) / deltaTime;
    }

    /// <summary>The point on p1-p2 that lies <paramref name="reduceDistance"/> short of p2.</summary>
    public static Vector3 GetLerp(Vector3 p1, Vector3 p2, float reduceDistance)
    {
        float d = Vector3.Distance(p1, p2);
        // Two equal points have no direction; without this the factor is 0/0.
        if (d == 0) return p2;
        float t = Math.Clamp((d - reduceDistance) / d, 0f, 1f);
        return Vector3.Lerp(p1, p2, t);
    }

    /// <summary>MD5 of the text's bytes as 32 upper-case hexadecimal digits.</summary>
    public static string MD5(string toCryString) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(Encoding.Default.GetBytes(toCryString ?? "")));

    /// <summary>The file name without its extension: the text between the last "/" and the last ".".</summary>
    public static string? GetFileNameByPath(string? scenePath)
    {
        if (string.IsNullOrEmpty(scenePath)) return null;
        int start = scenePath.LastIndexOf('/') + 1;
        int dot = scenePath.LastIndexOf('.');
        // No "." after the last "/": the whole last segment is the name.
        return dot >= start ? scenePath[start..dot] : scenePath[start..];
    }

    public static bool StringContainUpper(string? text) => text is not null && UpperCase().IsMatch(text);
}
