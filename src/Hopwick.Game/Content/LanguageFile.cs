using System.Text.Json;
using Hopwick.Runtime;

namespace Hopwick.Game.Content;

/// <summary>
/// One language's texts, read from assets/lang/CODE.json: its own name, the font it is drawn in and the
/// texts by key. A text is a string, or an array of lines joined by line feeds. "{0}", "{1}", ... in a
/// text stand for the values the game puts in.
/// </summary>
public sealed class LanguageFile
{
    public const string Folder = "lang";

    private readonly Dictionary<string, string> _texts;

    private LanguageFile(string code, string name, bool accentFont, Dictionary<string, string> texts)
    {
        Code = code;
        Name = name;
        AccentFont = accentFont;
        _texts = texts;
    }

    /// <summary>The file's name without ".json", lower case: "en", "es", "pt", "fr".</summary>
    public string Code { get; }
    /// <summary>The language's name in itself, as the options page offers it.</summary>
    public string Name { get; }
    /// <summary>Labels that take the language font draw this language in the accent font.</summary>
    public bool AccentFont { get; }
    public IReadOnlyDictionary<string, string> Texts => _texts;

    public bool TryGet(string key, out string text) => _texts.TryGetValue(key, out text!);

    /// <summary>Reads a language file; any fault is reported with the file name and line.</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not a language file.</exception>
    public static LanguageFile Load(string path)
    {
        string json;
        try { json = BoundedFile.ReadAllText(path, GameContent.MaxDataBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new InvalidDataException($"{path}: cannot be read ({e.Message})", e); }
        return Parse(json, path, Path.GetFileNameWithoutExtension(path).ToLowerInvariant());
    }

    public static LanguageFile Parse(string json, string fileName, string code)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{fileName}: line 1: a language file is one JSON object.");
            string name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : code;
            bool accent = root.TryGetProperty("font", out var f) && f.ValueKind == JsonValueKind.String && f.GetString() == "accent";
            if (!root.TryGetProperty("texts", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"{fileName}: line 1: the file holds no \"texts\" object.");
            var texts = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in list.EnumerateObject())
            {
                string text = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString()!,
                    JsonValueKind.Array when p.Value.EnumerateArray().All(l => l.ValueKind == JsonValueKind.String)
                        => string.Join("\n", p.Value.EnumerateArray().Select(l => l.GetString())),
                    _ => throw new InvalidDataException($"{fileName}: line {LineOf(json, p.Name)}: \"{p.Name}\" is neither a text nor a list of lines."),
                };
                if (!texts.TryAdd(p.Name, text)) throw new InvalidDataException($"{fileName}: line {LineOf(json, p.Name)}: \"{p.Name}\" appears twice.");
            }
            return new LanguageFile(code, name, accent, texts);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{fileName}: line {(e.LineNumber ?? 0) + 1}: {e.Message}", e);
        }
    }

    /// <summary>The values put into a text: "{0}" is the first. A brace that is no placeholder stays as it is.</summary>
    public static string Fill(string text, params string[] values)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(values);
        // One pass, so a value that looks like a placeholder is put in as it is.
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            int n = i + 2 < text.Length && text[i] == '{' && text[i + 2] == '}' ? text[i + 1] - '0' : -1;
            if (n >= 0 && n <= 9 && n < values.Length)
            {
                sb.Append(values[n]);
                i += 2;
            }
            else sb.Append(text[i]);
        }
        return sb.ToString();
    }

    // JsonDocument keeps no positions; the key's last quoted occurrence is where a fault about it lies.
    private static int LineOf(string json, string key)
    {
        int at = json.LastIndexOf("\"" + key + "\"", StringComparison.Ordinal);
        return at < 0 ? 1 : json.AsSpan(0, at).Count('\n') + 1;
    }
}
