using Steelshift.Engine;

// Puts the content's scene and template files in the normal form (ContentWriter.Format), in the
// game's content and in the test layer beside it:
//   dotnet run --project tools/ContentTool -- --format   rewrite every file not in the form
//   dotnet run --project tools/ContentTool -- --check    only list them (exit 1 if any)
// A malformed file is named with its line and left as it was (exit 1).
static class Program
{
    static int Main(string[] args)
    {
        bool format = args.Contains("--format"), check = args.Contains("--check");
        var unknown = args.Where(a => a is not ("--format" or "--check")).ToList();
        if (format == check || unknown.Count > 0)
        {
            Console.Error.WriteLine("usage: ContentTool --format | --check" + (unknown.Count > 0 ? " (unknown: " + string.Join(' ', unknown) + ")" : ""));
            return 2;
        }
        string root;
        try { root = ContentLibrary.FindRoot(); }
        catch (DirectoryNotFoundException ex) { Console.Error.WriteLine(ex.Message); return 2; }
        int changed = 0, broken = 0, total = 0;
        foreach (var (file, label) in ContentFormatFiles.All(root))
        {
            total++;
            var text = File.ReadAllText(file);
            string formatted;
            try { formatted = ContentWriter.Format(text, label); }
            catch (ContentException ex) { Console.Error.WriteLine(ex.Message); broken++; continue; }
            if (formatted == text) continue;
            changed++;
            if (check) { Console.WriteLine("not in the normal form: " + label); continue; }
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, formatted);
            File.Move(tmp, file, overwrite: true);
            Console.WriteLine("formatted: " + label);
        }
        Console.WriteLine(total + " files, " + changed + (check ? " not in the normal form" : " rewritten") + (broken > 0 ? ", " + broken + " malformed" : ""));
        return broken > 0 || (check && changed > 0) ? 1 : 0;
    }
}
