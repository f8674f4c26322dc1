/*
 * Turns a player record into JSON text and back, keeping no state between calls. On the way out,
 * ToJson first checks that the record's floats are finite, then WritePlayer and its helpers append
 * to one shared StringBuilder, with a MemberWriter per object placing braces and commas. On the
 * way in, LenientJson parses the text into a tree of items, and ReadPlayer walks it, passing
 * nested items to the matching reader and throwing at the first value that does not fit. The key
 * names stand in both the writers and the reading switches, so a field added on one side must be
 * added on the other: the reader refuses a key it does not know.
 */
using System.Globalization;
using System.Text;

namespace Ramparto.Duel;

/// <summary>
/// The JSON text of a player record, as one player's game sends it to the other's: compact, fields in
/// declaration order, missing records and strings left out, floats with up to 7 significant digits.
/// Reading is strict about keys and value kinds and hands on no partly filled record.
/// </summary>
public static class PlayerPropertiesJson
{
    // ----- Writing -----

    /// <exception cref="ArgumentException">A float of the record is not finite: JSON has no such number, and the reader refuses it.</exception>
    public static string ToJson(PlayerProperties properties)
    {
        // The check runs before any text is built, because AppendFloat would turn NaN or infinity
        // into text that is not a JSON number.
        RequireFinite(properties);
        var json = new StringBuilder(256);
        WritePlayer(json, properties);
        return json.ToString();
    }

    /// <summary>
    /// Names each float by its path, so the exception points at the bad field. A float added to the
    /// record needs a line here as well as in its writer.
    /// </summary>
    private static void RequireFinite(PlayerProperties p)
    {
        RequireFinite(p.health, "health");
        RequireFinite(p.maxHealth, "maxHealth");
        RequireFinite(p.jumpHeight, "jumpHeight");
        RequireFinite(p.throwableSpawnTime, "throwableSpawnTime");
        RequireFinite(p.shieldUpTime, "shieldUpTime");
        if (p.throwableProperties is { } t)
        {
            RequireFinite(t.damage, "throwableProperties.damage");
            RequireFinite(t.speed, "throwableProperties.speed");
            RequireFinite(t.mass, "throwableProperties.mass");
        }
        // A null array counts as length 0 and null entries are skipped, since neither holds a
        // number. A NaN in the third entry is reported as damageMultipliers[2].multiplier.
        for (var i = 0; i < (p.damageMultipliers?.Length ?? 0); i++)
        {
            if (p.damageMultipliers![i] is { } m) RequireFinite(m.multiplier, $"damageMultipliers[{i}].multiplier");
        }
    }

    private static void RequireFinite(float value, string field)
    {
        if (!float.IsFinite(value))
            throw new ArgumentException($"The player record's {field} is {value.ToString(CultureInfo.InvariantCulture)}; only finite numbers can be written.");
    }

    /// <summary>
    /// Appends one object for the record. A null name writes no key at all, so the reader then
    /// leaves the constructor's "PLAYER" in place.
    /// </summary>
    private static void WritePlayer(StringBuilder json, PlayerProperties p)
    {
        var members = new MemberWriter(json);
        if (p.name is not null) members.Next("name").AppendString(p.name);
        members.Next("skinID").AppendInt(p.skinID);
        members.Next("health").AppendFloat(p.health);
        members.Next("maxHealth").AppendFloat(p.maxHealth);
        members.Next("jumpHeight").AppendFloat(p.jumpHeight);
        members.Next("throwableSpawnTime").AppendFloat(p.throwableSpawnTime);
        members.Next("shieldUpTime").AppendFloat(p.shieldUpTime);
        members.Next("isRematch").Append(p.isRematch ? "true" : "false");
        // Next has already appended the key when WriteThrowable starts, and it returns the same
        // builder, so the nested object lands directly behind its colon.
        if (p.throwableProperties is not null) WriteThrowable(members.Next("throwableProperties"), p.throwableProperties);
        if (p.damageMultipliers is not null)
        {
            members.Next("damageMultipliers").Append('[');
            for (var i = 0; i < p.damageMultipliers.Length; i++)
            {
                // Array elements have no keys, so the comma is placed by hand instead of by the
                // MemberWriter. A null entry is written as null, not dropped, because the position
                // of a multiplier carries meaning.
                if (i > 0) json.Append(',');
                if (p.damageMultipliers[i] is { } m) WriteMultiplier(json, m);
                else json.Append("null");
            }
            json.Append(']');
        }
        members.End();
    }

    private static void WriteThrowable(StringBuilder json, ThrowableProperties t)
    {
        var members = new MemberWriter(json);
        members.Next("skinID").AppendInt(t.skinID);
        members.Next("playerID").AppendInt(t.playerID);
        members.Next("damage").AppendFloat(t.damage);
        members.Next("speed").AppendFloat(t.speed);
        members.Next("mass").AppendFloat(t.mass);
        // The level travels as its enum name, not its number, so renaming an enum member changes
        // the text that the other game has to understand.
        members.Next("camShakeLevel").AppendString(t.camShakeLevel.ToString());
        members.End();
    }

    private static void WriteMultiplier(StringBuilder json, DamageMultiplier m)
    {
        var members = new MemberWriter(json);
        if (m.tag is not null) members.Next("tag").AppendString(m.tag);
        members.Next("multiplier").AppendFloat(m.multiplier);
        members.End();
    }

    /// <summary>Writes "{", the members with their separators, and "}".</summary>
    private struct MemberWriter
    {
        private readonly StringBuilder _json;
        /// <summary>
        /// Whether a member has been written yet. It changes inside a struct, so the writer must
        /// stay in one local variable: a copy would keep its own flag and misplace commas.
        /// </summary>
        private bool _any;

        /// <summary>
        /// Creating the writer already appends the opening brace, so it must be made at the point
        /// where the object starts and closed with End once its last value is written.
        /// </summary>
        public MemberWriter(StringBuilder json)
        {
            _json = json;
            _json.Append('{');
        }

        /// <summary>
        /// Appends the comma if needed, the quoted key and the colon, and returns the builder for
        /// the caller to append exactly one value. The key is not escaped, so it must be a plain
        /// name without quotes or backslashes.
        /// </summary>
        public StringBuilder Next(string key)
        {
            if (_any) _json.Append(',');
            _any = true;
            return _json.Append('"').Append(key).Append("\":");
        }

        public readonly void End() => _json.Append('}');
    }

    /// <summary>
    /// The invariant culture keeps the digits and the minus sign the same whatever the player's
    /// regional settings are.
    /// </summary>
    private static StringBuilder AppendInt(this StringBuilder json, int value) =>
        json.Append(value.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// G7 rounds, so a float may not come back bit for bit: 16777216 is written as 1.677722E+07 and
    /// read as 16777220. The invariant culture keeps the decimal point from becoming a comma, which
    /// would split the number in two.
    /// </summary>
    private static StringBuilder AppendFloat(this StringBuilder json, float value) =>
        json.Append(value.ToString("G7", CultureInfo.InvariantCulture));

    // Standard JSON escaping of the quote, the backslash and control characters; all else as it is.
    private static StringBuilder AppendString(this StringBuilder json, string value)
    {
        json.Append('"');
        foreach (var c in value)
        {
            switch (c)
            {
                case '"': json.Append("\\\""); break;
                case '\\': json.Append("\\\\"); break;
                case '\b': json.Append("\\b"); break;
                case '\f': json.Append("\\f"); break;
                case '\n': json.Append("\\n"); break;
                case '\r': json.Append("\\r"); break;
                case '\t': json.Append("\\t"); break;
                case < ' ': json.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
                default: json.Append(c); break;
            }
        }
        return json.Append('"');
    }

    // ----- Reading -----

    /// <summary>The record the text describes; every key it lacks keeps its default.</summary>
    /// <exception cref="PlayerPropertiesJsonException">The text breaks a reading rule; its message says which.</exception>
    public static PlayerProperties FromJson(string json)
    {
        // A null result from the parser means the text is not JSON. The message then carries the
        // whole input.
        var root = LenientJson.Parse(json) ?? throw new PlayerPropertiesJsonException("Argument is not a valid JSON string: " + json);
        return ReadPlayer(root);
    }

    /// <summary>
    /// Fills a fresh record member by member and returns it only after the last one, so an
    /// exception drops the half-filled record. Keys match by exact case, and if a key occurs twice
    /// in the member list, the later value wins.
    /// </summary>
    private static PlayerProperties ReadPlayer(JsonItem item)
    {
        var p = new PlayerProperties();
        foreach (var (key, value) in ObjectMembers(item, nameof(PlayerProperties)))
        {
            switch (key)
            {
                case "name": p.name = ReadString(value); break;
                case "skinID": p.skinID = ReadInt(value); break;
                case "health": p.health = ReadFloat(value); break;
                case "maxHealth": p.maxHealth = ReadFloat(value); break;
                case "jumpHeight": p.jumpHeight = ReadFloat(value); break;
                case "throwableSpawnTime": p.throwableSpawnTime = ReadFloat(value); break;
                case "shieldUpTime": p.shieldUpTime = ReadFloat(value); break;
                case "isRematch": p.isRematch = ReadBool(value); break;
                // An explicit null is accepted here and means no throwable record, the same as
                // leaving the key out. The copying constructor of PlayerProperties refuses such a
                // record.
                case "throwableProperties": p.throwableProperties = value.Kind == JsonItemKind.Null ? null : ReadThrowable(value); break;
                case "damageMultipliers": p.damageMultipliers = ReadMultipliers(value); break;
                default: throw UnknownKey(key, nameof(PlayerProperties));
            }
        }
        return p;
    }

    private static ThrowableProperties ReadThrowable(JsonItem item)
    {
        var t = new ThrowableProperties();
        foreach (var (key, value) in ObjectMembers(item, nameof(ThrowableProperties)))
        {
            switch (key)
            {
                case "skinID": t.skinID = ReadInt(value); break;
                case "playerID": t.playerID = ReadInt(value); break;
                case "damage": t.damage = ReadFloat(value); break;
                case "speed": t.speed = ReadFloat(value); break;
                case "mass": t.mass = ReadFloat(value); break;
                case "camShakeLevel": t.camShakeLevel = ReadCamShakeLevel(value); break;
                default: throw UnknownKey(key, nameof(ThrowableProperties));
            }
        }
        return t;
    }

    /// <summary>
    /// Keeps null apart from empty: null gives no array, [] gives an array of length 0. Null
    /// elements keep their place, so [null,{"multiplier":2}] gives two entries, the first of them
    /// null.
    /// </summary>
    private static DamageMultiplier?[]? ReadMultipliers(JsonItem item)
    {
        if (item.Kind == JsonItemKind.Null) return null;
        if (item.Kind != JsonItemKind.Array) throw new PlayerPropertiesJsonException("Expected array, found: " + item.SourceText);
        return item.Items!.Select(element => element.Kind == JsonItemKind.Null ? null : ReadMultiplier(element)).ToArray();
    }

    private static DamageMultiplier ReadMultiplier(JsonItem item)
    {
        var m = new DamageMultiplier();
        foreach (var (key, value) in ObjectMembers(item, nameof(DamageMultiplier)))
        {
            switch (key)
            {
                case "tag": m.tag = ReadString(value); break;
                case "multiplier": m.multiplier = ReadFloat(value); break;
                default: throw UnknownKey(key, nameof(DamageMultiplier));
            }
        }
        return m;
    }

    /// <summary>
    /// Checks the kind before the members are touched, so a number, an array or a null where an
    /// object belongs ends in an exception that quotes the source text.
    /// </summary>
    private static List<KeyValuePair<string, JsonItem>> ObjectMembers(JsonItem item, string className) =>
        item.Kind == JsonItemKind.Object
            ? item.Members!
            : throw new PlayerPropertiesJsonException($"Expected object of type {className}, found: {item.SourceText}");

    /// <summary>
    /// Returns the exception instead of throwing it, so that the throw stands in the switch and the
    /// compiler sees that the branch ends there.
    /// </summary>
    private static PlayerPropertiesJsonException UnknownKey(string key, string className) =>
        new("The key " + key + " does not exist in class " + className);

    /// <summary>
    /// Tests for a whole number within the int range before the cast, which would otherwise cut off
    /// or garble the value: 5 passes, while 5.5 and 3000000000 are refused.
    /// </summary>
    private static int ReadInt(JsonItem item) =>
        item.Kind == JsonItemKind.Number && double.IsInteger(item.Number) && item.Number is >= int.MinValue and <= int.MaxValue
            ? (int)item.Number
            : throw new PlayerPropertiesJsonException("Expected integer, found " + item.SourceText);

    // A value that is no finite float (1e39, say) is refused: a peer must not send unbounded health.
    private static float ReadFloat(JsonItem item) =>
        item.Kind == JsonItemKind.Number && float.IsFinite((float)item.Number)
            ? (float)item.Number
            : throw new PlayerPropertiesJsonException("Expected float, found " + item.SourceText);

    /// <summary>
    /// Takes only the JSON literals true and false; 1, "true" and null all throw.
    /// </summary>
    private static bool ReadBool(JsonItem item) => item.Kind switch
    {
        JsonItemKind.True => true,
        JsonItemKind.False => false,
        _ => throw new PlayerPropertiesJsonException("Expected integer, found " + item.SourceText),
    };

    /// <summary>
    /// Lets null through as a value, so "name":null sets the name to null, whereas a missing name
    /// key leaves the default.
    /// </summary>
    private static string? ReadString(JsonItem item) => item.Kind switch
    {
        JsonItemKind.String => item.String,
        JsonItemKind.Null => null,
        _ => throw new PlayerPropertiesJsonException("Expected string, found: " + item.SourceText),
    };

    /// <summary>
    /// Compares with the enum's names, ignoring case, unlike the keys, which must match exactly. A
    /// number is refused, and so is a string of digits, because only names are compared.
    /// </summary>
    private static CamShakeLevel ReadCamShakeLevel(JsonItem item)
    {
        if (item.Kind == JsonItemKind.String)
        {
            foreach (var level in Enum.GetValues<CamShakeLevel>())
            {
                if (string.Equals(level.ToString(), item.String, StringComparison.OrdinalIgnoreCase)) return level;
            }
        }
        throw new PlayerPropertiesJsonException($"Expected enum of type {nameof(CamShakeLevel)}, found: {item.SourceText}");
    }
}
