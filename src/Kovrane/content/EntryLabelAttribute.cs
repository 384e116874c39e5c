namespace Kovrane.Content;

/// <summary>
/// How the entries of a list of this kind are named in errors, after their place in the list. Each
/// part names fields of the entry in braces, filled in from the file; a part whose field the entry
/// lacks is left out: parts "id {characterId}" and "\"{name}\"" give units[2] (id 102 "Blade").
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class EntryLabelAttribute : Attribute
{
    public EntryLabelAttribute(params string[] parts) => Parts = parts;
    public IReadOnlyList<string> Parts { get; }
}
