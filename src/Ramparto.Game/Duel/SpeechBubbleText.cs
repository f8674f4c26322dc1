namespace Ramparto.Duel;

/// <summary>The lines one skin's speech bubble can say when hit; picked by its position in the player manager's list.</summary>
[Serializable]
public class SpeechBubbleText
{
    /// <summary>Not consulted: the list position is the skin.</summary>
    public int id;

    public string[] text = [];
}
