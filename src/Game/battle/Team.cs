#pragma warning disable CS8981 // lower-case names are the game's record names
using System.Text.Json;
using PawsAndArrows.Engine;

namespace PawsAndArrows.Game;

/// <summary>One unit of the saved team: family, evolution and grid slot.</summary>
[Serializable]
public sealed class team_position
{
    public animal_type type;
    public evolution evolution;
    public int index_pos;

    public team_position() { }
    public team_position(animal_type type, evolution evolution, int index_pos)
    {
        this.type = type;
        this.evolution = evolution;
        this.index_pos = index_pos;
    }
}

/// <summary>The saved grid: one position per unit, in the order the units were added.</summary>
[Serializable]
public sealed class current_team
{
    public List<team_position> positions;

    public current_team(List<team_position> positions) => this.positions = positions ?? new List<team_position>();

    // One per thread, not per team: a level's load reads the saved team into a new record.
    [ThreadStatic] private static char[]? json;

    /// <summary>{"positions":[{"type":1,"evolution":0,"index_pos":2}]}: integer members in this order.</summary>
    public string ToJson() => new(Json());

    /// <summary>The text of <see cref="ToJson"/> in a buffer the thread reuses: valid until the next call on it.</summary>
    /// <remarks>The team is saved at every merge and purchase; a string each time was most of what a frame of play made.</remarks>
    public ReadOnlySpan<char> Json()
    {
        // Each unit takes at most 70 characters with 32-bit numbers, the frame around them 16.
        int need = 16 + positions.Count * 70;
        var buffer = json;
        if (buffer == null || buffer.Length < need) json = buffer = new char[Math.Max(need, 16 + 15 * 70)];
        var w = new Span<char>(buffer);
        int n = 0;
        Put(w, ref n, "{\"positions\":[");
        for (int i = 0; i < positions.Count; i++)
        {
            var p = positions[i];
            if (i > 0) w[n++] = ',';
            Put(w, ref n, "{\"type\":");
            PutInt(w, ref n, (int)p.type);
            Put(w, ref n, ",\"evolution\":");
            PutInt(w, ref n, (int)p.evolution);
            Put(w, ref n, ",\"index_pos\":");
            PutInt(w, ref n, p.index_pos);
            w[n++] = '}';
        }
        Put(w, ref n, "]}");
        return buffer.AsSpan(0, n);
    }

    private static void Put(Span<char> w, ref int n, string text)
    {
        text.CopyTo(w[n..]);
        n += text.Length;
    }

    private static void PutInt(Span<char> w, ref int n, int value)
    {
        value.TryFormat(w[n..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        n += written;
    }

    /// <summary>
    /// Reads a saved team, keeping every unit that can be placed on a grid of <paramref name="slotCount"/> slots.
    /// Members are matched by name, in any order, extra members ignored. Units with a missing or invalid
    /// member, a slot outside the grid or a slot already taken are skipped and listed in <paramref name="problems"/>.
    /// Text that is not a team at all gives an empty team. Never throws.
    /// </summary>
    public static current_team Parse(string json, int slotCount, List<string> problems)
    {
        var list = new List<team_position>();
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true }); }
        catch (JsonException ex)
        {
            problems.Add("the text is not JSON (" + ex.Message + ")");
            return new current_team(list);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("positions", out var arr)
                || arr.ValueKind != JsonValueKind.Array)
            {
                problems.Add("no \"positions\" list");
                return new current_team(list);
            }
            var taken = new bool[Math.Max(0, slotCount)];
            int n = 0;
            foreach (var item in arr.EnumerateArray())
            {
                int idx = n++;
                if (item.ValueKind != JsonValueKind.Object
                    || !ReadInt(item, "type", out int type)
                    || !ReadInt(item, "evolution", out int evo)
                    || !ReadInt(item, "index_pos", out int slot))
                {
                    problems.Add($"unit {idx} is not a complete record");
                    continue;
                }
                if (!Evolutions.IsValid((animal_type)type) || !Evolutions.IsValid((evolution)evo))
                {
                    problems.Add($"unit {idx} has family {type} and evolution {evo}");
                    continue;
                }
                if (slot < 0 || slot >= slotCount)
                {
                    problems.Add($"unit {idx} stands on slot {slot}, outside the grid of {slotCount}");
                    continue;
                }
                if (taken[slot])
                {
                    problems.Add($"unit {idx} shares slot {slot} with an earlier unit");
                    continue;
                }
                taken[slot] = true;
                list.Add(new team_position((animal_type)type, (evolution)evo, slot));
            }
        }
        return new current_team(list);
    }

    private static bool ReadInt(JsonElement obj, string name, out int value)
    {
        value = 0;
        return obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
