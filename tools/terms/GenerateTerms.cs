#!/usr/bin/env dotnet
// Writes the game's term classes from the term list.
// Run from the repository root after editing tools/terms/Terms.txt:
//     dotnet run tools/terms/GenerateTerms.cs
// An argument names another repository root; a second one another output folder.
#:include TermTables.cs

var root = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var listPath = Path.Combine(root, "tools", "terms", "Terms.txt");
var outFolder = args.Length > 1 ? args[1] : Path.Combine([root, .. TermTables.OutputFolder]);
var (terms, localization) = TermTables.Write(File.ReadAllLines(listPath));
File.WriteAllBytes(Path.Combine(outFolder, TermTables.TermsFile), terms);
File.WriteAllBytes(Path.Combine(outFolder, TermTables.LocalizationFile), localization);
Console.WriteLine($"Term classes written to {outFolder}");
