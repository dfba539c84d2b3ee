using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Core.Resource;

/// <summary>
/// A version list with its signature. The records come first, exactly as an unsigned list has them
/// (so a reader that knows nothing of signing reads the same records), then a text block:
/// <code>
/// #sha256
/// &lt;64 hex digits&gt; &lt;path&gt;        one line per listed file
/// #signature &lt;base64&gt;
/// </code>
/// The signature is ECDSA P-256 over SHA-256, 64 bytes (r then s), of every byte before "#signature".
/// </summary>
public static class SignedVersionList
{
    public const string DigestsHeader = "#sha256\n";
    public const string SignatureMark = "#signature ";
    public const int SignatureBytes = 64;

    /// <summary>The listed files' SHA-256 digests by path, or why the list is refused.</summary>
    public static IReadOnlyDictionary<string, byte[]> Verify(ReadOnlySpan<byte> list, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var (recordsEnd, paths) = Records(list);
        var tail = list[recordsEnd..];
        if (!tail.StartsWith(Encoding.ASCII.GetBytes(DigestsHeader)))
            throw new SignedListException("the version list is not signed (it carries no digests and no signature)");
        var mark = tail.LastIndexOf(Encoding.ASCII.GetBytes(SignatureMark));
        if (mark < 0 || tail[mark - 1] != (byte)'\n')
            throw new SignedListException("the version list carries no signature");

        var text = Encoding.ASCII.GetString(tail[(mark + SignatureMark.Length)..]).Trim();
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            throw new SignedListException("the version list's signature is not base64");
        }
        if (signature.Length != SignatureBytes)
            throw new SignedListException(string.Format(CultureInfo.InvariantCulture,
                "the version list's signature is {0} bytes long, an ECDSA P-256 signature is {1}", signature.Length, SignatureBytes));

        var signedPart = list[..(recordsEnd + mark)];
        if (!key.VerifyData(signedPart, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            throw new SignedListException("the version list's signature does not match the update key");

        // Signed, so what follows was written by the key's holder; it is still read strictly.
        var digests = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var block = Encoding.UTF8.GetString(tail[DigestsHeader.Length..mark]);
        foreach (var line in block.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var space = line.IndexOf(' ', StringComparison.Ordinal);
            byte[]? digest = null;
            if (space == 64)
            {
                try { digest = Convert.FromHexString(line.AsSpan(0, 64)); }
                catch (FormatException) { digest = null; }
            }
            if (digest is null || space + 1 >= line.Length)
                throw new SignedListException("the version list's digest line is malformed: " + line);
            digests[line[(space + 1)..]] = digest;
        }
        foreach (var path in paths)
        {
            if (!digests.ContainsKey(path))
                throw new SignedListException("the version list names " + path + " without a digest");
        }
        return digests;
    }

    /// <summary>Where the records end and the paths they name; a list cut short is refused.</summary>
    private static (int End, List<string> Paths) Records(ReadOnlySpan<byte> list)
    {
        var paths = new List<string>();
        if (list.Length < 4) throw new SignedListException("the version list is cut short");
        var count = BinaryPrimitives.ReadInt32LittleEndian(list);
        var at = 4;
        for (var i = 0; i < count; i++)
        {
            // crc, devid, then the path's 16-bit length and bytes, then fileSize, opType, opId.
            if (list.Length - at < 10) throw new SignedListException("the version list is cut short");
            int length = BinaryPrimitives.ReadInt16LittleEndian(list[(at + 8)..]);
            if (length < 0 || list.Length - at - 10 < length + 12) throw new SignedListException("the version list is cut short");
            paths.Add(Encoding.UTF8.GetString(list.Slice(at + 10, length)));
            at += 10 + length + 12;
        }
        return (at, paths);
    }

    /// <summary>
    /// Reads a public key: PEM ("-----BEGIN PUBLIC KEY-----", SubjectPublicKeyInfo) or the same
    /// structure as raw DER bytes. Only ECDSA P-256 keys are taken.
    /// </summary>
    public static ECDsa ReadPublicKey(byte[] file)
    {
        ArgumentNullException.ThrowIfNull(file);
        var key = ECDsa.Create();
        try
        {
            var text = Encoding.ASCII.GetString(file);
            if (text.Contains("-----BEGIN", StringComparison.Ordinal)) key.ImportFromPem(text);
            else key.ImportSubjectPublicKeyInfo(file, out _);
            var curve = key.ExportParameters(false).Curve;
            if (curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
                throw new SignedListException("it is an ECDSA key on another curve (" + (curve.Oid.FriendlyName ?? curve.Oid.Value) + "), not P-256");
            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            key.Dispose();
            throw new SignedListException("it is not an ECDSA P-256 public key in PEM or DER form (" + e.Message + ")");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}

/// <summary>Why a signed version list, or the key that checks it, is refused.</summary>
public sealed class SignedListException(string message) : Exception(message);
