using System.Text.RegularExpressions;

namespace Vellora.Game.Tests;

/// <summary>
/// The folders of src/Game and src/Engine are layers: each may use the types declared in the folders its row
/// allows and no other. Read from the sources, so a new use shows up here before anyone has to find it.
/// </summary>
public sealed partial class LayeringTests
{
    private const string Root = "(root)";

    // Game folders. The play rules (tower, ball, effects) never reach a screen or a layout: where they tell a view
    // something, it goes through IIngameViews, which the rules own. Layouts are wiring, on top of everything.
    private static readonly Dictionary<string, string[]> GameMayUse = new()
    {
        ["content"] = [],
        ["tower"] = ["content", "ball", "effects", "services", "rewards"],
        ["ball"] = ["content", "tower", "effects", "services", "rewards"],
        ["effects"] = ["content", "tower", "ball", "services"],
        ["services"] = ["content", "tower", "screens"],
        ["rewards"] = ["content", "tower", "services", "screens"],
        ["screens"] = ["content", "tower", "ball", "effects", "services", "rewards"],
        ["scenes"] = ["content", "tower", "ball", "effects", "services", "rewards", "screens", Root],
        [Root] = ["content", "tower", "ball", "effects", "services", "rewards", "screens", "scenes"],
    };

    // Engine folders. Core is the hub (objects, the world, the frame): it may use every other folder, and they
    // build on it.
    private static readonly Dictionary<string, string[]> EngineMayUse = new()
    {
        ["Storage"] = [],
        ["Math"] = ["Core"],
        ["Audio"] = ["Core", "Math", "Storage"],
        ["Physics"] = ["Core", "Math", "Storage"],
        ["Platform"] = ["Core", "Math", "Storage"],
        ["Rendering"] = ["Core", "Math", "Storage"],
        ["UI"] = ["Core", "Math", "Storage", "Rendering"],
        ["Hosting"] = ["Core", "Math", "Storage", "Audio", "Physics", "Platform", "Rendering", "UI"],
        ["Core"] = ["Math", "Storage", "Audio", "Physics", "Platform", "Rendering", "UI", "Hosting"],
    };

    [Theory]
    [InlineData("src/Game")]
    [InlineData("src/Engine")]
    public void Each_folder_uses_only_the_folders_its_layer_allows(string tree)
    {
        var rules = tree.EndsWith("Game", StringComparison.Ordinal) ? GameMayUse : EngineMayUse;
        var sources = Sources(Path.Combine(RepoRoot(), tree));
        var unknown = sources.Select(s => s.Folder).Distinct().Where(f => !rules.ContainsKey(f)).ToList();
        Assert.True(unknown.Count == 0, $"folders with no place in the layers of {tree} (add a row saying where they stand): {string.Join(", ", unknown)}");

        var declaredIn = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in sources)
            foreach (Match m in Declaration().Matches(s.Code))
                declaredIn.TryAdd(m.Groups[1].Value, s.Folder);

        var wrong = new List<string>();
        foreach (var s in sources)
            foreach (Match m in Identifier().Matches(s.Code))
            {
                string name = m.Value;
                if (!declaredIn.TryGetValue(name, out var home) || home == s.Folder || rules[s.Folder].Contains(home)) continue;
                if (IsMemberNotType(s.Code, m)) continue;
                wrong.Add($"{s.Path}: {s.Folder} uses {name} of {home}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct().Take(40)));
    }

    [Fact]
    public void The_check_sees_a_use_across_layers()
    {
        // A rule file naming a view would be caught: the scan itself works.
        var code = Strip("public sealed class Ball { void F() { ViewManager.Instance?.Show(); } }");
        var hit = Identifier().Matches(code).First(m => m.Value == "ViewManager");
        Assert.False(IsMemberNotType(code, hit));
        var member = Strip("class A { void LoadingScene(float d) { } void G() { x.LoadingScene(1); System.Text.Json.X(); } }");
        Assert.All(Identifier().Matches(member).Where(m => m.Value is "LoadingScene" or "Text"), m => Assert.True(IsMemberNotType(member, m)));
    }

    private sealed record Source(string Path, string Folder, string Code);

    private static List<Source> Sources(string tree)
    {
        var list = new List<Source>();
        foreach (var file in Directory.EnumerateFiles(tree, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(tree, file).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = rel.IndexOf('/');
            list.Add(new Source(rel, slash < 0 ? Root : rel[..slash], Strip(File.ReadAllText(file))));
        }
        return list;
    }

    // A name after a dot is a member or a namespace part (System.Text), a name followed by "(" that is not
    // constructed is a method; neither is a use of the type of that name.
    private static bool IsMemberNotType(string code, Match m)
    {
        int before = m.Index - 1;
        while (before >= 0 && code[before] == ' ') before--;
        if (before >= 0 && code[before] == '.') return true;
        int after = m.Index + m.Length;
        while (after < code.Length && code[after] == ' ') after++;
        if (after < code.Length && code[after] == '(')
        {
            var head = code[..m.Index].TrimEnd();
            return !head.EndsWith("new", StringComparison.Ordinal);
        }
        return false;
    }

    private static string Strip(string code)
    {
        code = LineComment().Replace(code, "");
        code = BlockComment().Replace(code, "");
        return StringLiteral().Replace(code, "\"\"");
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Vellora.slnx) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"\b(?:class|struct|enum|record|interface)\s+([A-Z]\w*)")]
    private static partial Regex Declaration();

    [GeneratedRegex(@"\b[A-Z]\w*\b")]
    private static partial Regex Identifier();

    [GeneratedRegex(@"//[^\n]*")]
    private static partial Regex LineComment();

    [GeneratedRegex(@"/\*.*?\*/", RegexOptions.Singleline)]
    private static partial Regex BlockComment();

    [GeneratedRegex("@?\\$?\"(?:\\\\.|[^\"\\\\\\n])*\"")]
    private static partial Regex StringLiteral();
}
