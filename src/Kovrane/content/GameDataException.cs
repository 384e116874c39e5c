namespace Kovrane.Content;

/// <summary>Content that cannot be used; the message names the file and the entry.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string message, Exception? inner = null) : base(message, inner) { }
}
