namespace Host.Tests.HostBoot;

/// <summary>Tests here change process-wide state (file roots, log switches, singletons), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostBootCollection
{
    public const string Name = "HostBoot";
}
