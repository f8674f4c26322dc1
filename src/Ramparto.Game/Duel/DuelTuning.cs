using System.Text.Json;

namespace Ramparto.Duel;

/// <summary>
/// The duel's tuning, shipped as Resources/tuning.json beside the binaries so a designer can change it
/// without touching code: the fighters' starting records, speech lines, gravity, camera, towers, match
/// timing and aiming. The file is checked when it is read; a fault in it is a fault of the build.
/// </summary>
public sealed class DuelTuning
{
    public const string FileName = "tuning.json";

    private static readonly Lazy<DuelTuning> _current =
        new(() => Load(Path.Combine(AppContext.BaseDirectory, "Resources", FileName)));

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    // Records are kept as their wire text and read anew on each request, so every caller owns its copy.
    private readonly string _localPlayer;
    private readonly string _aiPlayer;
    private readonly string[][] _speechLines;

    private DuelTuning(JsonElement root, string path)
    {
        var file = new Section(root, path, "");
        var players = file.Object("players");
        _localPlayer = players.PlayerRecord("local");
        _aiPlayer = players.PlayerRecord("ai");
        AIThrowableDrag = players.Number("aiThrowableDrag", min: 0f, max: 10f);
        _speechLines = file.StringLists("speechBubbleTexts");
        Gravity = file.Number("gravity", min: 0.01f);
        CameraSize = file.Number("cameraSize", min: 1f);

        var towers = file.Object("towers");
        // Far enough apart that the platforms (3.6 wide) never meet.
        TowerSpacing = towers.Number("spacing", min: 4f);
        PlatformHeight = towers.Number("platformHeight");
        OpponentRise = towers.Number("opponentRise", min: 0f);
        ChangeValue = towers.Number("changeValue", min: 0.01f);
        MaxHeight = towers.Number("maxHeight", max: PlatformHeight - ChangeValue);
        SinglePlayerChangeValue = towers.Number("singlePlayerChangeValue", min: 0.01f);
        SinglePlayerMaxHeight = towers.Number("singlePlayerMaxHeight", max: PlatformHeight - SinglePlayerChangeValue);
        HitLowersThrowersTower = towers.Flag("hitLowersThrowersTower");

        var match = file.Object("match");
        // The countdown counts whole seconds down to exactly zero.
        RoundWaitTime = match.WholeNumber("roundWaitTime", min: 1);
        SlowMoTime = match.Number("slowMoTime", min: 0.01f, max: 1f);
        MaxRound = match.WholeNumber("maxRound", min: 1);

        var aiming = file.Object("aiming");
        LineResolution = aiming.WholeNumber("lineResolution", min: 2);
        MaxPower = aiming.Number("maxPower", min: 0.01f);
        MinPower = aiming.Number("minPower", min: 0f, max: MaxPower);
        PowerMultiplier = aiming.Number("powerMultiplier", min: 0.01f);
        file.RejectUnknown("players", "speechBubbleTexts", "gravity", "cameraSize", "towers", "match", "aiming");
        towers.RejectUnknown("spacing", "platformHeight", "opponentRise", "changeValue", "maxHeight", "singlePlayerChangeValue", "singlePlayerMaxHeight", "hitLowersThrowersTower");
        match.RejectUnknown("roundWaitTime", "slowMoTime", "maxRound");
        aiming.RejectUnknown("lineResolution", "minPower", "maxPower", "powerMultiplier");
        players.RejectUnknown("local", "ai", "aiThrowableDrag");
    }

    /// <summary>The tuning of this build, read on first use.</summary>
    public static DuelTuning Current => _current.Value;

    /// <summary>
    /// Air drag (linear damping, per second) on the computer opponent's thrown throwables; the player's, and
    /// both players' online, fly without drag.
    /// </summary>
    public float AIThrowableDrag { get; }

    /// <summary>Magnitude of the downward gravity, in units per second squared.</summary>
    public float Gravity { get; }

    /// <summary>The camera's orthographic size while nobody aims.</summary>
    public float CameraSize { get; }

    /// <summary>Distance between the middles of the two towers, which stand either side of the arena's middle.</summary>
    public float TowerSpacing { get; }

    /// <summary>World height of the platform tops at the start of a round (the player's, and both online).</summary>
    public float PlatformHeight { get; }

    /// <summary>How much higher the computer opponent's platform stands than the player's.</summary>
    public float OpponentRise { get; }

    /// <summary>How far one hit lowers a platform online.</summary>
    public float ChangeValue { get; }

    /// <summary>The floor a lowered platform stays above online.</summary>
    public float MaxHeight { get; }

    /// <summary>How far one hit lowers a platform in a single-player match.</summary>
    public float SinglePlayerChangeValue { get; }

    /// <summary>The floor a lowered platform stays above in a single-player match (the computer opponent's: this plus <see cref="OpponentRise"/>).</summary>
    public float SinglePlayerMaxHeight { get; }

    /// <summary>
    /// In a single-player match, whether a hit lowers the tower of the fighter who threw it rather than the
    /// struck fighter's. Online a hit always lowers the struck fighter's.
    /// </summary>
    public bool HitLowersThrowersTower { get; }

    public float RoundWaitTime { get; }
    public float SlowMoTime { get; }
    public int MaxRound { get; }
    public int LineResolution { get; }
    public float MinPower { get; }
    public float MaxPower { get; }
    public float PowerMultiplier { get; }

    /// <summary>A fresh copy of the local player's starting record.</summary>
    public PlayerProperties LocalPlayer() => PlayerPropertiesJson.FromJson(_localPlayer);

    /// <summary>A fresh copy of the computer opponent's starting record.</summary>
    public PlayerProperties AIPlayer() => PlayerPropertiesJson.FromJson(_aiPlayer);

    /// <summary>The speech lines, one record per skin in skin order.</summary>
    public SpeechBubbleText[] SpeechBubbleTexts()
    {
        var texts = new SpeechBubbleText[_speechLines.Length];
        for (var i = 0; i < texts.Length; i++) texts[i] = new SpeechBubbleText { id = i, text = (string[])_speechLines[i].Clone() };
        return texts;
    }

    internal static DuelTuning Load(string path)
    {
        if (!File.Exists(path)) throw new InvalidOperationException($"The tuning file {path} is missing.");
        return Parse(File.ReadAllText(path), path);
    }

    internal static DuelTuning Parse(string text, string path)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, DocumentOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException($"The tuning file {path} is not valid JSON: {e.Message}", e);
        }
        using (document)
        {
            return new DuelTuning(document.RootElement, path);
        }
    }

    /// <summary>One JSON object of the file, with checked readers that name the offending entry.</summary>
    private readonly struct Section(JsonElement element, string path, string prefix)
    {
        private InvalidOperationException Fault(string name, string need) =>
            new($"The tuning file {path} needs \"{prefix}{name}\": {need}.");

        private JsonElement Member(string name, JsonValueKind kind, string need) => Member(name, need, kind);

        private JsonElement Member(string name, string need, params JsonValueKind[] kinds)
        {
            if (element.ValueKind != JsonValueKind.Object) throw new InvalidOperationException($"The tuning file {path} needs an object at \"{prefix.TrimEnd('.')}\".");
            return element.TryGetProperty(name, out var value) && Array.IndexOf(kinds, value.ValueKind) >= 0 ? value : throw Fault(name, need);
        }

        public Section Object(string name) => new(Member(name, JsonValueKind.Object, "an object"), path, prefix + name + ".");

        public float Number(string name, float min = float.MinValue, float max = float.MaxValue)
        {
            var need = $"a number from {min} to {max}";
            var value = Member(name, JsonValueKind.Number, need).GetSingle();
            return float.IsFinite(value) && value >= min && value <= max ? value : throw Fault(name, need);
        }

        public bool Flag(string name) => Member(name, "true or false", JsonValueKind.True, JsonValueKind.False).GetBoolean();

        public int WholeNumber(string name, int min)
        {
            var need = $"a whole number of at least {min}";
            return Member(name, JsonValueKind.Number, need).TryGetInt32(out var value) && value >= min ? value : throw Fault(name, need);
        }

        public string[][] StringLists(string name)
        {
            const string need = "a list with one non-empty list of lines per skin";
            var lists = Member(name, JsonValueKind.Array, need);
            var result = new string[lists.GetArrayLength()][];
            var i = 0;
            foreach (var list in lists.EnumerateArray())
            {
                if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0) throw Fault(name, need);
                var lines = new string[list.GetArrayLength()];
                var j = 0;
                foreach (var line in list.EnumerateArray()) lines[j++] = line.ValueKind == JsonValueKind.String ? line.GetString()! : throw Fault(name, need);
                result[i++] = lines;
            }
            return result.Length > 0 ? result : throw Fault(name, need);
        }

        /// <summary>A player record as compact wire text, after checking that a fighter can be built from it.</summary>
        public string PlayerRecord(string name)
        {
            var text = JsonSerializer.Serialize(Member(name, JsonValueKind.Object, "a player record"));
            PlayerProperties record;
            try
            {
                record = PlayerPropertiesJson.FromJson(text);
            }
            catch (PlayerPropertiesJsonException e)
            {
                throw Fault(name, "a player record: " + e.Message);
            }
            if (record.throwableProperties is null || record.damageMultipliers is null || record.maxHealth <= 0f)
                throw Fault(name, "a player record with maxHealth above 0, throwableProperties and damageMultipliers");
            return text;
        }

        public void RejectUnknown(params string[] known)
        {
            foreach (var member in element.EnumerateObject())
            {
                if (Array.IndexOf(known, member.Name) < 0) throw new InvalidOperationException($"The tuning file {path} has an unknown entry \"{prefix}{member.Name}\".");
            }
        }
    }
}
