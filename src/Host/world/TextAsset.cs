using Engine.Assets;

namespace GridMaps;

/// <summary>A named piece of text that scene files can point at, such as a map configuration.</summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, string text) : base(name)
    {
        this.text = text ?? "";
    }

    /// <summary>The text; empty, never nil.</summary>
    public string text { get; }

    public override string ToString() => Name;
}
