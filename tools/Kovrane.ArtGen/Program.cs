/*
 * Reads the options, fills in missing paths from the repository root, then makes the assets,
 * writes them and renders the contact sheet. Bad options or an unknown root return 2, before
 * anything is written.
 */
using Kovrane.ArtGen;

// Kovrane.ArtGen: draws and synthesises every asset of the game.
//   dotnet run --project tools/Kovrane.ArtGen -- [--out DIR] [--sheet PATH] [--fonts DIR]
var root = Generator.FindRepoRoot(Directory.GetCurrentDirectory()) ?? Generator.FindRepoRoot(AppContext.BaseDirectory);
string? outDir = null, sheet = null, fonts = null;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop does not read it as an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--out": outDir = Next(); break;
        case "--sheet": sheet = Next(); break;
        case "--fonts": fonts = Next(); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}; use --out DIR, --sheet PATH, --fonts DIR");
            return 2;
    }
}
// The root is needed only for defaults; past this check it is non-null whenever a path is missing.
if (root == null && (outDir == null || sheet == null || fonts == null))
{
    Console.Error.WriteLine("cannot find Kovrane.sln; pass --out, --sheet and --fonts");
    return 2;
}
outDir ??= Path.Combine(root!, "src", "Kovrane", "assets");
sheet ??= Path.Combine(root!, "docs", "art.png");
fonts ??= Path.Combine(root!, "src", "Kovrane", "assets", "fonts");

var set = Generator.Make(Path.Combine(fonts, Path.GetFileName(Generator.FontFile)));
Generator.Write(set, outDir, fonts);
// GetFullPath gives a bare name such as art.png a folder to create.
Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(sheet))!);
File.WriteAllBytes(sheet, ContactSheet.Render(set));
Console.WriteLine($"wrote {set.Files.Count} files ({set.Files.Sum(f => f.Bytes.Length) / 1024} KiB) to {outDir}; contact sheet {sheet}");
return 0;
