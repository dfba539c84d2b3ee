using System.Security.Cryptography;
using System.Text;

namespace Core.Resource;

/// <summary>Hash helpers.</summary>
public static class Utils
{
    /// <summary>MD5 of the UTF-8 bytes of the text, as 32 lowercase hex digits.</summary>
    public static string Md5(string source) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source ?? "")));

    /// <summary>MD5 of the stream from its position to its end; the stream is left at its end.</summary>
    public static string Md5(Stream sm) => Convert.ToHexStringLower(MD5.HashData(sm));
}
