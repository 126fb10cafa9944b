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
        Converters = { new JsonStringEnumConverter() },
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
