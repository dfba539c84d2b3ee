/*
 * Compares Utils.Md5 for text and for streams with known digests in lower-case hex, and pins down
 * the encoding used for text and the part of a stream that is hashed.
 */
using System.Text;
using Core.Resource;

namespace Host.Tests.HostBoot;

public sealed class Md5Tests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void TextDigestsMatchTheReferenceValues(string text, string digest)
    {
        Assert.Equal(digest, Utils.Md5(text));
        Assert.Equal(digest, Utils.Md5(new MemoryStream(Encoding.UTF8.GetBytes(text))));
    }

    [Fact]
    public void TextIsHashedAsUtf8()
    {
        Assert.Equal(Utils.Md5(new MemoryStream(Encoding.UTF8.GetBytes("世界é"))), Utils.Md5("世界é"));
        // In UTF-8 é takes two bytes, in Latin-1 one, so the digests must differ.
        Assert.NotEqual(Utils.Md5(new MemoryStream(Encoding.Latin1.GetBytes("é"))), Utils.Md5("é"));
    }

    [Fact]
    public void AStreamIsHashedFromItsPositionAndLeftAtItsEnd()
    {
        var s = new MemoryStream(Encoding.ASCII.GetBytes("xyzabc"));
        // Skips "xyz", so the digest is that of "abc". The position is not put back: rewind the
        // stream before reading it again.
        s.Position = 3;
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Utils.Md5(s));
        Assert.Equal(s.Length, s.Position);
    }
}
