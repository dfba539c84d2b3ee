using System.IO.Compression;
using System.IO.Hashing;

namespace Engine.Assets;

/// <summary>The checked contents of a bundle archive: its table and the bytes of every listed entry.</summary>
internal sealed class BundleData(BundleToc toc, Dictionary<string, byte[]> entries)
{
    public BundleToc Toc { get; } = toc;

    /// <summary>Uncompressed entry bytes by entry name.</summary>
    public Dictionary<string, byte[]> Entries { get; } = entries;
}

/// <summary>
/// Reads a bundle archive. Every size is checked against <see cref="BundleLimits"/> and against
/// the table of contents before a buffer is made for it, and every entry's checksum is verified,
/// so a truncated, damaged or hostile file fails with <see cref="InvalidDataException"/>.
/// </summary>
internal static class BundleReader
{
    private const long MaxExpansion = 1100;

    public static BundleData ReadFile(string path, CancellationToken token = default)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Read(fs, token);
    }

    public static BundleData Read(Stream archive, CancellationToken token = default)
    {
        if (!archive.CanSeek) throw new ArgumentException("The archive stream must be seekable.", nameof(archive));
        if (archive.Length > BundleLimits.MaxArchiveBytes) throw new InvalidDataException("The bundle is larger than any bundle may be.");
        if (archive.Length == 0) throw new InvalidDataException("The bundle is empty.");
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(archive, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The bundle is not a readable archive (truncated or damaged): {e.Message}");
        }
        using (zip)
        {
            if (zip.Entries.Count > BundleLimits.MaxEntries + 1) throw new InvalidDataException("The bundle holds too many entries.");
            var byName = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            foreach (var e in zip.Entries)
                if (!byName.TryAdd(e.FullName, e)) throw new InvalidDataException($"The entry \"{e.FullName}\" appears twice.");

            if (!byName.TryGetValue(BundleToc.EntryName, out var tocEntry)) throw new InvalidDataException("The bundle has no table of contents.");
            var toc = BundleToc.Parse(ReadEntry(tocEntry, BundleLimits.MaxTocBytes, token));

            var entries = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            long total = 0;
            foreach (var a in toc.Assets)
            {
                if (a.Entry is null || entries.ContainsKey(a.Entry)) continue;
                if (!byName.TryGetValue(a.Entry, out var ze)) throw new InvalidDataException($"The entry of asset \"{a.Name}\" is missing.");
                if (ze.Length != a.Size) throw new InvalidDataException($"The entry of asset \"{a.Name}\" does not have the size the table gives.");
                total += ze.Length;
                if (total > BundleLimits.MaxTotalBytes) throw new InvalidDataException("The bundle's entries add up to more than any bundle may hold.");
                entries[a.Entry] = ReadEntry(ze, BundleLimits.MaxEntryBytes, token);
            }
            return new BundleData(toc, entries);
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry e, long limit, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        var length = e.Length;
        if (length < 0 || length > limit) throw new InvalidDataException($"The entry \"{e.FullName}\" is larger than allowed.");
        // Deflate cannot expand data by more than about 1032 to 1, so a stated size beyond that is a lie;
        // refusing it here keeps a small file from making us set aside a large buffer.
        if (length > e.CompressedLength * MaxExpansion + 64) throw new InvalidDataException($"The entry \"{e.FullName}\" states more data than it holds.");
        var data = new byte[length];
        try
        {
            using var s = e.Open();
            s.ReadExactly(data);
            // The stated size must be the real one: anything past it means the entry lies.
            Span<byte> one = stackalloc byte[1];
            if (s.Read(one) != 0) throw new InvalidDataException($"The entry \"{e.FullName}\" is longer than it says.");
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException($"The entry \"{e.FullName}\" is shorter than it says.");
        }
        catch (IOException e2)
        {
            throw new InvalidDataException($"The entry \"{e.FullName}\" cannot be read: {e2.Message}");
        }
        if (Crc32.HashToUInt32(data) != e.Crc32) throw new InvalidDataException($"The entry \"{e.FullName}\" is damaged (checksum mismatch).");
        return data;
    }
}
