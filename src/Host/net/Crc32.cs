namespace Core.Util;

/// <summary>CRC-32 as used by zlib, gzip and PNG (reflected polynomial 0xEDB88320).</summary>
public class Crc32
{
    private static uint[]? table;

    public static void InitTable()
    {
        if (Volatile.Read(ref table) is not null) return;
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? (c >> 1) ^ 0xEDB88320u : c >> 1;
            t[i] = c;
        }
        // Published only once complete, so a second thread never sees a half-built table.
        Volatile.Write(ref table, t);
    }

    public static uint ComputeChecksum(byte[]? bytes)
    {
        InitTable();
        if (bytes is null) return 0;
        var t = table!;
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            crc = t[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }

    /// <summary>The checksum as 4 bytes, least significant first.</summary>
    public static byte[] ComputeChecksumBytes(byte[]? bytes)
    {
        var result = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(result, ComputeChecksum(bytes));
        return result;
    }
}
