namespace Host.Tests.Widgets;

/// <summary>Widget tests change process-wide switches (the random-number key, the script globals).</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostStatics
{
    public const string Name = "Widget statics";
}
