namespace Ramparto.Platform.Core;

/// <summary>
/// A value that each engine keeps for itself, reached through the engine that runs the calling code. Static
/// entry points that must stay static keep their state here, so two engines in one process never see each
/// other's and a new engine starts from the initial value.
/// </summary>
public sealed class EngineLocal<T>
{
    private readonly Func<T> _initial;

    public EngineLocal(Func<T> initial) => _initial = initial;

    public EngineLocal() : this(static () => default!)
    {
    }

    /// <summary>This value on the engine that runs the calling code; throws when none runs.</summary>
    public T Value
    {
        get => CellOf(Engine.Running).Value;
        set => CellOf(Engine.Running).Value = value;
    }

    /// <summary>This value on <paramref name="engine"/>.</summary>
    public T this[Engine engine]
    {
        get => CellOf(engine).Value;
        set => CellOf(engine).Value = value;
    }

    private Cell CellOf(Engine engine) => (Cell)engine.Local(this, static owner => new Cell(((EngineLocal<T>)owner)._initial()));

    // A mutable holder, so value types are stored without boxing on every write.
    private sealed class Cell(T value)
    {
        public T Value = value;
    }
}
