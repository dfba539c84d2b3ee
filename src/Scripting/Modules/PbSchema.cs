/*
 * Builds lookup tables for protocol-buffer messages and enums from serialised descriptor sets.
 * PbSchema.Load parses the bytes, then AddFile, AddMessage and MakeEnum walk the files and collect
 * PbType objects, which are registered only once the whole set has been converted. Rules that
 * differ between proto2, proto3 and editions, such as packing and presence, are settled during
 * that walk and stored as flags on PbField. Names and text defaults get numeric string ids, with
 * their bytes queued in NewStrings. Load, Clear and Remove raise Generation, so a field type
 * resolved under an older generation can be recognised as stale.
 */
using System.Globalization;
using System.Text;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Scripting.Modules;

/// <summary>Field kinds, numbered as in descriptor.proto.</summary>
internal enum PbKind : byte
{
    Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15,
    SFixed64 = 16, SInt32 = 17, SInt64 = 18,
}

internal static class PbWireType
{
    public const int Varint = 0, Fixed64 = 1, Len = 2, StartGroup = 3, EndGroup = 4, Fixed32 = 5;

    /// <summary>
    /// The last arm takes the remaining integer kinds, Bool and Enum, which travel as varints. A
    /// new kind with another encoding needs its own arm, because an unlisted value is not rejected
    /// here.
    /// </summary>
    public static int Of(PbKind k) => k switch
    {
        PbKind.Double or PbKind.Fixed64 or PbKind.SFixed64 => Fixed64,
        PbKind.Float or PbKind.Fixed32 or PbKind.SFixed32 => Fixed32,
        PbKind.String or PbKind.Bytes or PbKind.Message => Len,
        PbKind.Group => StartGroup,
        _ => Varint,
    };

    /// <summary>
    /// Numeric values can stand back to back in one run because their size is fixed or marked by
    /// the varint itself. Strings, bytes and messages need a length each, and a group needs its end
    /// tag.
    /// </summary>
    public static bool Packable(PbKind k) => k is not (PbKind.String or PbKind.Bytes or PbKind.Message or PbKind.Group);
}

internal sealed class PbEnumValue(string name, int number, int nameId)
{
    public readonly string Name = name;
    /// <summary>
    /// Lets FindValue compare raw input bytes with the name without building a string.
    /// </summary>
    public readonly byte[] NameUtf8 = Encoding.UTF8.GetBytes(name);
    public readonly int Number = number;
    public readonly int NameId = nameId;
}

internal sealed class PbType
{
    public required string Name;      // ".pkg.Outer.Inner"
    public required string BaseName;  // "Inner"
    public required int NameId;
    public bool IsEnum;
    public bool IsMapEntry;
    public bool Proto3;
    public int TableHint = -1;       // keys the last decoded table of this type got

    // messages
    public PbField[] Fields = [];                 // by number
    public PbField?[] ByNumber = [];              // direct index for small numbers
    /// <summary>
    /// Stays null unless some field number is above 1024.
    /// </summary>
    public Dictionary<int, PbField>? ByLargeNumber;
    public Dictionary<string, PbField> ByName = new(StringComparer.Ordinal);
    public string[] OneofNames = [];
    public int[] OneofNameIds = [];
    public bool[] OneofSynthetic = [];
    public PbField[][] OneofMembers = [];

    // enums
    public PbEnumValue[] Values = [];
    public Dictionary<int, PbEnumValue> ValueByNumber = new();
    public Dictionary<string, PbEnumValue> ValueByName = new(StringComparer.Ordinal);

    public string KindName => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>
    /// Filled on the first use of PlainFields and not rebuilt, so Fields must be final by then. The
    /// filter tests Oneof rather than RealOneof, so proto3 optional fields are left out as well,
    /// although they count as Single.
    /// </summary>
    private PbField[]? _plainFields;

    /// <summary>Fields that are neither repeated, messages nor members of a oneof.</summary>
    public PbField[] PlainFields => _plainFields ??=
        Fields.Where(f => !f.Repeated && f.Kind is not (PbKind.Message or PbKind.Group) && f.Oneof < 0).ToArray();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public PbField? Find(int number)
    {
        // The unsigned comparison covers both ends of the range at once: -1 becomes 4294967295,
        // misses the array and goes to FindLarge, which finds nothing for it.
        PbField?[] small = ByNumber;
        return (uint)number < (uint)small.Length ? small[number] : FindLarge(number);
    }

    private PbField? FindLarge(int number) =>
        ByLargeNumber != null && ByLargeNumber.TryGetValue(number, out var f) ? f : null;

    public PbEnumValue? FindValue(ReadOnlySpan<byte> name)
    {
        PbEnumValue[] values = Values;
        // Up to 16 values are compared byte by byte, which allocates nothing. Larger enums pay for
        // one decoded string and then use the hash lookup.
        if (values.Length <= 16)
        {
            foreach (var v in values)
                if (name.SequenceEqual(v.NameUtf8)) return v;
            return null;
        }
        return ValueByName.GetValueOrDefault(Encoding.UTF8.GetString(name));
    }
}

/// <summary>How a field's default is pushed: the kinds whose push depends on no option, and the rest.</summary>
internal enum PbDefaultPush : byte { Other, Integer, Number, Boolean, Text }

internal sealed class PbField
{
    public required string Name;
    public required int NameId;
    public required int Number;
    public required PbKind Kind;
    public required PbType Owner;
    public int Index;              // position in Owner.Fields
    public bool Repeated;
    public bool Packed;            // written packed (reading accepts both forms)
    public bool HasPresence;       // written even when it holds the default
    public int Oneof = -1;         // index into Owner.OneofNames, or -1
    /// <summary>
    /// A proto3 optional field has Oneof set but this flag false, so it has presence and still
    /// counts as Single.
    /// </summary>
    public bool RealOneof;         // a declared oneof, not proto3's synthetic one
    public string? TypeName;       // for messages, groups and enums
    public string? DefaultText;    // as written in the .proto
    /// <summary>
    /// Wire type of one element. It does not change with Packed; a packed run is framed as Len.
    /// </summary>
    public int WireType;
    public int ListHint;           // elements the last list of this repeated field got
    public bool Single;            // one plain value: not repeated, not a message or group, not in a declared oneof
    public PbDefaultPush DefaultPush; // how a decode pushes the default

    // parsed explicit default (proto2)
    public bool HasDefault;
    /// <summary>
    /// Holds integer and boolean defaults. Unsigned 64-bit defaults keep their bit pattern, so
    /// 18446744073709551615 is stored as -1 and must be cast back before it is compared.
    /// </summary>
    public long DefaultInt;
    public double DefaultFloat;
    public int DefaultStringId;    // strings and bytes; enum names resolve at use

    // lazily resolved type, valid for one schema generation
    public PbType? Type;
    /// <summary>
    /// Generation starts at 0 and only grows, so -1 marks a type that has not been resolved yet.
    /// </summary>
    public int TypeGeneration = -1;
    public bool IsMap;

    public string Label => Repeated ? (Packed && PbWireType.Packable(Kind) ? "packed" : "repeated") : "optional";

    public string TypeText => Kind switch
    {
        PbKind.Message or PbKind.Group or PbKind.Enum => TypeName ?? "",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>Loaded types of one Lua state, built from serialised FileDescriptorSets.</summary>
internal sealed class PbSchema
{
    /// <summary>
    /// Keys are full names with the leading dot. Order lists the same types in order of
    /// registration, so a change to one must be matched in the other.
    /// </summary>
    public readonly Dictionary<string, PbType> Types = new(StringComparer.Ordinal);
    public readonly List<PbType> Order = [];
    public int Generation;

    // Strings the Lua side keeps in its string table, by id (1-based).
    public readonly List<byte[]> NewStrings = [];
    /// <summary>
    /// Clear and Remove leave this map alone, so an id that was handed out keeps its meaning when
    /// types are dropped or loaded again.
    /// </summary>
    private readonly Dictionary<string, int> _stringIds = new(StringComparer.Ordinal);
    public int StringCount;

    /// <summary>
    /// A new string takes the next id and queues its bytes once; a known string returns its old id
    /// and queues nothing. Ids and queue entries are therefore created in the same order.
    /// </summary>
    public int StringId(string s)
    {
        if (_stringIds.TryGetValue(s, out int id)) return id;
        id = ++StringCount;
        _stringIds[s] = id;
        NewStrings.Add(Encoding.UTF8.GetBytes(s));
        return id;
    }

    public int StringId(byte[] bytes)
    {
        // Bytes defaults are not always valid UTF-8; keep them apart from text keys.
        string key = "\0bytes:" + Convert.ToHexString(bytes);
        if (_stringIds.TryGetValue(key, out int id)) return id;
        id = ++StringCount;
        _stringIds[key] = id;
        // The array itself is queued, not a copy, so the caller must not change it afterwards.
        NewStrings.Add(bytes);
        return id;
    }

    public PbType? Find(string name)
    {
        // Accepts names with or without the leading dot: "pkg.Outer" is looked up as ".pkg.Outer".
        if (name.Length > 0 && name[0] != '.') name = "." + name;
        return Types.GetValueOrDefault(name);
    }

    /// <summary>Parses and registers a set; returns null or the reason, with how far the parser got.</summary>
    public string? Load(byte[] data, out long position)
    {
        var set = new FileDescriptorSet();
        var input = new CodedInputStream(data);
        try
        {
            set.MergeFrom(input);
            // Set before conversion starts, so an error found later in a field reports the full
            // length: the bytes themselves were parsed to the end.
            position = data.Length;
        }
        catch (InvalidProtocolBufferException ex)
        {
            position = input.Position;
            return "invalid descriptor set: " + ex.Message;
        }

        // New types are collected here first. If AddFile throws a FormatException, Load returns
        // with Types, Order and Generation unchanged, although string ids given out on the way
        // remain.
        var added = new List<PbType>();
        try
        {
            foreach (FileDescriptorProto file in set.File) AddFile(file, added);
        }
        catch (FormatException ex)
        {
            return "invalid descriptor set: " + ex.Message;
        }
        foreach (PbType t in added)
        {
            // A type loaded again replaces the old one and moves to the end of Order. Without the
            // removal Order would keep a PbType that Types no longer holds. Within one set, the
            // later of two equal names wins.
            if (Types.TryGetValue(t.Name, out var old)) Order.Remove(old);
            Types[t.Name] = t;
            Order.Add(t);
        }
        // Raised after the tables are complete, and even for an empty set, so types resolved
        // earlier are looked up again.
        Generation++;
        return null;
    }

    public void Clear()
    {
        Types.Clear();
        Order.Clear();
        Generation++;
    }

    /// <summary>
    /// Drops just the named type. Types nested in it have their own entries and stay registered.
    /// </summary>
    public bool Remove(string name)
    {
        PbType? t = Find(name);
        if (t == null) return false;
        Types.Remove(t.Name);
        Order.Remove(t);
        Generation++;
        return true;
    }

    private enum Syntax { Proto2, Proto3, Editions }

    private void AddFile(FileDescriptorProto file, List<PbType> added)
    {
        // Files without a syntax entry land in the proto2 arm, which is how proto2 descriptors are
        // commonly written.
        Syntax syntax = file.Syntax switch
        {
            "proto3" => Syntax.Proto3,
            "editions" => Syntax.Editions,
            _ => Syntax.Proto2,
        };
        // Full names grow from this prefix: package "a.b" with message M gives ".a.b.M", and a
        // type N nested in M gives ".a.b.M.N". Without a package the name is ".M".
        string prefix = file.Package.Length > 0 ? "." + file.Package : "";
        FeatureSet? fileFeatures = file.Options?.Features;
        foreach (var e in file.EnumType) added.Add(MakeEnum(e, prefix));
        foreach (var m in file.MessageType) AddMessage(m, prefix, syntax, [fileFeatures], added);
    }

    private PbType MakeEnum(EnumDescriptorProto e, string prefix)
    {
        var t = new PbType { Name = prefix + "." + e.Name, BaseName = e.Name, NameId = 0, IsEnum = true };
        // The id is set here because it depends on the full name assembled in the initialiser; the
        // 0 above only satisfies the required member.
        t.NameId = StringId(t.Name);
        var values = new List<PbEnumValue>();
        foreach (var v in e.Value)
        {
            var ev = new PbEnumValue(v.Name, v.Number, StringId(v.Name));
            values.Add(ev);
            t.ValueByNumber.TryAdd(v.Number, ev); // the first name wins for aliases
            t.ValueByName[v.Name] = ev;
        }
        t.Values = values.ToArray();
        return t;
    }

    /// <summary>
    /// Converts one message and then recurses into its nested types. Flags are computed in a fixed
    /// order for each field, since later ones read earlier ones, and the number tables are built
    /// after the fields have been sorted.
    /// </summary>
    private void AddMessage(DescriptorProto m, string prefix, Syntax syntax, FeatureSet?[] features, List<PbType> added)
    {
        string name = prefix + "." + m.Name;
        var t = new PbType
        {
            Name = name,
            BaseName = m.Name,
            NameId = StringId(name),
            IsMapEntry = m.Options?.MapEntry ?? false,
            Proto3 = syntax == Syntax.Proto3,
        };
        // The chain runs from the innermost scope outwards: this message, its enclosing messages,
        // the file. Each field puts its own options in front, and Feature takes the first value
        // that is set.
        FeatureSet?[] inner = [m.Options?.Features, .. features];

        t.OneofNames = m.OneofDecl.Select(o => o.Name).ToArray();
        t.OneofNameIds = t.OneofNames.Select(StringId).ToArray();
        t.OneofSynthetic = new bool[t.OneofNames.Length];

        var fields = new List<PbField>();
        foreach (FieldDescriptorProto fd in m.Field)
        {
            // The upper bound is 2^29 - 1: a tag keeps three bits of its 32 for the wire type. The
            // exception ends the whole load, and its text becomes the result of Load.
            if (fd.Number <= 0 || fd.Number > 536_870_911) throw new FormatException($"field {name}.{fd.Name} has number {fd.Number}");
            var kind = (PbKind)(int)fd.Type;
            if (!Enum.IsDefined(kind)) throw new FormatException($"field {name}.{fd.Name} has an unknown type");
            var f = new PbField
            {
                Name = fd.Name,
                NameId = StringId(fd.Name),
                Number = fd.Number,
                Kind = kind,
                Owner = t,
                Repeated = fd.Label == FieldLabel.Repeated,
                TypeName = fd.HasTypeName ? fd.TypeName : null,
                DefaultText = fd.HasDefaultValue ? fd.DefaultValue : null,
            };
            FeatureSet?[] ff = [fd.Options?.Features, .. inner];
            // In editions a delimited message is encoded like a group. The kind must be changed
            // before packing, presence and wire type are derived below, as they all read it.
            if (syntax == Syntax.Editions && kind == PbKind.Message &&
                Feature(ff, fs => fs.HasMessageEncoding ? (int)fs.MessageEncoding : 0) == (int)FeatureSet.Types.MessageEncoding.Delimited)
                f.Kind = kind = PbKind.Group;
            if (fd.HasOneofIndex)
            {
                // The compiler wraps a proto3 optional field in a oneof of its own. Marking that
                // oneof as synthetic keeps it apart from those declared in the schema.
                f.Oneof = fd.OneofIndex;
                if (fd.Proto3Optional) t.OneofSynthetic[f.Oneof] = true;
                f.RealOneof = !fd.Proto3Optional;
            }
            // Proto2 packs only when the option says so, proto3 packs unless the option is
            // explicitly false, and editions pack unless the nearest set feature is EXPANDED. An
            // unset feature yields 0 and therefore packs.
            f.Packed = f.Repeated && PbWireType.Packable(kind) && syntax switch
            {
                Syntax.Proto2 => fd.Options?.Packed ?? false,
                Syntax.Proto3 => !(fd.Options?.HasPacked ?? false) || fd.Options!.Packed,
                _ => Feature(ff, fs => fs.HasRepeatedFieldEncoding ? (int)fs.RepeatedFieldEncoding : 0)
                     != (int)FeatureSet.Types.RepeatedFieldEncoding.Expanded,
            };
            // Repeated fields have no presence; messages, groups and oneof members do in any
            // syntax. Other fields have it in proto2, in proto3 when marked optional, and in
            // editions unless the feature is IMPLICIT.
            f.HasPresence = !f.Repeated && (kind is PbKind.Message or PbKind.Group || f.Oneof >= 0 || syntax switch
            {
                Syntax.Proto2 => true,
                Syntax.Proto3 => fd.Proto3Optional,
                _ => Feature(ff, fs => fs.HasFieldPresence ? (int)fs.FieldPresence : 0)
                     != (int)FeatureSet.Types.FieldPresence.Implicit,
            });
            f.WireType = PbWireType.Of(kind);
            f.Single = !f.Repeated && kind is not (PbKind.Message or PbKind.Group) && !f.RealOneof;
            // Must come before DefaultPushOf, which reads the parsed DefaultInt to judge whether
            // the value fits in 32 bits.
            if (f.DefaultText != null) ParseDefault(f);
            f.DefaultPush = DefaultPushOf(f);
            fields.Add(f);
        }
        // Sorting puts equal numbers next to each other, so the loop below finds duplicates by
        // looking at one neighbour. It also makes the last field the one with the largest number.
        fields.Sort((a, b) => a.Number.CompareTo(b.Number));
        for (int i = 0; i < fields.Count; i++)
        {
            if (i > 0 && fields[i - 1].Number == fields[i].Number) throw new FormatException($"{name} uses field number {fields[i].Number} twice");
            fields[i].Index = i;
        }
        t.Fields = fields.ToArray();
        // Numbers up to 1024 are indexed directly. Fields 1, 2 and 7 give 8 slots; fields 1 and
        // 5000 give 1025 slots, with 5000 in the dictionary. A message without fields gets one
        // empty slot.
        int maxSmall = fields.Count == 0 ? 0 : Math.Min(fields[^1].Number, 1024);
        t.ByNumber = new PbField?[maxSmall + 1];
        foreach (var f in fields)
        {
            if (f.Number <= maxSmall) t.ByNumber[f.Number] = f;
            else (t.ByLargeNumber ??= new())[f.Number] = f;
            t.ByName[f.Name] = f;
        }
        t.OneofMembers = new PbField[t.OneofNames.Length][];
        // Members come out in field-number order, and synthetic oneofs get a list too.
        for (int o = 0; o < t.OneofNames.Length; o++)
            t.OneofMembers[o] = fields.Where(f => f.Oneof == o).ToArray();

        // The parent is added before its nested types, which fixes their order of registration.
        added.Add(t);
        foreach (var e in m.EnumType) added.Add(MakeEnum(e, name));
        foreach (var n in m.NestedType) AddMessage(n, name, syntax, inner, added);
    }

    // The innermost set feature wins; 0 means "not set anywhere".
    private static int Feature(FeatureSet?[] chain, Func<FeatureSet, int> get)
    {
        foreach (var fs in chain)
        {
            if (fs == null) continue;
            int v = get(fs);
            // An unset feature, or one set to its UNKNOWN value 0, does not stop the search; the
            // next outer scope is asked.
            if (v != 0) return v;
        }
        return 0;
    }

    /// <summary>
    /// A guarded 64-bit arm that does not match falls through to Integer. For Int64, 4294967295 is
    /// Integer while 4294967296 and -2147483649 are Other. A field without a default has DefaultInt
    /// 0 and is judged by that.
    /// </summary>
    private static PbDefaultPush DefaultPushOf(PbField f) => f.Kind switch
    {
        PbKind.String or PbKind.Bytes => PbDefaultPush.Text,
        PbKind.Bool => PbDefaultPush.Boolean,
        PbKind.Float or PbKind.Double => PbDefaultPush.Number,
        PbKind.Enum or PbKind.Message or PbKind.Group => PbDefaultPush.Other,
        // a 64-bit default beyond 32 bits is pushed as the int64 option says
        PbKind.Int64 or PbKind.SInt64 or PbKind.SFixed64 when f.DefaultInt is < int.MinValue or > uint.MaxValue => PbDefaultPush.Other,
        PbKind.UInt64 or PbKind.Fixed64 when (ulong)f.DefaultInt > uint.MaxValue => PbDefaultPush.Other,
        _ => PbDefaultPush.Integer,
    };

    private void ParseDefault(PbField f)
    {
        string s = f.DefaultText!;
        var inv = CultureInfo.InvariantCulture;
        switch (f.Kind)
        {
            case PbKind.Double:
            case PbKind.Float:
                // Descriptors spell the special values as these words, which are matched before
                // the numeric parse. The invariant culture keeps the decimal point independent of
                // the machine's locale.
                f.DefaultFloat = s switch
                {
                    "inf" => double.PositiveInfinity,
                    "-inf" => double.NegativeInfinity,
                    "nan" => double.NaN,
                    _ => double.Parse(s, NumberStyles.Float, inv),
                };
                break;
            case PbKind.Bool:
                f.DefaultInt = s == "true" ? 1 : 0;
                break;
            case PbKind.String:
                f.DefaultStringId = StringId(s);
                break;
            case PbKind.Bytes:
                f.DefaultStringId = StringId(UnescapeBytes(s));
                break;
            case PbKind.Enum:
                break; // resolved against the enum type when used
            case PbKind.UInt64:
            case PbKind.Fixed64:
                f.DefaultInt = (long)ulong.Parse(s, NumberStyles.Integer, inv);
                break;
            case PbKind.Message:
            case PbKind.Group:
                // Returns before HasDefault is set, since messages and groups have no default.
                // Enums do reach that line, with their text left in DefaultText.
                return;
            default:
                // Text that is not an integer raises FormatException, which Load turns into its
                // error result.
                f.DefaultInt = long.Parse(s, NumberStyles.Integer, inv);
                break;
        }
        f.HasDefault = true;
    }

    // protoc writes bytes defaults with C escapes.
    private static byte[] UnescapeBytes(string s)
    {
        var o = new List<byte>(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            // An ordinary character is stored as its UTF-8 bytes. A backslash at the very end has
            // nothing to escape and is kept as it is.
            if (c != '\\' || i + 1 >= s.Length)
            {
                foreach (byte b in Encoding.UTF8.GetBytes(c.ToString())) o.Add(b);
                continue;
            }
            char e = s[++i];
            switch (e)
            {
                case 'n': o.Add((byte)'\n'); break;
                case 'r': o.Add((byte)'\r'); break;
                case 't': o.Add((byte)'\t'); break;
                case 'a': o.Add(7); break;
                case 'b': o.Add(8); break;
                case 'f': o.Add(12); break;
                case 'v': o.Add(11); break;
                case 'x':
                {
                    int v = 0, n = 0;
                    // Takes at most two hex digits, so in \x414 the last 4 is an ordinary
                    // character.
                    while (n < 2 && i + 1 < s.Length && Uri.IsHexDigit(s[i + 1])) { v = v * 16 + Convert.ToInt32(s[++i].ToString(), 16); n++; }
                    o.Add((byte)v);
                    break;
                }
                case >= '0' and <= '7':
                {
                    // The digit already read counts as the first of at most three. For \101 the
                    // value runs 1, 8, 65, which is the letter A.
                    int v = e - '0', n = 1;
                    while (n < 3 && i + 1 < s.Length && s[i + 1] is >= '0' and <= '7') { v = v * 8 + (s[++i] - '0'); n++; }
                    o.Add((byte)v);
                    break;
                }
                // Covers escaped quotes and backslashes, which stand for themselves.
                default: o.Add((byte)e); break;
            }
        }
        return o.ToArray();
    }
}
