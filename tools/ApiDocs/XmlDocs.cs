/*
 * Finds the documentation comment of a reflected member and returns it as one line of plain text.
 * Summary, Param and Returns go through Element, which builds the member's documentation id with
 * Id and looks it up in the map that Load reads from the XML file of the member's assembly. Text
 * then flattens the XML element found. A missing file, member or element gives null all along this
 * path, so callers can test for null alone. Id must spell names exactly as the compiler does,
 * because the lookup is an ordinal string match.
 */
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace ApiDocs;

/// <summary>The documentation comments the build writes beside each of our assemblies (Name.xml).</summary>
internal sealed partial class XmlDocs
{
    /// <summary>
    /// A null value records that the assembly has no XML file, so the disk is not searched again.
    /// The dictionary is filled without a lock.
    /// </summary>
    private readonly Dictionary<Assembly, Dictionary<string, XElement>?> _byAssembly = [];

    /// <summary>Whether the type's assembly has a documentation file (ours do; the runtime's do not ship one).</summary>
    public bool Owns(Type t) => Load(t.Assembly) != null;

    public string? Summary(MemberInfo m)
    {
        var e = Element(m);
        string? s = e == null ? null : Text(e.Element("summary"));
        if (s == null && m is PropertyInfo p && p.DeclaringType != null)
            s = TypeParam(p.DeclaringType, p.Name); // a positional record's property: the record's <param>
        return string.IsNullOrEmpty(s) ? null : s;
    }

    public string? Param(MethodBase m, string name)
    {
        var e = Element(m)?.Elements("param").FirstOrDefault(x => (string?)x.Attribute("name") == name);
        return Text(e);
    }

    public string? Returns(MethodBase m) => Text(Element(m)?.Element("returns"));

    private string? TypeParam(Type t, string name)
    {
        var e = Element(t)?.Elements("param").FirstOrDefault(x => (string?)x.Attribute("name") == name);
        return Text(e);
    }

    /// <summary>
    /// The id is looked up in the owner's assembly; a type counts as its own owner. Id gives an
    /// empty string for kinds it does not handle, such as events.
    /// </summary>
    private XElement? Element(MemberInfo m)
    {
        Type? owner = m as Type ?? m.DeclaringType;
        if (owner == null) return null;
        var map = Load(owner.Assembly);
        if (map == null) return null;
        return map.TryGetValue(Id(m), out var e) ? e : null;
    }

    /// <summary>
    /// Looks in the program's folder first, then beside the assembly itself. Location is empty for
    /// an assembly loaded from memory, hence the test before the second path is built.
    /// </summary>
    private Dictionary<string, XElement>? Load(Assembly a)
    {
        if (_byAssembly.TryGetValue(a, out var map)) return map;
        map = null;
        string file = Path.Combine(AppContext.BaseDirectory, a.GetName().Name + ".xml");
        if (!File.Exists(file) && !string.IsNullOrEmpty(a.Location))
            file = Path.ChangeExtension(a.Location, ".xml");
        if (File.Exists(file))
        {
            var doc = XDocument.Load(file);
            // Filled through the indexer, so a repeated member name replaces the earlier element
            // instead of throwing.
            map = new Dictionary<string, XElement>(StringComparer.Ordinal);
            foreach (var e in doc.Descendants("member"))
                if ((string?)e.Attribute("name") is { } n) map[n] = e;
        }
        _byAssembly[a] = map;
        return map;
    }

    /// <summary>The documentation id the compiler gives a member ("M:Ns.Type.Name(System.Int32)").</summary>
    public static string Id(MemberInfo m) => m switch
    {
        Type t => "T:" + TypeId(t, false),
        PropertyInfo p => "P:" + TypeId(p.DeclaringType!, false) + "." + p.Name + Params(p.GetIndexParameters()),
        FieldInfo f => "F:" + TypeId(f.DeclaringType!, false) + "." + f.Name,
        ConstructorInfo c => "M:" + TypeId(c.DeclaringType!, false) + ".#ctor" + Params(c.GetParameters()),
        MethodInfo mi => "M:" + TypeId(mi.DeclaringType!, false) + "." + mi.Name
            + (mi.IsGenericMethod ? "``" + mi.GetGenericArguments().Length : "") + Params(mi.GetParameters())
            + (mi.Name is "op_Implicit" or "op_Explicit" ? "~" + TypeId(mi.ReturnType, true) : ""),
        _ => "",
    };

    /// <summary>
    /// Without parameters there are no parentheses either: Run() ends in ".Run", while Run(int)
    /// ends in ".Run(System.Int32)". Ordinary properties pass an empty array here; indexers do not.
    /// </summary>
    private static string Params(ParameterInfo[] ps) =>
        ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => TypeId(p.ParameterType, true))) + ")";

    /// <summary>
    /// With inSignature false a generic type keeps its arity, as in
    /// "System.Collections.Generic.List`1"; with true its arguments are written out, as in
    /// "System.Collections.Generic.List{System.Int32}".
    /// </summary>
    private static string TypeId(Type t, bool inSignature)
    {
        // Covers ref, out and in parameters alike: each int gives "System.Int32@".
        if (t.IsByRef) return TypeId(t.GetElementType()!, inSignature) + "@";
        if (t.IsArray) return TypeId(t.GetElementType()!, inSignature) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        // Type parameters are written by position, not name: "`0" is the first of the type, "``0"
        // the first of the method.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        var sb = new StringBuilder();
        if (t.IsNested) sb.Append(TypeId(t.DeclaringType!, false)).Append('.');
        else if (!string.IsNullOrEmpty(t.Namespace)) sb.Append(t.Namespace).Append('.');
        string name = t.Name;
        if (inSignature && t.IsGenericType)
        {
            int tick = name.IndexOf('`');
            if (tick >= 0) name = name[..tick];
            sb.Append(name);
            var args = t.GetGenericArguments();
            if (t.IsNested) args = args.Skip(t.DeclaringType!.GetGenericArguments().Length).ToArray();
            if (args.Length > 0) sb.Append('{').Append(string.Join(",", args.Select(a => TypeId(a, true)))).Append('}');
            return sb.ToString();
        }
        sb.Append(name);
        return sb.ToString();
    }

    /// <summary>A comment element as one line of text: crefs by their last name, code spans in backticks.</summary>
    private static string? Text(XElement? e)
    {
        if (e == null) return null;
        var sb = new StringBuilder();
        foreach (var n in e.Nodes())
        {
            if (n is XText tx) sb.Append(tx.Value);
            else if (n is XElement x)
            {
                // Text inside a see element wins over its target. Elements not listed are
                // flattened by recursion, which keeps code spans nested in them.
                switch (x.Name.LocalName)
                {
                    case "see" or "seealso":
                        string? cref = (string?)x.Attribute("cref") ?? (string?)x.Attribute("langword") ?? (string?)x.Attribute("href");
                        string shown = x.Value.Length > 0 ? x.Value : Short(cref ?? "");
                        sb.Append('`').Append(shown).Append('`');
                        break;
                    case "paramref" or "typeparamref": sb.Append('`').Append((string?)x.Attribute("name")).Append('`'); break;
                    case "c": sb.Append('`').Append(x.Value).Append('`'); break;
                    default: sb.Append(Text(x)); break;
                }
            }
        }
        // Comment text carries the line breaks and indentation of the source; each run of them
        // becomes one space.
        string s = Spaces().Replace(sb.ToString(), " ").Trim();
        return s.Length == 0 ? null : s;
    }

    /// <summary>
    /// "M:Ns.Type.Run(System.Int32)" becomes "Run". The parameter list has to go before the last
    /// dot is sought, or the result would be "Int32)".
    /// </summary>
    private static string Short(string cref)
    {
        int colon = cref.IndexOf(':');
        if (colon >= 0) cref = cref[(colon + 1)..];
        int paren = cref.IndexOf('(');
        if (paren >= 0) cref = cref[..paren];
        int dot = cref.LastIndexOf('.');
        return dot >= 0 ? cref[(dot + 1)..] : cref;
    }

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
