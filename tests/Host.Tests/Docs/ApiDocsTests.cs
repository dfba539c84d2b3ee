/*
 * Compares the files committed under docs with what Generator.Generate builds, then checks the
 * generated text against the binding's own model, live Lua states and the Annotations checker. The
 * tests share one GeneratedDocs, pick a file from it by name, and find headings and table rows
 * with string searches and regular expressions. Those patterns spell out the page layout, so a
 * change to the generator's formatting has to be matched here.
 */
using System.Text.RegularExpressions;
using ApiDocs;
using Scripting;

namespace Host.Tests.Docs;

/// <summary>The committed Lua reference and editor definitions match the binding and stay loadable.</summary>
public sealed partial class ApiDocsTests
{
    /// <summary>
    /// Generation runs once, on first use, and the result is shared, so a test must not change it.
    /// If the generator throws, Lazy keeps the exception and every test that reads Value fails with
    /// it.
    /// </summary>
    private static readonly Lazy<GeneratedDocs> Generated = new(Generator.Generate);

    private static string Root => Generator.FindRepositoryRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("no repository around the test output");

    private static string Committed(string name)
    {
        string path = Path.Combine(Root, "docs", name);
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// Each name must be one the generator returns, because the test looks it up with Single.
    /// </summary>
    public static TheoryData<string> Files => new() { "lua-api.md", "lua-api.d.lua", Components.FileName, PlayerOptionsPage.FileName };

    [Theory]
    [MemberData(nameof(Files))]
    public void Committed_file_is_what_the_generator_writes(string name)
    {
        string expected = Generated.Value.Files.Single(f => f.Name == name).Text;
        // Only the committed side is normalised, so a checkout with CRLF passes while the
        // generator itself has to write "\n".
        string actual = Committed(name).ReplaceLineEndings("\n");
        if (actual == expected) return;
        int at = 0;
        while (at < actual.Length && at < expected.Length && actual[at] == expected[at]) at++;
        int line = expected[..at].Count(c => c == '\n') + 1;
        Assert.Fail($"docs/{name} is stale (first difference at line {line}); regenerate it with: {Generator.RegenerateCommand}");
    }

    [Fact]
    public void Every_exposed_member_has_a_documentation_comment()
    {
        var missing = Generated.Value.Undocumented;
        // The count is the full number, while the list of names stops at 40 to keep the message
        // readable.
        Assert.True(missing.Count == 0,
            $"{missing.Count} exposed members have no documentation comment: write a /// <summary> for each, then run "
            + Generator.RegenerateCommand + ": " + string.Join(", ", missing.Take(40)));
    }

    [Fact]
    public void A_class_or_member_without_a_comment_is_reported_once()
    {
        // Only these three fixtures are documented here. BareFixture is expected for its missing
        // class comment although its field has one; the other two names are members of
        // HalfDocumentedFixture. The comparison is ordered, so the generator has to report in
        // ordinal order.
        var docs = Generator.Generate([typeof(HalfDocumentedFixture), typeof(BareFixture), typeof(InheritingFixture)]);
        string half = LuaTypeSurface.Of(typeof(HalfDocumentedFixture)).LuaName;
        string bare = LuaTypeSurface.Of(typeof(BareFixture)).LuaName;
        // The inherited member counts once, under the class that declares it; the documented
        // overload covers its sibling.
        Assert.Equal(new[] { bare, half + ".Bare", half + ".NotDocumented" }.Order(StringComparer.Ordinal), docs.Undocumented);
    }

    [Fact]
    public void Every_component_a_scene_can_name_has_a_section_with_its_fields()
    {
        string page = Generated.Value.Files.Single(f => f.Name == Components.FileName).Text;
        var registered = Components.Product();
        // Guards against an empty registry, with which the loop below would check nothing and
        // pass.
        Assert.Contains(registered, e => e.Name == "GuiLabel");
        var missing = new List<string>();
        foreach (var (name, type) in registered)
        {
            // The line break on each side makes the match exact: a search for "Gui" does not stop
            // at "## GuiLabel", and "### " headings do not match.
            int at = page.IndexOf("\n## " + name + "\n", StringComparison.Ordinal);
            if (at < 0) { missing.Add(name); continue; }
            // Adding 4 steps over this heading's own "\n## ", which would otherwise be found again
            // and leave an empty section. The last section has no successor and runs to the end of
            // the page.
            int end = page.IndexOf("\n## ", at + 4, StringComparison.Ordinal);
            string section = end < 0 ? page[at..] : page[at..end];
            foreach (var f in Engine.Core.StoredFields.Of(type))
                if (!section.Contains("| `" + Components.SceneName(f) + "` |", StringComparison.Ordinal)) missing.Add(name + "." + f.Name);
            // The name shown must be one the loader takes for this type.
            Assert.True(Engine.Scenes.ComponentTypes.TryResolve(name, out var back) && back == type, name);
        }
        Assert.Empty(missing);
        // A row carries the field's scene type and its default as a scene writes them.
        Assert.Contains("| `Area` | `Rect` | `[0, 0, 1, 1]` |", page, StringComparison.Ordinal);
        Assert.Contains("| `Color` | `Color` | `#FFFFFF` |", page, StringComparison.Ordinal);
    }

    [Fact]
    public void Options_page_reads_names_and_arguments_from_the_Players_help()
    {
        // The key is the whole names text, aliases included, as the "-?, -h, --help" key below
        // shows. ToDictionary throws if two entries have the same names.
        var entries = PlayerOptionsPage.Entries().ToDictionary(e => e.Names);
        Assert.Equal("DIR", entries["--game"].Argument);
        Assert.Equal("X,Y[:X2,Y2]@FRAME[+N]", entries["--drag"].Argument);
        Assert.Equal("", entries["--headless"].Argument);
        Assert.StartsWith("The update server's base address", entries["--update-url"].Description, StringComparison.Ordinal);
        Assert.Contains("-?, -h, --help", entries.Keys);
    }

    [Fact]
    public void Every_declared_class_has_an_entry_in_both_files()
    {
        var declared = LuaTypeSurface.Declared(typeof(Core.Resource.FileUtil).Assembly).Distinct()
            .Select(t => LuaTypeSurface.Of(t).LuaName).ToList();
        var files = Generated.Value.Files.ToDictionary(f => f.Name, f => f.Text);
        var headings = Regex.Matches(files["lua-api.md"], @"^### (\S+)$", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        // The pattern needs the line to end right after the name, so a class line that goes on
        // with a base class is not collected.
        var classes = Regex.Matches(files["lua-api.d.lua"], @"^---@(?:class|enum) (\S+)$", RegexOptions.Multiline)
            .Select(m => m.Groups[1].Value).ToHashSet();
        Assert.NotEmpty(declared);
        var noHeading = declared.Where(d => !headings.Contains(d)).ToList();
        var noClass = declared.Where(d => !classes.Contains(d)).ToList();
        Assert.Empty(noHeading);
        Assert.Empty(noClass);
        // Headings are a set and declared is a list, so this also catches two types sharing one
        // Lua name: they would count twice on the left and once on the right.
        Assert.Equal(declared.Count, headings.Count(h => !h.Contains(' ') && declared.Contains(h)));
    }

    [Fact]
    public void Documented_statics_are_reachable_from_a_state_with_the_host_exposed()
    {
        // The surface is the binding's own model: what it lists on a class table must be there in Lua.
        using var lua = TestLua.Create(typeof(Core.Resource.FileUtil).Assembly);
        var missing = new List<string>();
        foreach (var type in LuaTypeSurface.Declared(typeof(Core.Resource.FileUtil).Assembly).Distinct())
        {
            var s = LuaTypeSurface.Of(type);
            foreach (var m in s.Members.Where(m => m.IsStatic && m.Kind == LuaMemberKind.Method))
            {
                // The member name is indexed as a quoted string, so one that is a Lua keyword
                // still parses; the class name is pasted in as an expression.
                object? kind = lua.Eval($"return type({s.LuaName}[\"{m.Name}\"])");
                if (!Equals(kind, "function")) missing.Add(s.LuaName + "." + m.Name + " is " + kind);
            }
            foreach (var m in s.Members.Where(m => m.IsStatic && m.Kind == LuaMemberKind.Constant && s.IsEnum))
            {
                object? v = lua.Eval($"return {s.LuaName}[\"{m.Name}\"]");
                // Lua integers arrive as long, so the enum value is widened to match. A missing
                // constant evaluates to null, fails the type test and is reported too.
                if (v is not long n || n != Convert.ToInt64(m.Value, System.Globalization.CultureInfo.InvariantCulture))
                    missing.Add(s.LuaName + "." + m.Name + " = " + v);
            }
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Definition_file_loads_as_a_Lua_chunk()
    {
        string text = Generated.Value.Files.Single(f => f.Name == "lua-api.d.lua").Text;
        using var lua = new LuaState();
        // No host assembly is handed to this state, so the globals checked below come from running
        // the definition file. The leading "=" makes Lua show the chunk name as it stands in error
        // messages.
        lua.DoString(text, "=lua-api.d.lua");
        Assert.Equal("function", lua.Eval("return type(Core.Resource.FileUtil.GetWritePath)"));
        Assert.Equal("function", lua.Eval("return type(update_lua)"));
        Assert.Equal("table", lua.Eval("return type(GuiLabel)"));
    }

    [Fact]
    public void Built_in_module_functions_are_all_listed()
    {
        using var lua = new LuaState();
        lua.AddBuiltin("rapidjson", Scripting.Modules.RapidJsonModule.Open);
        lua.AddBuiltin("pb", Scripting.Modules.PbModule.Open);
        string md = Generated.Value.Files.Single(f => f.Name == "lua-api.md").Text;
        foreach (string module in new[] { "rapidjson", "pb" })
        {
            // Asks the module itself for its function names. They are sorted because pairs has no
            // fixed order, and the doubled braces keep Lua's single braces literal.
            var real = ((string)lua.Eval($$"""
                local names = {}
                for k, v in pairs(require '{{module}}') do if type(v) == 'function' then names[#names + 1] = k end end
                table.sort(names) return table.concat(names, ' ')
                """)!).Split(' ');
            // Takes the name from rows that start like "| `pb.name(" or "| `pb.name`". Duplicates
            // are kept, so a function listed twice fails the comparison.
            var listed = Regex.Matches(md, "^\\| `" + module + "\\.(\\w+)[(`]", RegexOptions.Multiline).Select(m => m.Groups[1].Value).Order(StringComparer.Ordinal);
            Assert.Equal(real, listed);
        }
    }

    [Fact]
    public void Every_annotation_line_follows_the_grammar()
    {
        string text = Generated.Value.Files.Single(f => f.Name == "lua-api.d.lua").Text;
        var bad = text.Split('\n').Select((l, i) => (l, i: i + 1))
            .Where(x => x.l.StartsWith("---@", StringComparison.Ordinal) && !Annotations.IsValid(x.l))
            .Select(x => x.i + ": " + x.l).ToList();
        Assert.Empty(bad);
        // Shows that the file has annotation lines at all; without any, the check above would pass
        // on nothing.
        Assert.Contains(text.Split('\n'), l => l.StartsWith("---@param", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool> AnnotationCases => new()
    {
        { "---@class Core.Net.Client", true },
        { "---@field timeout number read only. Seconds", true },
        { "---@param cb fun(ok: boolean, body: string): integer the answer", true },
        { "---@param name? string", true },
        { "---@param ... integer", true },
        { "---@return table<string, Vector3[]>", true },
        { "---@overload fun(self: A.B, x?: (integer?)[]): A.B", true },
        { "---@enum Engine.Input.Key", true },
        { "---@meta", true },
        { "---@field 9lives number", false },
        { "---@param name", false },
        { "---@return fun(a number)", false },
        { "---@return table<string>", false },
        { "---@clas A", false },
        { "---@field x Vector3[", false },
        { "---@param end string", false },
    };

    [Theory]
    [MemberData(nameof(AnnotationCases))]
    public void Grammar_checker_tells_good_from_bad(string line, bool valid) => Assert.Equal(valid, Annotations.IsValid(line));
}
