using System.Text;

namespace Engine.Assets;

/// <summary>Text or raw bytes shipped in a bundle.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;

    public TextAsset(byte[] bytes, string name = "") : base(name)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    /// <summary>The bytes as UTF-8 without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            if (_text is not null) return _text;
            var b = Bytes.AsSpan();
            if (b.StartsWith("\uFEFF"u8)) b = b[3..];
            return _text = Encoding.UTF8.GetString(b);
        }
    }

    public override string ToString() => Text;
}
