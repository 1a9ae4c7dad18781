using System.Text.RegularExpressions;

namespace Chuhan.Game.Tests.Framework;

/// <summary>
/// The folders of Chuhan.Game depend on each other one way only: the rules know nothing of storage,
/// screens or play, the runtime nothing of the game, and so on up to the screens, which may use all.
/// Namespaces follow folders, so a file's reach is its using directives, its qualified names and the
/// members of the shared constants class that other folders declare.
/// </summary>
public partial class FolderDependencyTests
{
    /// <summary>What each folder may use besides itself.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["framework"] = [],
        ["rules"] = ["framework"],
        ["storage"] = ["framework", "rules"],
        ["services"] = ["framework", "rules", "storage"],
        ["engines"] = ["framework", "rules", "storage", "services"],
        ["play"] = ["framework", "rules", "storage", "services", "engines"],
        ["ui"] = ["framework", "rules", "storage", "services", "engines", "play"],
        // The composition root builds the one service set and the screens, so it reaches every folder.
        ["app"] = ["framework", "rules", "storage", "services", "engines", "play", "ui"],
    };

    private static readonly Dictionary<string, string> FolderOfNamespace = new()
    {
        ["Framework"] = "framework", ["Rules"] = "rules", ["Storage"] = "storage", ["Services"] = "services",
        ["Engines"] = "engines", ["Play"] = "play", ["UI"] = "ui", ["App"] = "app",
    };

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@?\$?""(?:[^""\\]|\\.)*""", RegexOptions.Singleline)]
    private static partial Regex CommentsAndStrings();

    [GeneratedRegex(@"^namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Za-z_]\w*)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\b(?:class|enum|const\s+\w+|static\s+(?:readonly\s+)?[\w<>?,\[\] ]+?)\s+([A-Za-z_]\w*)\s*(?:=|;|\{|\()")]
    private static partial Regex SharedMember();

    [GeneratedRegex(@"ServiceShareData\.(\w+)")]
    private static partial Regex SharedUse();

    [GeneratedRegex(@"Chuhan\.Game\.(\w+)")]
    private static partial Regex FullName();

    [GeneratedRegex(@"(?<![\w.])(Framework|Rules|Storage|Services|Engines|Play|UI|App)\.([A-Z]\w*)")]
    private static partial Regex PartialName();

    private sealed record Source(string Folder, string Path, string Code);

    private static string Strip(string code) => CommentsAndStrings().Replace(code, "\"\"");

    /// <summary>Every folder reached from every file: (from, to, file, what).</summary>
    private static List<(string From, string To, string File, string What)> Dependencies(IReadOnlyList<Source> sources)
    {
        // Types per namespace (for partial names like UI.BoardLayout) and the shared constants' members per folder.
        Dictionary<string, HashSet<string>> typesOf = [];
        Dictionary<string, string> sharedMemberFolder = [];
        foreach (Source s in sources)
        {
            string ns = NamespaceLine().Match(s.Code) is { Success: true } m ? m.Groups[1].Value : "";
            string top = ns.StartsWith("Chuhan.Game.", StringComparison.Ordinal) ? ns["Chuhan.Game.".Length..].Split('.')[0] : "";
            if (!typesOf.TryGetValue(top, out HashSet<string>? set)) typesOf[top] = set = [];
            foreach (Match t in TypeDeclaration().Matches(s.Code)) set.Add(t.Groups[1].Value);
            if (s.Code.Contains("partial class ServiceShareData", StringComparison.Ordinal))
                foreach (Match t in SharedMember().Matches(s.Code)) sharedMemberFolder[t.Groups[1].Value] = s.Folder;
        }

        List<(string, string, string, string)> found = [];
        foreach (Source s in sources)
        {
            void Add(string? to, string what)
            {
                if (to != null && to != s.Folder) found.Add((s.Folder, to, s.Path, what));
            }
            foreach (Match m in FullName().Matches(s.Code)) Add(FolderOfNamespace.GetValueOrDefault(m.Groups[1].Value), m.Value);
            foreach (Match m in PartialName().Matches(s.Code))
                if (typesOf.TryGetValue(m.Groups[1].Value, out HashSet<string>? types) && types.Contains(m.Groups[2].Value))
                    Add(FolderOfNamespace[m.Groups[1].Value], m.Value);
            foreach (Match m in SharedUse().Matches(s.Code)) Add(sharedMemberFolder.GetValueOrDefault(m.Groups[1].Value), m.Value);
        }
        return found;
    }

    private static string GameSourceFolder()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !Directory.Exists(Path.Combine(dir, "src", "Chuhan.Game"))) dir = Path.GetDirectoryName(dir);
        return Path.Combine(dir ?? throw new DirectoryNotFoundException("src/Chuhan.Game"), "src", "Chuhan.Game");
    }

    private static List<Source> GameSources()
    {
        string root = GameSourceFolder();
        return Allowed.Keys
            .SelectMany(folder => Directory.EnumerateFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories)
                .Select(p => new Source(folder, Path.GetRelativePath(root, p), Strip(File.ReadAllText(p)))))
            .ToList();
    }

    [Fact]
    public void Every_file_lives_in_the_namespace_of_its_folder()
    {
        List<string> wrong = [];
        foreach (Source s in GameSources())
        {
            string ns = NamespaceLine().Match(s.Code).Groups[1].Value;
            string expected = "Chuhan.Game." + FolderOfNamespace.First(kv => kv.Value == s.Folder).Key;
            bool shared = ns == "Chuhan.Game" && s.Code.Contains("partial class ServiceShareData", StringComparison.Ordinal);
            if (!shared && ns != expected && !ns.StartsWith(expected + ".", StringComparison.Ordinal)) wrong.Add($"{s.Path}: {ns}");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void Folders_depend_on_each_other_in_the_allowed_directions_only()
    {
        var all = Dependencies(GameSources());
        var forbidden = all.Where(d => !Allowed[d.From].Contains(d.To)).Select(d => $"{d.From} -> {d.To}: {d.File} ({d.What})").Distinct().ToList();
        Assert.Empty(forbidden);
        // The scan does see real references: the screens build on the controllers, the controllers on the rules.
        Assert.Contains(all, d => d is { From: "ui", To: "play" });
        Assert.Contains(all, d => d is { From: "play", To: "rules" });
    }

    public static TheoryData<string, string, string?> Snippets => new()
    {
        // folder, code, the folder it reaches (none: no reference)
        { "rules", "using Chuhan.Game.Storage;\nnamespace Chuhan.Game.Rules;", "storage" },
        { "play", "namespace Chuhan.Game.Play;\nclass A { object s = UI.BoardLayout.UNIT; }", "ui" },
        { "rules", "namespace Chuhan.Game.Rules;\nclass A { bool b = ServiceShareData.TAGS.PIECES == \"\"; }", "ui" },
        { "framework", "namespace Chuhan.Game.Framework;\nclass A { object o = Chuhan.Game.Play.PieceMotion.PAUSE_AFTER_MOVE; }", "play" },
        // A property that shares a namespace's name, and a name only in a comment or a string, reach nothing.
        { "framework", "namespace Chuhan.Game.Framework;\nclass A { object o = Services.Screen; }", null },
        { "rules", "namespace Chuhan.Game.Rules;\n// see Chuhan.Game.UI.BoardLayout\nclass A { string s = \"UI.BoardLayout\"; }", null },
    };

    [Theory]
    [MemberData(nameof(Snippets))]
    public void The_scan_finds_each_form_of_reference(string folder, string code, string? reaches)
    {
        List<Source> sources = GameSources().Where(s => s.Folder != folder).Append(new Source(folder, "snippet.cs", Strip(code))).ToList();
        var fromSnippet = Dependencies(sources).Where(d => d.File == "snippet.cs").Select(d => d.To).Distinct().ToList();
        if (reaches == null) Assert.Empty(fromSnippet);
        else Assert.Equal([reaches], fromSnippet);
    }
}
