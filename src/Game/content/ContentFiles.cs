using System.Text.Json;
using System.Text.Json.Serialization;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>Reads the authored data files shipped in content/data next to the game.</summary>
public static class ContentFiles
{
    /// <summary>Where the data files are; tests may point it elsewhere.</summary>
    public static string DataFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "content", "data");

    /// <summary>Authored files: fields by name, enums by name or number, comments and trailing commas allowed.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new LenientEnum<animal_type>(), new LenientEnum<evolution>(), new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Parses a data file, or logs why it cannot and returns null (the caller picks the fallback).
    /// </summary>
    public static T? TryRead<T>(string file, Logger log) where T : class
    {
        string path = Path.Combine(DataFolder, file);
        try
        {
            string text = File.ReadAllText(path);
            var value = JsonSerializer.Deserialize<T>(text, Options);
            if (value == null) log.Error($"Content file {path} is empty");
            return value;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            log.Error($"Content file {path} could not be read: {ex.Message}");
            return null;
        }
    }

    internal static Logger LogOf(World? world) => world?.Log ?? World.CurrentOrNull?.Log ?? Logger.Shared;
}

/// <summary>
/// Reads an enum by name or number; an unknown name reads as -1 so that one bad entry is dropped by the
/// checks instead of failing the whole file.
/// </summary>
internal sealed class LenientEnum<T> : JsonConverter<T> where T : struct, Enum
{
    public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n)) return (T)(object)n;
        if (reader.TokenType == JsonTokenType.String && Enum.TryParse(reader.GetString(), ignoreCase: false, out T v)) return v;
        return (T)(object)(-1);
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteStringValue(value.ToString());
}
