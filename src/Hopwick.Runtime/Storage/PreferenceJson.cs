using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hopwick.Runtime;

/// <summary>
/// The text form of one flavour: a JSON object of key → {"int": 3} | {"float": 1.5} | {"bool": true} | {"string": "x"}.
/// The type is spelled out so that 1 and 1.0 come back as the type they were written with.
/// </summary>
internal static class PreferenceJson
{
    /// <summary>The layout written now. A file without <see cref="FormatKey"/> (the first release's) is format 1.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Written as an ordinary typed entry, so that a build from before it was written reads the file as before;
    /// it never reaches the flavour's keys.
    /// </summary>
    public const string FormatKey = "$format";

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // The file is meant to be read by people; keys and texts stay legible (no \u escapes for accents).
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Hand-edited files may hold comments and trailing commas, but the next Write drops them
    /// because it builds the text from the values alone.
    /// </summary>
    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public static byte[] Write(Dictionary<string, PreferenceValue> values)
    {
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject(FormatKey);
            w.WriteNumber("int", FormatVersion);
            w.WriteEndObject();
            foreach (string key in keys)
            {
                if (key == FormatKey) continue; // the name is the layout's, not a value's
                PreferenceValue v = values[key];
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.Int: w.WriteNumber("int", v.Int); break;
                    case PreferenceKind.Float:
                        // JSON has no NaN or infinities; those few are written as their names.
                        if (float.IsFinite(v.Float)) w.WriteNumber("float", v.Float);
                        else w.WriteString("float", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    case PreferenceKind.Bool: w.WriteBoolean("bool", v.Bool); break;
                    default: w.WriteString("string", v.Text); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a whole file into <paramref name="into"/>; on any fault leaves it empty and says where.
    /// <paramref name="format"/> is the file's layout version (1 when it names none).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> into, out string error, out int format)
    {
        format = FormatVersion;
        into.Clear();
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            error = ReadObject(bytes, into);
        }
        catch (JsonException ex)
        {
            long line = (ex.LineNumber ?? 0) + 1;
            error = $"is not valid JSON at line {line}: {FirstSentence(ex.Message)}";
        }
        if (error.Length == 0 && into.Remove(FormatKey, out PreferenceValue stamp))
        {
            if (stamp.Kind == PreferenceKind.Int && stamp.Int >= 1) format = stamp.Int;
            else error = $"is malformed: \"{FormatKey}\" must be a whole number from 1 up";
        }
        if (error.Length == 0) return true;
        into.Clear();
        return false;
    }

    private static string ReadObject(ReadOnlySpan<byte> bytes, Dictionary<string, PreferenceValue> into)
    {
        var r = new Utf8JsonReader(bytes, ReaderOptions);
        if (!r.Read()) return "is empty";
        if (r.TokenType != JsonTokenType.StartObject) return At(bytes, r, "expected an object of keys");

        while (true)
        {
            if (!r.Read()) return At(bytes, r, "ends before the closing brace");
            if (r.TokenType == JsonTokenType.EndObject) break;
            string key = r.GetString()!;
            // The line is counted only for a message: counted for every key, the reading would grow with the square of the size.
            if (into.ContainsKey(key)) return At(bytes, r, $"key \"{key}\" appears twice");

            r.Read();
            if (r.TokenType != JsonTokenType.StartObject)
                return At(bytes, r, $"value of \"{key}\" must look like {{\"int\": 3}}, {{\"float\": 1.5}}, {{\"bool\": true}} or {{\"string\": \"text\"}}");
            r.Read();
            if (r.TokenType != JsonTokenType.PropertyName) return At(bytes, r, $"value of \"{key}\" has no type");
            string type = r.GetString()!;
            r.Read();
            if (!TryValue(ref r, type, out PreferenceValue value, out string why)) return At(bytes, r, $"\"{key}\": {why}");
            r.Read();
            if (r.TokenType != JsonTokenType.EndObject) return At(bytes, r, $"value of \"{key}\" must hold exactly one typed entry");
            into.Add(key, value);
        }
        if (r.Read()) return At(bytes, r, "has content after the closing brace");
        return "";
    }

    /// <summary>
    /// Judges the current token without advancing; ReadObject does the moving.
    /// </summary>
    private static bool TryValue(ref Utf8JsonReader r, string type, out PreferenceValue value, out string why)
    {
        value = default;
        why = "";
        switch (type)
        {
            case "int":
                // The token check comes first because TryGetInt32 throws InvalidOperationException
                // on a non-number, which TryRead does not catch. 2147483648 is one past the range
                // and fails.
                if (r.TokenType == JsonTokenType.Number && r.TryGetInt32(out int i)) { value = PreferenceValue.Of(i); return true; }
                why = "\"int\" must be a whole number within 32 bits";
                return false;
            case "float":
                if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out float f)) { value = PreferenceValue.Of(f); return true; }
                // Quoted text is accepted only for non-finite values, mirroring Write: "NaN"
                // passes, "1.5" in quotes does not.
                if (r.TokenType == JsonTokenType.String
                    && float.TryParse(r.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f))
                { value = PreferenceValue.Of(f); return true; }
                why = "\"float\" must be a number";
                return false;
            case "bool":
                if (r.TokenType is JsonTokenType.True or JsonTokenType.False) { value = PreferenceValue.Of(r.GetBoolean()); return true; }
                why = "\"bool\" must be true or false";
                return false;
            case "string":
                if (r.TokenType == JsonTokenType.String) { value = PreferenceValue.Of(r.GetString()!); return true; }
                why = "\"string\" must be a quoted text";
                return false;
            default:
                why = $"unknown type \"{type}\" (expected int, float, bool or string)";
                return false;
        }
    }

    private static string At(ReadOnlySpan<byte> bytes, in Utf8JsonReader r, string what) =>
        $"is malformed at line {LineOf(bytes, r.TokenStartIndex)}: {what}";

    private static long LineOf(ReadOnlySpan<byte> bytes, long offset)
    {
        int end = (int)Math.Min(offset, bytes.Length);
        return bytes[..end].Count((byte)'\n') + 1;
    }

    private static string FirstSentence(string message)
    {
        // The reader's message repeats the position in its own words; the line is already given.
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        // Trailing dots go because the log message continues after this text.
        return (cut > 0 ? message[..cut] : message).TrimEnd('.', ' ');
    }
}
