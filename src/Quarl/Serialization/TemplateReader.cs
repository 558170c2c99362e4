using System.Text;
using System.Text.Json;

namespace Quarl;

/// <summary>
/// Reads template files: one object node
/// <c>{"name", "active", "layer", "tag", "components": [{"type", "enabled", ...fields}], "children": []}</c>
/// into a detached template (it belongs to no scene and never wakes; clone it with
/// <see cref="SceneObject.Instantiate(SceneObject, Transform?)"/>).
/// </summary>
public static class TemplateReader
{
    /// <summary>The resolver used when a call passes none (the asset system sets it).</summary>
    public static IAssetResolver? DefaultAssetResolver { get; set; }

    /// <summary>Reads a template from JSON text; <paramref name="fileName"/> names it in errors.</summary>
    public static SceneObject Read(string json, string fileName, IAssetResolver? resolver = null) =>
        Read(Encoding.UTF8.GetBytes(json), fileName, resolver);

    /// <summary>Reads a template from UTF-8 JSON; <paramref name="fileName"/> names it in errors.</summary>
    public static SceneObject Read(ReadOnlyMemory<byte> utf8, string fileName, IAssetResolver? resolver = null)
    {
        using var doc = ParseDocument(utf8, fileName);
        return new HierarchyReader(fileName, resolver ?? DefaultAssetResolver).ReadRoot(doc.RootElement, "$");
    }

    /// <summary>Parses JSON, turning syntax errors into errors that name the file, line and position.</summary>
    internal static JsonDocument ParseDocument(ReadOnlyMemory<byte> utf8, string fileName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(utf8, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = false, MaxDepth = 128 });
        }
        catch (JsonException e)
        {
            long line = (e.LineNumber ?? 0) + 1, pos = (e.BytePositionInLine ?? 0) + 1;
            throw new SceneFileException(fileName, $"line {line}, position {pos}", "malformed JSON: " + FirstSentence(e.Message), e);
        }
        long bad = JsonStrings.FirstUnreadable(utf8.Span, JsonCommentHandling.Skip);
        if (bad < 0) return doc;
        doc.Dispose();
        throw new SceneFileException(fileName, JsonStrings.Place(utf8.Span, bad), "malformed JSON: " + JsonStrings.Problem);
    }

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut].TrimEnd() : message;
    }
}
