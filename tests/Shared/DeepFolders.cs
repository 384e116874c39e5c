namespace Kovrane.Testing;

/// <summary>
/// Folders whose paths come close to Linux's limit of 4095 bytes, where a name fits and a longer one does not: a
/// rename or creation there fails whatever the permissions, so a test run as root can still make the disk refuse.
/// Linked into each test project that needs it.
/// </summary>
internal static class DeepFolders
{
    /// <summary>The most bytes a path may have on Linux (PATH_MAX, less its closing zero).</summary>
    public const int PathLimit = 4095;

    /// <summary>What the game adds to a name it moves aside: ".corrupt-YYYYMMDD-HHMMSS".</summary>
    public const int AsideSuffix = 24;

    /// <summary>Makes a folder below <paramref name="root"/> whose full path is <paramref name="length"/> characters long.</summary>
    public static string Make(string root, int length)
    {
        var deep = Path.GetFullPath(root);
        // Parts of at most 200 characters, under the 255 a name may have.
        while (deep.Length < length - 201) deep = Path.Combine(deep, new string('d', Math.Min(200, length - 201 - deep.Length)));
        deep = Path.Combine(deep, new string('e', length - deep.Length - 1));
        Directory.CreateDirectory(deep);
        return deep;
    }

    /// <summary>
    /// A folder in which <paramref name="name"/>, and any name up to <see cref="AsideSuffix"/> - 1 characters longer,
    /// can be made, but <paramref name="name"/> cannot be moved aside.
    /// </summary>
    public static string WhereCannotMoveAside(string root, string name) => Make(root, PathLimit - 1 - name.Length - AsideSuffix + 1);
}
