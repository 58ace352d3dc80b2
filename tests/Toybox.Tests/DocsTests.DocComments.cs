/*
 * Loads the XML documentation built beside two assemblies, the one that holds DocAttribute and the
 * one that holds Saw, and compares it with the attributes found by reflection. DocId turns a
 * reflected member into the id the XML uses, and Words reduces both texts to bare words, so that
 * layout, case and markup can't hide a repeat. Matches are gathered over both assemblies and
 * reported in one failure.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Toybox.Engine.Runtime;

namespace Toybox.Tests;

public partial class DocsTests
{
    // Words of a description, lower case, without punctuation or markup: <see cref="A.b"/> reads as "b".
    private static string Words(string text)
    {
        // The name must be lifted out of the tag before the general tag removal below, which would
        // delete it together with the tag.
        text = Regex.Replace(text, "<see (?:cref|langword)=\"(?:[^\"]*\\.)?([^\".]+)\"\\s*/>", "$1");
        text = Regex.Replace(text, "<paramref name=\"([^\"]+)\"\\s*/>", "$1");
        text = Regex.Replace(text, "<[^>]+>", "");
        return string.Join(' ', Regex.Matches(text.ToLowerInvariant(), "[\\w'-]+").Select(m => m.Value));
    }

    /// <summary>
    /// A method's id is built without its parameter list, so the caller has to allow for one. Kinds
    /// not listed, such as constructors, get an empty id, which matches no summary.
    /// </summary>
    private static string DocId(MemberInfo m) => m switch
    {
        Type t => "T:" + t.FullName,
        FieldInfo f => $"F:{f.DeclaringType!.FullName}.{f.Name}",
        PropertyInfo p => $"P:{p.DeclaringType!.FullName}.{p.Name}",
        MethodInfo method => $"M:{method.DeclaringType!.FullName}.{method.Name}",
        _ => "",
    };

    [Fact]
    public void NoDocCommentSaysWordForWordWhatItsDocAttributeSays()
    {
        var repeats = new List<string>();
        foreach (var assembly in new[] { typeof(DocAttribute).Assembly, typeof(Toybox.Levels.Saw).Assembly })
        {
            var xml = Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".xml");
            Assert.True(File.Exists(xml), $"no documentation file {xml}");
            // The nodes are joined as markup, not read as the element's Value, because Value would
            // drop the names held in see and paramref tags.
            var summaries = XDocument.Load(xml).Descendants("member")
                .Where(e => e.Element("summary") is not null)
                .Select(e => (Id: (string)e.Attribute("name")!, Text: Words(string.Concat(e.Element("summary")!.Nodes()))))
                .ToList();
            // DeclaredOnly keeps an inherited member from being looked at again under the derived
            // type.
            const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
            foreach (var type in assembly.GetTypes())
            {
                foreach (var member in type.GetMembers(all).Prepend(type))
                {
                    if (member.GetCustomAttribute<DocAttribute>() is not { } doc) continue;
                    var id = DocId(member);
                    var text = Words(doc.Text);
                    // A method with parameters is listed as "M:T.Run(System.Int32)". The opening
                    // bracket in the prefix lets "M:T.Run" match that but not "M:T.RunAll".
                    if (summaries.Any(s => (s.Id == id || s.Id.StartsWith(id + "(", StringComparison.Ordinal)) && s.Text == text))
                        repeats.Add(id);
                }
            }
        }
        Assert.True(repeats.Count == 0, "the doc comment repeats the [Doc] text (keep the Doc, drop the comment): " + string.Join(", ", repeats));
    }
}
