namespace KinChart.Storage;

/// <summary>
/// What a reading of a tree file left out or read without something it named, one note each, for a look at a tree
/// without opening it. The reading counts the same things whether or not it takes notes.
/// </summary>
public sealed class TreeReadNotes
{
    public enum Kind
    {
        /// <summary>A line not read: past the header's counts, or a node whose identifier is outside its range or repeated.</summary>
        Line,

        /// <summary>A link to a node the file does not hold, or to one of the wrong kind.</summary>
        Link,

        /// <summary>A parent link refused because it would make a person their own ancestor.</summary>
        Cycle,

        /// <summary>A union dropped because it lacks a spouse.</summary>
        Union,
    }

    private readonly List<(Kind Kind, string Text)> _notes = [];

    public IReadOnlyList<(Kind Kind, string Text)> Notes => _notes;

    /// <summary>The number of the line being read, the header being line 1; where a reading that failed stopped.</summary>
    public long LineNumber { get; internal set; }

    public int Count(Kind kind) => _notes.Count(n => n.Kind == kind);

    internal void Add(Kind kind, string text) => _notes.Add((kind, text));
}
