namespace PawsAndArrows.Engine;

/// <summary>
/// A label's text: a string, or characters in the label's own buffer for texts that change every frame (counters,
/// timers, floating numbers), so that setting them makes no string. Held by value inside its label.
/// </summary>
internal struct LabelText
{
    private string? text;       // null while characters set from a span have not been asked for as a string
    private char[]? chars;
    private int charCount;
    private bool inChars;       // the buffer, not the string, holds the content

    /// <summary>Goes up whenever the text changes (measure and layout caches compare it).</summary>
    public int Version { get; private set; }

    /// <summary>The text as a string; after <see cref="Set(ReadOnlySpan{char})"/> this makes a string once per change.</summary>
    public string Get()
    {
        if (inChars) text ??= new string(chars!, 0, charCount);
        return text ?? "";
    }

    public void Set(string? value)
    {
        value ??= "";
        if (!inChars && ReferenceEquals(text ?? "", value)) return;
        text = value;
        inChars = false;
        Version++;
    }

    /// <summary>Copies the characters into the buffer (grown only when a longer text comes); the same characters again change nothing.</summary>
    public void Set(ReadOnlySpan<char> value)
    {
        if (Chars.SequenceEqual(value)) return;
        if (chars == null || chars.Length < value.Length) chars = new char[Math.Max(16, Math.Max(value.Length, (chars?.Length ?? 0) * 2))];
        value.CopyTo(chars);
        charCount = value.Length;
        inChars = true;
        text = null;
        Version++;
    }

    /// <summary>Makes the buffer now, so that the first text set during play allocates nothing.</summary>
    public void Reserve(int length)
    {
        if (chars == null || chars.Length < length) chars = new char[length];
    }

    /// <summary>The characters, however the text was set; valid until it next changes.</summary>
    public readonly ReadOnlySpan<char> Chars => inChars ? chars.AsSpan(0, charCount) : text.AsSpan();

    public readonly ReadOnlyMemory<char> Memory => inChars ? chars.AsMemory(0, charCount) : text.AsMemory();
}
