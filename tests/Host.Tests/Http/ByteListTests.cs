/*
 * Feeds ByteList pieces by copy or by handing an array over, and compares the result with a plain
 * concatenation through its array, count, enumerator and indexer. A second test takes the buffer
 * out and reuses the list.
 */
using XHttp;

namespace Host.Tests.Http;

public sealed class ByteListTests
{
    public static TheoryData<string, byte[][], bool> Pieces => new()
    {
        // name, pieces in order, whether the first piece is handed over whole
        { "nothing", [], false },
        { "one small piece", [[1, 2, 3]], false },
        { "many pieces across growth", [.. Enumerable.Range(0, 40).Select(i => Enumerable.Repeat((byte)i, 1000 + i).ToArray())], false },
        { "an array taken over", [[5, 6, 7, 8]], true },
        { "taken over, then more", [[5, 6], [7], [], [8, 9, 10]], true },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void TheListHoldsEveryPieceInOrder(string name, byte[][] pieces, bool handOver)
    {
        var list = new ByteList();
        for (var i = 0; i < pieces.Length; i++)
        {
            // Only the first piece can be handed over, so later pieces test appending to an array
            // the caller supplied.
            if (i == 0 && handOver) list.AddOwned(pieces[i]);
            else list.AddRange(pieces[i]);
        }

        byte[] expected = [.. pieces.SelectMany(p => p)];
        Assert.True(expected.SequenceEqual(list.ToArray()), name);
        Assert.Equal(expected.Length, list.Count);
        Assert.Equal(expected, (IEnumerable<byte>)list);
        if (expected.Length > 0) Assert.Equal(expected[^1], list[list.Count - 1]);
        // The bound is Count, not the length of the buffer behind it.
        Assert.Throws<ArgumentOutOfRangeException>(() => list[list.Count]);
    }

    [Fact]
    public void DetachHandsTheBufferOnAndLeavesTheListEmpty()
    {
        var list = new ByteList();
        var owned = new byte[] { 1, 2, 3 };
        list.AddOwned(owned);
        list.AddRange([4]);

        var buffer = list.Detach(out var count);

        // The buffer may be longer than its content, so only the first count bytes are compared.
        Assert.Equal([1, 2, 3, 4], buffer.AsSpan(0, count).ToArray());
        Assert.Empty(list);
        list.AddRange([9]);
        Assert.Equal([9], list.ToArray());
        // Had the list kept writing to the handed-over array, the 9 would now stand at index 0.
        Assert.Equal([1, 2, 3], owned);
    }
}
