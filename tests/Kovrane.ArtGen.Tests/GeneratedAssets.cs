/*
 * Runs the asset generator once in the constructor and keeps the results both in memory and in a
 * temporary folder. xUnit builds one instance for the "generated" collection and disposes it after
 * the last test there, which removes the folder.
 */
using System.Text.Json;
using Kovrane.ArtGen;

namespace Kovrane.ArtGen.Tests;

/// <summary>One generator run into a temporary folder, shared by the tests.</summary>
public sealed class GeneratedAssets : IDisposable
{
    public string Root { get; }
    public string Committed { get; }
    public string Out { get; }
    public AssetSet Set { get; }
    public byte[] Sheet { get; }

    public GeneratedAssets()
    {
        Root = Generator.FindRepoRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no Kovrane.sln above the tests");
        Committed = Path.Combine(Root, "src", "Kovrane", "assets");
        // A new GUID per run keeps simultaneous test runs out of each other's folder.
        Out = Path.Combine(Path.GetTempPath(), "kovrane-artgen-" + Guid.NewGuid().ToString("N"));
        var fonts = Path.Combine(Committed, "fonts");
        Set = Generator.Make(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        Generator.Write(Set, Out, fonts);
        Sheet = ContactSheet.Render(Set);
    }

    public JsonElement ReadJson(string path) => JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Out, path))).RootElement;

    public void Dispose()
    {
        // A file still held open must not fail the run; the folder is then left behind.
        try { Directory.Delete(Out, recursive: true); } catch (IOException) { }
    }
}

[CollectionDefinition("generated")]
public sealed class GeneratedCollection : ICollectionFixture<GeneratedAssets>;
