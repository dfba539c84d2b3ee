namespace Engine.Tests.UI;

/// <summary>
/// Classes that draw with one shared loaded font run one after another: a font rasterises glyphs
/// into its pages on first use and, like the rest of the engine, expects one thread at a time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class SharedSampleFont
{
    public const string Name = "Shared sample font";
}
