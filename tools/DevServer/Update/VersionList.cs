using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace DevServer;

/// <summary>One record of a version list.</summary>
public sealed record VersionEntry(int Crc, int DevId, string Path, int FileSize, int OpType, int OpId);

/// <summary>
/// Writes version lists: a little-endian 32-bit record count, then per record crc, devid (32-bit),
/// the path as a 16-bit byte count and UTF-8 bytes, then fileSize, opType and opId (32-bit).
/// </summary>
public static class VersionList
{
    public static byte[] Encode(IEnumerable<VersionEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        using var ms = new MemoryStream();
        Span<byte> four = stackalloc byte[4];
        Span<byte> two = stackalloc byte[2];
        BinaryPrimitives.WriteInt32LittleEndian(four, list.Count);
        ms.Write(four);
        foreach (var e in list)
        {
            var path = Encoding.UTF8.GetBytes(e.Path ?? "");
            if (path.Length > short.MaxValue) throw new ArgumentException("a path is longer than 32767 bytes: " + e.Path);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.Crc);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.DevId);
            ms.Write(four);
            BinaryPrimitives.WriteInt16LittleEndian(two, (short)path.Length);
            ms.Write(two);
            ms.Write(path);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.FileSize);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.OpType);
            ms.Write(four);
            BinaryPrimitives.WriteInt32LittleEndian(four, e.OpId);
            ms.Write(four);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// A record for every file below <paramref name="root"/> (paths with "/", in ordinal order):
    /// the file's CRC-32, devid 0, its size, opType 1 and a running opId from 1.
    /// </summary>
    public static List<VersionEntry> FromFolder(string root, Func<string, bool>? include = null)
    {
        var full = Path.GetFullPath(root);
        var files = Directory.Exists(full)
            ? Directory.GetFiles(full, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(full, f).Replace('\\', '/'))
                .Where(rel => include?.Invoke(rel) ?? true)
                .Order(StringComparer.Ordinal)
                .ToList()
            : [];
        var result = new List<VersionEntry>(files.Count);
        var id = 1;
        foreach (var rel in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(full, rel));
            var crc = unchecked((int)Crc32.HashToUInt32(bytes));
            result.Add(new VersionEntry(crc, 0, rel, bytes.Length, 1, id++));
        }
        return result;
    }
}
