namespace Ramparto.Desktop.Tests;

/// <summary>Tests that run an engine in this process share the static current engine, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine in process";
}
