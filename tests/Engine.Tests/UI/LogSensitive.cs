namespace Engine.Tests.UI;

/// <summary>
/// Tests that make the engine log errors on purpose run alone: the log is process-wide, and other
/// classes that capture it would see those lines.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogSensitive
{
    public const string Name = "Logs errors on purpose";
}
