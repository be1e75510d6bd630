using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Paintrail.PackTools;

/// <summary>A package one publish took in: from the restore's record of the project (its project.assets.json).</summary>
public sealed record RestoredPackage(string Id, string Version, string Folder)
{
    private XElement? _metadata;

    /// <summary>The package's own description of itself (its .nuspec's metadata), or null where it has none.</summary>
    public XElement? Metadata => _metadata ??= ReadMetadata();

    public string? Field(string name) => Metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == name)?.Value.Trim();

    /// <summary>The licence the package states as an expression, if it states one so.</summary>
    public string? LicenceExpression =>
        Metadata?.Elements().FirstOrDefault(e => e.Name.LocalName == "license" && (string?)e.Attribute("type") == "expression")?.Value.Trim();

    /// <summary>The licence and notice files a package carries at its top: what it asks to be passed on.</summary>
    public IEnumerable<string> NoticeFiles => Directory.Exists(Folder)
        ? Directory.EnumerateFiles(Folder)
            .Where(f => Regex.IsMatch(Path.GetFileName(f), @"^(LICEN[CS]E|THIRD-PARTY-NOTICES|NOTICE)(\.(txt|md))?$", RegexOptions.IgnoreCase))
            .Order(StringComparer.Ordinal)
        : [];

    private XElement? ReadMetadata()
    {
        var nuspec = Directory.Exists(Folder) ? Directory.EnumerateFiles(Folder, "*.nuspec").Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (nuspec == null) return null;
        return XDocument.Load(nuspec).Root?.Elements().FirstOrDefault(e => e.Name.LocalName == "metadata");
    }
}

public static class RestoredPackages
{
    /// <summary>
    /// Every package of the restore: those the project references, directly or not, and those the SDK fetched for a
    /// self-contained publish (the runtime, the program that starts it, the compilers that run at build time).
    /// </summary>
    public static IReadOnlyList<RestoredPackage> Load(string assetsFile)
    {
        if (!File.Exists(assetsFile)) throw new PackException($"no restore record at {assetsFile}: restore or publish the project first");
        using var doc = JsonDocument.Parse(File.ReadAllText(assetsFile));
        var root = doc.RootElement;
        var folders = root.TryGetProperty("packageFolders", out var pf) ? pf.EnumerateObject().Select(p => p.Name).ToList() : [];
        string Find(string relative) =>
            folders.Select(f => Path.Combine(f, relative)).FirstOrDefault(Directory.Exists) ?? Path.Combine(folders.FirstOrDefault() ?? "", relative);

        var found = new Dictionary<string, RestoredPackage>(StringComparer.OrdinalIgnoreCase);
        if (root.TryGetProperty("libraries", out var libraries))
        {
            foreach (var library in libraries.EnumerateObject())
            {
                if (library.Value.GetProperty("type").GetString() != "package") continue;
                var (id, version) = Split(library.Name);
                var path = library.Value.TryGetProperty("path", out var p) ? p.GetString()! : $"{id.ToLowerInvariant()}/{version}";
                found[id] = new RestoredPackage(id, version, Find(path));
            }
        }
        if (root.TryGetProperty("project", out var project) && project.TryGetProperty("frameworks", out var frameworks))
        {
            foreach (var framework in frameworks.EnumerateObject())
            {
                if (!framework.Value.TryGetProperty("downloadDependencies", out var downloads)) continue;
                foreach (var d in downloads.EnumerateArray())
                {
                    var id = d.GetProperty("name").GetString()!;
                    // An exact range, "[10.0.12, 10.0.12]".
                    var version = d.GetProperty("version").GetString()!.Trim('[', ']', ' ').Split(',')[0].Trim();
                    found.TryAdd(id, new RestoredPackage(id, version, Find($"{id.ToLowerInvariant()}/{version.ToLowerInvariant()}")));
                }
            }
        }
        return found.Values.OrderBy(p => p.Id, StringComparer.OrdinalIgnoreCase).ToList();
    }

    private static (string Id, string Version) Split(string key)
    {
        var slash = key.IndexOf('/');
        return slash < 0 ? (key, "") : (key[..slash], key[(slash + 1)..]);
    }
}

/// <summary>
/// The table of what the bundles may take in (pack/notices/packages.tsv): each package with whether it ships, its
/// licence and what it is, and the parts carried inside a shipped package under licences of their own. A line a
/// package, tab-separated: NAME, SHIPS (yes, no, or "in PACKAGE" for a part carried inside one), LICENCE (an SPDX
/// expression), WHAT. A * in a name stands for a runtime identifier (linux-x64, osx-arm64, ...).
/// </summary>
public sealed class NoticeTable
{
    public sealed record Entry(string Name, string Ships, string Licence, string What, int Line)
    {
        private readonly Regex _pattern = new("^" + Regex.Escape(Name).Replace(@"\*", "[A-Za-z0-9.-]+") + "$", RegexOptions.IgnoreCase);
        public bool Matches(string id) => _pattern.IsMatch(id);
        public string? Inside => Ships.StartsWith("in ", StringComparison.Ordinal) ? Ships[3..].Trim() : null;
    }

    public required IReadOnlyList<Entry> Entries { get; init; }
    public required string Source { get; init; }

    public static NoticeTable Load(string file)
    {
        if (!File.Exists(file)) throw new PackException($"no table of packages at {file}");
        var entries = new List<Entry>();
        var lines = File.ReadAllLines(file);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length != 4 || cells.Any(string.IsNullOrWhiteSpace))
                throw new PackException($"{file} line {i + 1}: four cells separated by tabs are needed (name, ships, licence, what), not '{line}'");
            if (cells[1] is not ("yes" or "no") && !cells[1].StartsWith("in ", StringComparison.Ordinal))
                throw new PackException($"{file} line {i + 1}: ships is yes, no or \"in PACKAGE\", not '{cells[1]}'");
            entries.Add(new Entry(cells[0].Trim(), cells[1].Trim(), cells[2].Trim(), cells[3].Trim(), i + 1));
        }
        return new NoticeTable { Entries = entries, Source = Path.GetFileName(file) };
    }

    public Entry? For(string id) => Entries.Where(e => e.Inside == null).FirstOrDefault(e => e.Matches(id));
}

public static class Notices
{
    /// <summary>
    /// The notices file of one bundle: every shipped package and every part inside one, with version, licence and
    /// copyright, then the licence texts named, then the licence and notice files the packages carry. A package of
    /// the restore that the table does not name, or whose stated licence is not the table's, stops it.
    /// </summary>
    public static string Write(NoticeTable table, IReadOnlyList<RestoredPackage> packages, string licenceFolder)
    {
        var problems = new List<string>();
        var shipped = new List<(RestoredPackage Package, NoticeTable.Entry Entry)>();
        foreach (var package in packages)
        {
            var entry = table.For(package.Id);
            if (entry == null)
            {
                problems.Add($"{package.Id} {package.Version} has no line in {table.Source}: say whether it ships, its licence and what it is");
                continue;
            }
            var stated = package.LicenceExpression;
            if (stated != null && !string.Equals(stated, entry.Licence, StringComparison.OrdinalIgnoreCase))
                problems.Add($"{package.Id} {package.Version} states the licence {stated}, {table.Source} line {entry.Line} says {entry.Licence}");
            if (entry.Ships == "yes") shipped.Add((package, entry));
        }
        var parts = table.Entries.Where(e => e.Inside != null && shipped.Any(s => s.Entry.Matches(e.Inside!) || s.Package.Id.Equals(e.Inside, StringComparison.OrdinalIgnoreCase))).ToList();

        var licences = shipped.Select(s => s.Entry.Licence).Concat(parts.Select(p => p.Licence))
            .SelectMany(LicenceIds).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        foreach (var id in licences)
            if (!File.Exists(Path.Combine(licenceFolder, id + ".txt")))
                problems.Add($"the licence {id} has no text in the licence folder ({id}.txt)");
        if (problems.Count > 0) throw new PackException(string.Join(Environment.NewLine, problems));

        var text = new StringBuilder();
        text.Append("Third-party notices\n===================\n\n");
        text.Append("Paintrail is under the MIT licence (LICENSE.txt). It is built with, and carries, the following parts made by\n");
        text.Append("others, each under its own licence. The texts of those licences follow the list, and after them the licence\n");
        text.Append("and notice files that the parts ask to be passed on.\n\n");
        foreach (var (package, entry) in shipped)
        {
            text.Append($"{package.Id} {package.Version}\n");
            text.Append($"  {entry.What}\n");
            text.Append($"  Licence: {entry.Licence}\n");
            var copyright = package.Field("copyright");
            if (string.IsNullOrEmpty(copyright) && package.Field("authors") is { Length: > 0 } authors) copyright = $"by {authors}";
            if (!string.IsNullOrEmpty(copyright)) text.Append($"  {copyright}\n");
            if (package.Field("projectUrl") is { Length: > 0 } url) text.Append($"  {url}\n");
            foreach (var part in parts.Where(p => entry.Matches(p.Inside!) || package.Id.Equals(p.Inside, StringComparison.OrdinalIgnoreCase)))
                text.Append($"  Inside it: {part.Name}, {part.What}; licence: {part.Licence}\n");
            text.Append('\n');
        }
        foreach (var id in licences)
        {
            text.Append($"\nThe licence {id}\n{new string('-', 12 + id.Length)}\n\n");
            text.Append(Normalise(File.ReadAllText(Path.Combine(licenceFolder, id + ".txt"))));
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (package, _) in shipped)
        {
            foreach (var file in package.NoticeFiles)
            {
                var content = Normalise(File.ReadAllText(file));
                if (!seen.Add(content)) continue;
                var title = $"{Path.GetFileName(file)} of {package.Id} {package.Version}";
                text.Append($"\n{title}\n{new string('-', title.Length)}\n\n{content}");
            }
        }
        return text.ToString();
    }

    /// <summary>The licences an SPDX expression names: "MIT OR Apache-2.0" names two.</summary>
    public static IEnumerable<string> LicenceIds(string expression) =>
        expression.Split([' ', '(', ')'], StringSplitOptions.RemoveEmptyEntries)
            .Where(w => w is not ("OR" or "AND" or "WITH"));

    private static string Normalise(string text) => text.Replace("\r\n", "\n").TrimEnd() + "\n";
}
