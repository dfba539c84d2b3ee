/*
 * Models Java types and converts between them and the JVM's text form, so that simulated methods
 * can be matched by signature. JavaSignature.Parse turns a signature into JavaType values when a
 * method is defined. ResultOf gives the type that a caller's .NET type asks for, and the runtime
 * compares the two. Descriptor and DescribeArgument go the other way and supply the text for
 * signatures and error messages.
 */
using System.Text;
using Platform.Device;

namespace Platform.Simulated;

/// <summary>The kinds of value a simulated Java method takes or gives.</summary>
public enum JavaKind
{
    /// <summary>
    /// Has the value zero, so default(JavaType) reads as void with no class name.
    /// </summary>
    Void,
    Boolean,
    Int,
    Long,
    Float,
    Double,
    Object,
}

/// <summary>A Java type: a primitive kind, or an object kind with its class in slash form ("java/lang/String").</summary>
public readonly record struct JavaType(JavaKind Kind, string? ClassName = null)
{
    public const string StringClass = "java/lang/String";
    public const string ObjectClass = "java/lang/Object";

    public static readonly JavaType Void = new(JavaKind.Void);
    public static readonly JavaType Boolean = new(JavaKind.Boolean);
    public static readonly JavaType Int = new(JavaKind.Int);
    public static readonly JavaType String = new(JavaKind.Object, StringClass);

    public string Descriptor => Kind switch
    {
        JavaKind.Void => "V",
        JavaKind.Boolean => "Z",
        JavaKind.Int => "I",
        JavaKind.Long => "J",
        JavaKind.Float => "F",
        JavaKind.Double => "D",
        _ => "L" + ClassName + ";",
    };

    public override string ToString() => Descriptor;
}

/// <summary>Reads and writes method signatures in the JVM's descriptor form, "(Ljava/lang/String;I)Z".</summary>
public static class JavaSignature
{
    /// <summary>
    /// Walks the text with one index that ReadType moves past each type. For
    /// "(Ljava/lang/String;I)Z" it reads the class from 1 to 18, the int at 19, finds ')' at 20 and
    /// reads the result at 21, which leaves the index at the length, 22.
    /// </summary>
    public static (JavaType[] Parameters, JavaType Result) Parse(string signature)
    {
        ArgumentNullException.ThrowIfNull(signature);
        // The shortest signature, "()V", has three characters.
        if (signature.Length < 3 || signature[0] != '(') throw new FormatException($"Not a method signature: {signature}");
        var list = new List<JavaType>();
        var i = 1;
        while (i < signature.Length && signature[i] != ')') list.Add(ReadType(signature, ref i, allowVoid: false));
        if (i >= signature.Length) throw new FormatException($"Not a method signature: {signature}");
        i++;
        var result = ReadType(signature, ref i, allowVoid: true);
        // Text left after the result, as in "()VI", makes the whole signature invalid.
        if (i != signature.Length) throw new FormatException($"Not a method signature: {signature}");
        return (list.ToArray(), result);
    }

    public static string Format(IEnumerable<JavaType> parameters, JavaType result)
    {
        var sb = new StringBuilder("(");
        foreach (var p in parameters) sb.Append(p.Descriptor);
        return sb.Append(')').Append(result.Descriptor).ToString();
    }

    /// <summary>The result kind a caller asks for with a .NET type.</summary>
    internal static JavaType ResultOf(Type t)
    {
        // Types are compared exactly, so object, short or a nullable int ends in the
        // ArgumentException below.
        if (t == typeof(void)) return JavaType.Void;
        if (t == typeof(bool)) return JavaType.Boolean;
        if (t == typeof(int)) return JavaType.Int;
        if (t == typeof(long)) return new JavaType(JavaKind.Long);
        if (t == typeof(float)) return new JavaType(JavaKind.Float);
        if (t == typeof(double)) return new JavaType(JavaKind.Double);
        if (t == typeof(string)) return JavaType.String;
        if (t == typeof(IJavaObject)) return new JavaType(JavaKind.Object, ObjectWildcard);
        throw new ArgumentException($"{t.Name} cannot be a Java result.");
    }

    /// <summary>How an argument reads in an error message.</summary>
    internal static string DescribeArgument(object? a) => a switch
    {
        null => "null",
        string => "Ljava/lang/String;",
        bool => "Z",
        int => "I",
        long => "J",
        float => "F",
        double => "D",
        IJavaObject o => "L" + o.ClassName.Replace('.', '/') + ";",
        _ => "<" + a.GetType().Name + ">",
    };

    /// <summary>
    /// Stands for a Java object of a class the caller did not name. It is not a real class name, so
    /// Describe in the runtime replaces it before it reaches a message.
    /// </summary>
    internal const string ObjectWildcard = "*";

    private static JavaType ReadType(string s, ref int i, bool allowVoid)
    {
        var c = s[i++];
        switch (c)
        {
            // Void is legal only as a result; among the parameters it falls through to the default
            // case and is refused, as is an array's '['.
            case 'V' when allowVoid: return JavaType.Void;
            case 'Z': return JavaType.Boolean;
            case 'I': return JavaType.Int;
            case 'J': return new JavaType(JavaKind.Long);
            case 'F': return new JavaType(JavaKind.Float);
            case 'D': return new JavaType(JavaKind.Double);
            case 'L':
                var end = s.IndexOf(';', i);
                if (end < 0) throw new FormatException($"Not a method signature: {s}");
                var name = s[i..end];
                // Continues after the ';', so the next read starts at the following type.
                i = end + 1;
                return new JavaType(JavaKind.Object, name);
            default: throw new FormatException($"Unsupported type '{c}' in {s}");
        }
    }
}
