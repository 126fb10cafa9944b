using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PawsAndArrows.Analytics;

/// <summary>The SDK's JSON settings: quotes escaped as \" (not \u0022), enums by name, public fields included.</summary>
internal static class CorvelJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, Options);

    public static T? Deserialize<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    /// <summary>
    /// Makes JSON text 7-bit ASCII without losing anything: characters outside ASCII can only sit inside strings,
    /// where a \uXXXX escape stands for them exactly.
    /// </summary>
    public static string ToAscii(string json)
    {
        int i = 0;
        while (i < json.Length && json[i] < 128) i++;
        if (i == json.Length) return json;
        var sb = new StringBuilder(json.Length + 16);
        sb.Append(json, 0, i);
        for (; i < json.Length; i++)
        {
            char c = json[i];
            if (c < 128) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return sb.ToString();
    }
}
