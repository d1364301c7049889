namespace Quarrow.Tests.Support;

/// <summary>Window tests open a real window; they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
