using System.Globalization;

namespace Sqrt;

/// <summary>The text form of any value an operator is given, independent of the machine's culture.</summary>
internal static class TextForm
{
    public static string Of(object value) => value switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
