using System.Globalization;
using Brasshold.SoundSynth;

// Usage: SoundSynth <output folder> [clip name ...]
// Writes every recipe's WAV (or only the named ones) into the folder.
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine("usage: dotnet run --project tools/SoundSynth -- <output folder> [clip name ...]");
    return args.Length == 0 ? 2 : 0;
}

string folder = args[0];
var only = new HashSet<string>(args.Skip(1), StringComparer.Ordinal);
var recipes = Recipes.All().Where(r => only.Count == 0 || only.Contains(r.Name)).ToList();
var unknown = only.Except(recipes.Select(r => r.Name)).ToList();
if (unknown.Count > 0)
{
    Console.Error.WriteLine($"unknown clip name(s): {string.Join(", ", unknown)}");
    return 1;
}

Directory.CreateDirectory(folder);
foreach (Recipe recipe in recipes)
{
    Clip clip = recipe.Make(Rng.ForName(recipe.Name));
    string path = Path.Combine(folder, FileName(recipe.Name) + ".wav");
    WavWriter.Write(path, clip);
    double peakDb = 20 * Math.Log10(Math.Max(clip.Peak, 1e-12));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{FileName(recipe.Name) + ".wav",-24} {clip.Duration,6:0.000} s  peak {peakDb,6:0.0} dBFS"));
}
Console.WriteLine($"{recipes.Count} file(s) written to {folder}");
return 0;

// The app's resources mark each capital with '^' ("Back" is ^Back.wav), so "back" and "Back" stay
// two files on systems that ignore case.
static string FileName(string name) => string.Concat(name.Select(c => char.IsAsciiLetterUpper(c) ? "^" + c : c.ToString()));
