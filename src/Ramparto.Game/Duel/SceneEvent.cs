namespace Ramparto.Duel;

/// <summary>Named events whose listeners come with the scene.</summary>
[Serializable]
public sealed class SceneEvent
{
    public List<EventDataSet> events = new();

    /// <summary>Invokes the last entry with exactly this name; nothing happens when none has it.</summary>
    public void InvokeEvent(string name)
    {
        for (var i = events.Count - 1; i >= 0; i--)
        {
            if (!string.Equals(events[i].name, name, StringComparison.Ordinal)) continue;
            events[i].Event?.Invoke();
            return;
        }
    }
}

[Serializable]
public sealed class EventDataSet
{
    public string name = "";
    public Action? Event;
}
