/*
 * Turns each concrete exported component type except Transform into a test case, then compares its
 * serialized members with the section of the same name in the docs. A field added without its
 * entry fails with a message naming what to write.
 */
using System.Text.RegularExpressions;
using Xunit;

namespace Frostbeam.Engine.Tests.Loading;

/// <summary>docs/components.md is the one list of engine component fields; it must not fall behind the code.</summary>
[Trait("Category", "unit")]
public class EngineComponentDocsTests
{
    public static TheoryData<string> EngineComponents()
    {
        var data = new TheoryData<string>();
        foreach (var t in typeof(Component).Assembly.GetExportedTypes()
                     .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform))
                     .OrderBy(t => t.Name))
            data.Add(t.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(EngineComponents))]
    public void Every_saved_field_of_an_engine_component_is_documented(string typeName)
    {
        // Single throws if two exported types share a simple name, whatever their namespaces.
        var type = typeof(Component).Assembly.GetExportedTypes().Single(t => t.Name == typeName);
        string docs = File.ReadAllText(Path.Combine(Path.GetDirectoryName(FixturePaths.RepoAssets)!, "docs", "components.md"));
        var fields = SerializedMembers.Of(type).Select(m => m.Name).ToList();

        // The section runs from its heading to the next line starting with "## " or the end of the
        // text; a "### " heading stays inside it.
        var section = Regex.Match(docs, $@"^## {Regex.Escape(typeName)}\s*$(.*?)(?=^## |\z)", RegexOptions.Multiline | RegexOptions.Singleline);
        Assert.True(section.Success, $"docs/components.md has no \"## {typeName}\" section; add one listing: {string.Join(", ", fields)}");
        // The backticks make the match exact: `rate` does not count as documenting `at`.
        var missing = fields.Where(f => !section.Groups[1].Value.Contains($"`{f}`", StringComparison.Ordinal)).ToList();
        Assert.True(missing.Count == 0, $"docs/components.md, section {typeName}, doesn't list: {string.Join(", ", missing)}");
    }
}
